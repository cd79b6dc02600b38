/*
 * Turns QEL_ environment variables and the program's arguments into a ServicesOptions, plus
 * leftover words that ServicesCommand hands to the admin command or refuses when serving. Parse
 * runs the environment first and the arguments second through the same Apply, so both meet the
 * same checks and the later setting overwrites the earlier. Apply converts each value by its flag,
 * and a bad one ends the parse with a UsageException naming the flag or variable it came from.
 */
using System.Globalization;
using Qel.Services.Hosting;

namespace Qel.Services.Cli;

/// <summary>Reads the services program's flags.</summary>
public static class CommandLine
{
    /// <summary>
    /// Also the message of the exception thrown for --help, so ServicesCommand prints it to the
    /// error stream and exits with 2.
    /// </summary>
    public const string Usage =
        "usage: Qel.Services [--only check,account,master] [--http-port P] [--master-port P] [--nat-port P] " +
        "[--data DIR] [--db FILE|postgres://user@host:port/db] [--key-file FILE] [--staff-key FILE] [--pictures DIR] [--bind ADDR] " +
        "[--trusted-proxy ADDR,...] [--log-format text|json]\n" +
        "       Qel.Services admin show | set KEY VALUE | reset KEY | ban device|platform ID | unban device|platform ID " +
        "| status FRIENDCODE N | staff-key | grant FRIENDCODE moderator|developer [--days N] | revoke FRIENDCODE " +
        "| account FRIENDCODE | reports [--since DATE] [--open] | resolve REPORT-ID [--strike] | ban-account FRIENDCODE " +
        "| unban-account FRIENDCODE | token new NAME | token list | token revoke NAME   [--data DIR] [--db ...] [--key-file FILE] [--staff-key FILE]\n" +
        "       Qel.Services health [--http-port P]   exits 0 when the services on this machine answer\n" +
        "       every flag can also come from the environment: --http-port as QEL_HTTP_PORT, --db as QEL_DB, ...; a flag wins;\n" +
        "       QEL_SERVER_KEY may hold the server key itself (hex) instead of QEL_KEY_FILE";

    /// <summary>
    /// Parse accepts these names and looks up a variable for each one. A name added here also needs
    /// a case in Apply, or its first use is refused there as unknown.
    /// </summary>
    static readonly string[] KnownFlags =
    [
        "--only", "--http-port", "--master-port", "--nat-port", "--data", "--db", "--key-file", "--staff-key", "--pictures", "--bind",
        "--trusted-proxy", "--log-format",
    ];

    /// <summary>Flags of the admin commands; they stay among the words, where those commands read them.</summary>
    static readonly HashSet<string> AdminFlags = ["--days", "--since", "--open", "--strike"];

    /// <summary>The environment variable that stands for a flag: "--http-port" is QEL_HTTP_PORT.</summary>
    public static string EnvironmentName(string flag) => "QEL_" + flag[2..].ToUpperInvariant().Replace('-', '_');

    /// <summary>Server flags into options; leftover words (for admin) are returned in order. Settings come
    /// first from <paramref name="environment"/> (QEL_... variables), then from the flags, so a flag wins.</summary>
    public static ServicesOptions Parse(IReadOnlyList<string> args, out List<string> words, System.Collections.IDictionary? environment = null)
    {
        var options = new ServicesOptions();
        words = [];
        if (environment is not null)
        {
            // The key itself, so that no file need be shared; a key file, by variable or flag, wins over it.
            if (environment["QEL_SERVER_KEY"] is string hex && hex.Length > 0) options.KeyHex = hex;
            foreach (var flag in KnownFlags)
            {
                var variable = EnvironmentName(flag);
                // An empty variable counts as unset, whereas an empty flag value such as "--data="
                // reaches Apply and is refused.
                if (environment[variable] is string value && value.Length > 0) Apply(options, flag, value, variable);
            }
        }
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // "--days 7" passes through as two words, "--days" and "7", in their order.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || AdminFlags.Contains(arg))
            {
                words.Add(arg);
                continue;
            }
            var name = arg;
            string? value = null;
            // Splits at the first '=' only, so a value may contain more of them: "--db=a=b" gives
            // the name "--db" and the value "a=b".
            var eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (name is "--help" or "-h") throw new UsageException(Usage);
            // Checked before a value is looked for, so a mistyped last flag is reported as unknown
            // and not as lacking a value.
            if (!KnownFlags.Contains(name)) throw new UsageException($"unknown flag '{name}' (try --help)");
            if (value is null)
            {
                if (i + 1 >= args.Count) throw new UsageException($"{name} needs a value");
                // Moving the index on keeps the value from being read again as a word or flag.
                value = args[++i];
            }
            Apply(options, name, value, name);
        }
        return options;
    }

    /// <summary>One setting; <paramref name="source"/> (the flag or its variable) names it in a refusal.</summary>
    static void Apply(ServicesOptions options, string flag, string value, string source)
    {
        switch (flag)
        {
            case "--only": options.Only = Kinds(source, value); break;
            case "--http-port": options.HttpPort = Port(source, value); break;
            case "--master-port": options.MasterPort = Port(source, value); break;
            case "--nat-port": options.NatPort = Port(source, value); break;
            case "--data": options.DataDir = NonEmpty(source, value); break;
            // Database takes the value first, unlike the other converters; both are strings, so
            // the compiler would not notice a swap.
            case "--db": options.Database = Database(value, source); break;
            case "--key-file":
                options.KeyFile = NonEmpty(source, value);
                // Drops a key taken from QEL_SERVER_KEY, which Parse reads before any flag or
                // variable gets here; that order is what lets a key file win.
                options.KeyHex = null;
                break;
            case "--pictures": options.PicturesDir = NonEmpty(source, value); break;
            case "--trusted-proxy": options.TrustedProxies = Proxies(source, value); break;
            case "--staff-key": options.StaffKeyPath = NonEmpty(source, value); break;
            case "--bind":
                // Parsed only as a check, and the text itself is stored; a host name such as
                // "localhost" is refused.
                if (!System.Net.IPAddress.TryParse(value, out _)) throw new UsageException($"{source} '{value}' is not an IP address");
                options.Bind = value;
                break;
            case "--log-format":
                options.LogFormat = value switch
                {
                    "text" => LogFormat.Text,
                    "json" => LogFormat.Json,
                    _ => throw new UsageException($"{source} '{value}' is not a log format (text, json)"),
                };
                break;
            default: throw new UsageException($"unknown flag '{flag}' (try --help)");
        }
    }

    /// <summary>
    /// Names add up as bits, so "account, master" selects both and a repeat changes nothing. They
    /// must match in case.
    /// </summary>
    static ServiceKinds Kinds(string source, string list)
    {
        var kinds = ServiceKinds.None;
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            kinds |= part switch
            {
                "check" => ServiceKinds.Check,
                "account" => ServiceKinds.Account,
                "master" => ServiceKinds.Master,
                _ => throw new UsageException($"{source}: unknown service '{part}' (check, account, master)"),
            };
        }
        // Blank parts are dropped above, so a list such as "," arrives here with nothing chosen.
        if (kinds == ServiceKinds.None) throw new UsageException($"{source} needs at least one of check, account, master");
        return kinds;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+80" and " 80" fail and no lower bound is
    /// needed. 70000 parses but exceeds the limit, a number too large for an int fails to parse,
    /// and 0 is accepted.
    /// </summary>
    static int Port(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new UsageException($"{name} '{value}' is not a port number (0-65535)");

    /// <summary>A database value that names a usable engine, or a one-line error (never echoing a password).</summary>
    static string Database(string value, string where)
    {
        NonEmpty(where, value);
        try
        {
            // Run only for its FormatException; the result is dropped and the text is returned
            // unchanged.
            Storage.DatabaseTarget.Parse(value);
        }
        catch (FormatException e)
        {
            // As a UsageException this exits with 2, where ServicesCommand would answer a bare
            // FormatException with 1.
            throw new UsageException(where + ": " + e.Message);
        }
        return value;
    }

    /// <summary>
    /// An empty list is allowed, unlike in Kinds: "--trusted-proxy=" gives an empty array, which
    /// replaces addresses set by the environment. One bad address refuses the whole list.
    /// </summary>
    static System.Net.IPAddress[] Proxies(string where, string list) =>
        [.. list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(part =>
            System.Net.IPAddress.TryParse(part, out var address) ? address : throw new UsageException($"{where}: '{part}' is not an IP address"))];

    static string NonEmpty(string name, string value) =>
        value.Length > 0 ? value : throw new UsageException($"{name} needs a value");
}
