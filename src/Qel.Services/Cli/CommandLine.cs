using System.Globalization;
using Qel.Services.Hosting;

namespace Qel.Services.Cli;

/// <summary>Reads the services program's flags.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: Qel.Services [--only check,account,master] [--http-port P] [--master-port P] [--nat-port P] " +
        "[--data DIR] [--db FILE|postgres://user@host:port/db] [--key-file FILE] [--staff-key FILE] [--pictures DIR] [--bind ADDR] " +
        "[--trusted-proxy ADDR,...]\n" +
        "       Qel.Services admin show | set KEY VALUE | reset KEY | ban device|platform ID | unban device|platform ID " +
        "| status FRIENDCODE N | staff-key | grant FRIENDCODE moderator|developer [--days N] | revoke FRIENDCODE " +
        "| account FRIENDCODE | reports [--since DATE] [--open] | resolve REPORT-ID [--strike] | ban-account FRIENDCODE " +
        "| unban-account FRIENDCODE | token new NAME | token list | token revoke NAME   [--data DIR] [--db ...] [--key-file FILE] [--staff-key FILE]\n" +
        "environment: QEL_DB (as --db), QEL_SERVER_KEY (the key as hex), QEL_KEY_FILE (as --key-file), QEL_STAFF_KEY (as --staff-key), " +
        "QEL_PICTURES (as --pictures), QEL_TRUSTED_PROXY (as --trusted-proxy); flags win";

    static readonly HashSet<string> KnownFlags =
        ["--only", "--http-port", "--master-port", "--nat-port", "--data", "--db", "--key-file", "--staff-key", "--pictures", "--bind", "--trusted-proxy"];

    /// <summary>Flags of the admin commands; they stay among the words, where those commands read them.</summary>
    static readonly HashSet<string> AdminFlags = ["--days", "--since", "--open", "--strike"];

    /// <summary>Server flags into options; leftover words (for admin) are returned in order.</summary>
    public static ServicesOptions Parse(IReadOnlyList<string> args, out List<string> words) =>
        Parse(args, out words, Environment.GetEnvironmentVariable);

    /// <summary>Settings from the environment first, then the flags over them.</summary>
    public static ServicesOptions Parse(IReadOnlyList<string> args, out List<string> words, Func<string, string?> environment)
    {
        var options = new ServicesOptions
        {
            Database = Blank(environment("QEL_DB")) is { } db ? Database(db, "QEL_DB") : null,
            KeyHex = Blank(environment("QEL_SERVER_KEY")),
            KeyFile = Blank(environment("QEL_KEY_FILE")),
            PicturesDir = Blank(environment("QEL_PICTURES")),
            StaffKeyPath = Blank(environment("QEL_STAFF_KEY")),
            TrustedProxies = Blank(environment("QEL_TRUSTED_PROXY")) is { } proxies ? Proxies("QEL_TRUSTED_PROXY", proxies) : [],
        };
        words = [];
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || AdminFlags.Contains(arg))
            {
                words.Add(arg);
                continue;
            }
            var name = arg;
            string? value = null;
            var eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (name is "--help" or "-h") throw new UsageException(Usage);
            if (!KnownFlags.Contains(name)) throw new UsageException($"unknown flag '{name}' (try --help)");
            if (value is null)
            {
                if (i + 1 >= args.Count) throw new UsageException($"{name} needs a value");
                value = args[++i];
            }
            switch (name)
            {
                case "--only": options.Only = Kinds(value); break;
                case "--http-port": options.HttpPort = Port(name, value); break;
                case "--master-port": options.MasterPort = Port(name, value); break;
                case "--nat-port": options.NatPort = Port(name, value); break;
                case "--data": options.DataDir = NonEmpty(name, value); break;
                case "--db": options.Database = Database(value, name); break;
                case "--key-file":
                    options.KeyFile = NonEmpty(name, value);
                    options.KeyHex = null; // the flag wins over the environment
                    break;
                case "--pictures": options.PicturesDir = NonEmpty(name, value); break;
                case "--trusted-proxy": options.TrustedProxies = Proxies(name, value); break;
                case "--staff-key": options.StaffKeyPath = NonEmpty(name, value); break;
                case "--bind":
                    if (!System.Net.IPAddress.TryParse(value, out _)) throw new UsageException($"--bind '{value}' is not an IP address");
                    options.Bind = value;
                    break;
                default: throw new UsageException($"unknown flag '{name}' (try --help)");
            }
        }
        return options;
    }

    static ServiceKinds Kinds(string list)
    {
        var kinds = ServiceKinds.None;
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            kinds |= part switch
            {
                "check" => ServiceKinds.Check,
                "account" => ServiceKinds.Account,
                "master" => ServiceKinds.Master,
                _ => throw new UsageException($"--only: unknown service '{part}' (check, account, master)"),
            };
        }
        if (kinds == ServiceKinds.None) throw new UsageException("--only needs at least one of check, account, master");
        return kinds;
    }

    static int Port(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new UsageException($"{name} '{value}' is not a port number (0-65535)");

    static System.Net.IPAddress[] Proxies(string where, string list) =>
        [.. list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(part =>
            System.Net.IPAddress.TryParse(part, out var address) ? address : throw new UsageException($"{where}: '{part}' is not an IP address"))];

    static string? Blank(string? value) => string.IsNullOrEmpty(value) ? null : value;

    /// <summary>A database value that names a usable engine, or a one-line error (never echoing a password).</summary>
    static string Database(string value, string where)
    {
        NonEmpty(where, value);
        try
        {
            Storage.DatabaseTarget.Parse(value);
        }
        catch (FormatException e)
        {
            throw new UsageException(where + ": " + e.Message);
        }
        return value;
    }

    static string NonEmpty(string name, string value) =>
        value.Length > 0 ? value : throw new UsageException($"{name} needs a value");
}
