/*
 * Handles the moderation commands of the operator's command line and the flags they take. Run has
 * Flags.Read split the words into flags and plain arguments, then each command checks which flags
 * it allows, how many arguments it got and what they hold before calling Moderation or
 * OperatorTokens. It returns true once a command is done and false for a word it does not know, so
 * that AdminCommand can try its own. Failures, including an unknown friend code, surface as
 * UsageException, so a success line is printed only after the call went through.
 */
using System.Globalization;
using Qel.Services.Account;
using Qel.Services.Hosting;
using Qel.Services.Storage;

namespace Qel.Services.Cli;

/// <summary>The operator's moderation commands: keys, roles, accounts, reports, bans and console tokens.</summary>
static class AdminModeration
{
    /// <summary>
    /// Passed to the Moderation calls that change something, to say who acted; the prefix marks the
    /// command line as the source.
    /// </summary>
    static string Actor => "cli " + Environment.UserName;

    /// <summary>Runs the command when it is one of these; false when it is not.</summary>
    public static bool Run(ServicesOptions options, ServicesDatabase database, IReadOnlyList<string> words, TextWriter output)
    {
        var moderation = new Moderation(database, TimeProvider.System);
        // Flags may stand anywhere among the words, because args holds only what is left: "grant
        // --days 30 CODE moderator" gives the three arguments grant, CODE and moderator.
        var flags = Flags.Read(words, out var args);
        switch (args[0])
        {
            case "staff-key":
                flags.Only();
                AdminCommand.Expect(args, 1);
                using (var staff = options.LoadStaffKey(database.Engine)) output.WriteLine(staff.PublicText);
                return true;
            case "grant":
                flags.Only("--days");
                AdminCommand.Expect(args, 3);
                var role = StaffRoles.Parse(args[2]) ?? throw new UsageException($"grant: the role is 'moderator' or 'developer', not '{args[2]}'");
                // Null when the flag is absent, which grants the role with no number of days; the
                // message below then leaves out the "for" part.
                var days = flags.Number("--days", 1, 3650);
                Found(moderation.Grant(args[1], role, days, Actor), "grant", args[1]);
                output.WriteLine($"account {args[1]} is {StaffRoles.Name(role)}" + (days is { } d ? $" for {d} days" : "") + " from its next sign-in");
                return true;
            case "revoke":
                flags.Only();
                AdminCommand.Expect(args, 2);
                Found(moderation.Revoke(args[1], Actor), "revoke", args[1]);
                output.WriteLine($"account {args[1]} has no role; its credential runs out within {CredentialDays(database)} days at most, and its next sign-in carries none");
                return true;
            case "status":
                flags.Only();
                AdminCommand.Expect(args, 3);
                // NumberStyles.None takes digits alone, so "+5", "-1" and " 5" are refused before
                // IsStatus sees a number.
                if (!int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var status) || !Moderation.IsStatus(status))
                    throw new UsageException("status: the status is 1 (OK), 5, 6 (bans), 7 or 8 (mutes)");
                Found(moderation.SetStatus(args[1], status, Actor), "status", args[1]);
                output.WriteLine($"account {args[1]} status {status}");
                return true;
            case "account":
                flags.Only();
                AdminCommand.Expect(args, 2);
                var view = moderation.Describe(args[1]) ?? throw new UsageException($"account: no account has friend code '{args[1]}'");
                AdminText.Account(view, output);
                return true;
            case "reports":
                flags.Only("--since", "--open");
                AdminCommand.Expect(args, 1);
                AdminText.Reports(moderation.Reports(flags.Date("--since"), flags.Has("--open")), output);
                return true;
            case "resolve":
                flags.Only("--strike");
                AdminCommand.Expect(args, 2);
                if (!long.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id)) throw new UsageException($"resolve: '{args[1]}' is not a report number");
                // The first arm throws before WriteLine is reached, so an unknown report prints
                // nothing. The last arm covers the remaining results and needs the flag to word
                // them: a strike that was asked for but not given means the report did not count,
                // and without the flag it was a dismissal.
                output.WriteLine(moderation.Resolve(id, flags.Has("--strike"), Actor) switch
                {
                    Moderation.Resolution.NotFound => throw new UsageException($"resolve: there is no report {id}"),
                    Moderation.Resolution.AlreadyResolved => $"report {id} was already resolved",
                    Moderation.Resolution.Struck => $"report {id} confirmed: one strike",
                    _ => flags.Has("--strike") ? $"report {id} resolved without a strike (it did not count)" : $"report {id} dismissed",
                });
                return true;
            case "ban-account" or "unban-account":
                flags.Only();
                AdminCommand.Expect(args, 2);
                var ban = args[0] == "ban-account";
                // Only null stands for an unknown account; otherwise the result is the number of
                // ids or bans changed.
                var changed = moderation.BanDevices(args[1], ban, Actor) ?? throw new UsageException($"{args[0]}: no account has friend code '{args[1]}'");
                output.WriteLine(ban ? $"banned {changed} id(s) seen at account {args[1]}'s sign-ins" : $"lifted {changed} ban(s) of account {args[1]}'s ids");
                return true;
            case "token":
                flags.Only();
                // There is no argument count check here because each token subcommand expects its
                // own number.
                Token(database, args, output);
                return true;
            default:
                // The commands left to AdminCommand take no flags, and it reads the words with
                // flags still in them, so a stray one is stopped here. This also means a setting
                // cannot be given a value spelled exactly like a known flag.
                if (flags.Any) throw new UsageException($"admin {args[0]} takes no flag {flags.First}");
                return false;
        }
    }

    static void Token(ServicesDatabase database, IReadOnlyList<string> args, TextWriter output)
    {
        // A bare "token" becomes an empty subcommand and falls through to the usage text.
        var what = args.Count > 1 ? args[1] : "";
        switch (what)
        {
            case "new":
                AdminCommand.Expect(args, 3);
                if (!OperatorTokens.IsName(args[2])) throw new UsageException("token new: a name is 1-40 letters, digits, '-', '_' or '.'");
                // Null means the name already has a token, so one must be revoked before the name
                // can be used again.
                var token = OperatorTokens.New(database, args[2], DateTimeOffset.UtcNow) ?? throw new UsageException($"token new: '{args[2]}' already has a token (revoke it first)");
                output.WriteLine(token);
                output.WriteLine("(shown once; only its hash is kept)");
                break;
            case "list":
                AdminCommand.Expect(args, 2);
                foreach (var t in OperatorTokens.List(database)) output.WriteLine($"{t.Name}  made {t.CreatedAt}" + (t.RevokedAt is { } r ? $"  revoked {r}" : ""));
                break;
            case "revoke":
                AdminCommand.Expect(args, 3);
                if (!OperatorTokens.Revoke(database, args[2], DateTimeOffset.UtcNow)) throw new UsageException($"token revoke: no live token named '{args[2]}'");
                output.WriteLine($"token {args[2]} revoked");
                break;
            default:
                throw new UsageException("token: new NAME | list | revoke NAME");
        }
    }

    /// <summary>
    /// Turns a false result from Moderation into a usage error, which keeps the caller from going
    /// on to its success message.
    /// </summary>
    static void Found(bool found, string command, string code)
    {
        if (!found) throw new UsageException($"{command}: no account has friend code '{code}'");
    }

    static int CredentialDays(ServicesDatabase database) => database.Read(c => Settings.Count(c, null, Settings.CredentialDays));
}

/// <summary>The flags the moderation commands take, picked out of the words.</summary>
sealed class Flags
{
    /// <summary>
    /// A flag listed here takes the word after it as its value, while one in Switches stands alone.
    /// A new flag must be in one of the two sets or Read treats it as a plain argument.
    /// </summary>
    static readonly HashSet<string> WithValue = ["--days", "--since"];
    static readonly HashSet<string> Switches = ["--open", "--strike"];
    /// <summary>
    /// Keyed by flag name, with empty text for a switch. Repeating a flag keeps the last value.
    /// </summary>
    readonly Dictionary<string, string> values = [];

    /// <summary>
    /// Unknown words starting with dashes are not reported here: "--foo" lands in rest and later
    /// fails as a wrong argument count or an unknown command. At least one plain word is guaranteed
    /// on return, so callers may read rest[0].
    /// </summary>
    public static Flags Read(IReadOnlyList<string> words, out List<string> rest)
    {
        var flags = new Flags();
        rest = [];
        for (var i = 0; i < words.Count; i++)
        {
            var w = words[i];
            if (WithValue.Contains(w))
            {
                if (i + 1 >= words.Count) throw new UsageException($"{w} needs a value");
                // The next word is consumed whatever it looks like: "--days --open" stores
                // "--open" as the value, which Number then refuses.
                flags.values[w] = words[++i];
            }
            else if (Switches.Contains(w)) flags.values[w] = "";
            else rest.Add(w);
        }
        if (rest.Count == 0) throw new UsageException("admin needs a command");
        return flags;
    }

    public bool Any => values.Count > 0;
    /// <summary>
    /// Throws when no flag was given, so check Any before reading it.
    /// </summary>
    public string First => values.Keys.First();

    /// <summary>
    /// Called with no names it refuses every flag. Commands call it before they act, so a misplaced
    /// flag stops the command instead of being ignored.
    /// </summary>
    public void Only(params string[] allowed)
    {
        foreach (var name in values.Keys)
            if (!allowed.Contains(name)) throw new UsageException($"this command takes no {name}");
    }

    public bool Has(string name) => values.ContainsKey(name);

    /// <summary>
    /// Null means the flag was not given, while a bad value throws, so the two cannot be confused.
    /// Both bounds are allowed: with 1 to 3650, "1" and "3650" pass and "0" does not.
    /// </summary>
    public int? Number(string name, int min, int max)
    {
        if (!values.TryGetValue(name, out var text)) return null;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw new UsageException($"{name} is a whole number from {min} to {max}");
    }

    public DateTimeOffset? Date(string name)
    {
        if (!values.TryGetValue(name, out var text)) return null;
        // A text without an offset is taken as UTC, so a bare date means midnight UTC whatever the
        // machine's time zone.
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
            ? at : throw new UsageException($"{name} '{text}' is not a date such as 2026-12-24");
    }
}
