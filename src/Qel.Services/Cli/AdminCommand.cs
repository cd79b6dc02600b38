/*
 * Runs one operator command given as command-line words. Run opens the database, offers the words
 * to AdminModeration first and handles the setting and id-ban commands itself when that returns
 * false. Finished commands return 0, while wrong input is reported by throwing UsageException, so
 * checks come before the write they protect.
 */
using Qel.Services.Hosting;
using Qel.Services.Storage;

namespace Qel.Services.Cli;

/// <summary>
/// Operator commands on the services' database. They write the same store the running services read
/// at each request, so a change needs no restart.
/// </summary>
public static class AdminCommand
{
    public static int Run(ServicesOptions options, IReadOnlyList<string> words, TextWriter output)
    {
        if (words.Count == 0) throw new UsageException("admin needs a command: " + Commands);
        var (database, key) = ServicesHost.OpenDatabase(options);
        // A deconstruction cannot be declared with using, so this second name is what disposes the
        // database on return or throw.
        using var opened = database;
        var now = DateTimeOffset.UtcNow;
        // False also means that no known flag was among the words, since AdminModeration throws on
        // a stray one. From here words[0] is therefore the command itself.
        if (AdminModeration.Run(options, database, words, output)) return 0;
        switch (words[0])
        {
            case "show":
                Expect(words, 1);
                database.Read(c =>
                {
                    foreach (var s in Settings.All) output.WriteLine($"{s.Name} = \"{Settings.Get(c, null, s)}\"  ({s.Meaning})");
                    var bans = BanList.Describe(c);
                    output.WriteLine($"bans: {bans.Count}");
                    foreach (var b in bans) output.WriteLine("  " + b);
                    output.WriteLine($"accounts: {ServicesDatabase.Scalar(c, null, "SELECT COUNT(*) FROM accounts;")}");
                    return 0;
                });
                return 0;
            case "set":
                Expect(words, 3);
                var setting = Known(words[1]);
                // A non-null result is the reason the value is not accepted, and it is thrown
                // before anything is stored.
                if (Settings.Refusal(setting, words[2]) is { } why) throw new UsageException(why);
                database.WriteAsync((c, t) => { Settings.Set(c, t, setting, words[2]); return 0; }).GetAwaiter().GetResult();
                output.WriteLine($"{setting.Name} = \"{words[2]}\"");
                return 0;
            case "reset":
                Expect(words, 2);
                var reset = Known(words[1]);
                database.WriteAsync((c, t) => { Settings.Reset(c, t, reset); return 0; }).GetAwaiter().GetResult();
                output.WriteLine($"{reset.Name} = \"{reset.Default}\" (default)");
                return 0;
            case "ban" or "unban":
                Expect(words, 3);
                var kind = words[1] switch
                {
                    "device" => BanKind.Device,
                    "platform" => BanKind.Platform,
                    _ => throw new UsageException($"{words[0]}: the kind is 'device' or 'platform', not '{words[1]}'"),
                };
                // An empty quoted argument still counts as a word, so Expect lets it through.
                if (words[2].Length == 0) throw new UsageException($"{words[0]}: the id is empty");
                var changed = database.WriteAsync((c, t) => words[0] == "ban"
                    ? BanList.Add(c, t, key, kind, words[2], now)
                    : BanList.Remove(c, t, key, kind, words[2])).GetAwaiter().GetResult();
                // The first "ban" prints "banned device id"; repeating it changes nothing and
                // prints "device id was already banned".
                output.WriteLine(changed ? $"{words[0]}ned {words[1]} id" : $"{words[1]} id was already {(words[0] == "ban" ? "banned" : "not banned")}");
                return 0;
            default:
                throw new UsageException($"admin: unknown command '{words[0]}' ({Commands})");
        }
    }

    /// <summary>
    /// Kept by hand for the help texts and includes the commands AdminModeration handles, so a new
    /// command in either class must be added here.
    /// </summary>
    const string Commands = "show, set, reset, ban, unban, status, staff-key, grant, revoke, account, reports, resolve, ban-account, unban-account, token";

    static SettingInfo Known(string name) =>
        Settings.Find(name) ?? throw new UsageException($"unknown setting '{name}'; known: {string.Join(", ", Settings.All.Select(s => s.Name))}");

    /// <summary>
    /// The count includes the command word: "set" expects 3 and its error says it takes 2 values.
    /// AdminModeration passes its words with the flags already removed.
    /// </summary>
    internal static void Expect(IReadOnlyList<string> words, int count)
    {
        if (words.Count != count) throw new UsageException($"admin {words[0]} takes {count - 1} value(s)");
    }
}
