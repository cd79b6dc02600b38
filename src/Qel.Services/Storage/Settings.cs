/*
 * Defines the operator settings and reads, checks and writes their values in the settings table.
 * Only values that were set have a row; for the others Get answers the default held in the code,
 * so a new database needs no seeding. Text from an operator goes through Find to get the setting,
 * Refusal to check the value, then Set to store it. Nothing is cached here: Get and Count query
 * the database on each call.
 */
using System.Globalization;
using System.Data.Common;

namespace Qel.Services.Storage;

/// <summary>One operator setting: its name, default and what it may hold.</summary>
public sealed record SettingInfo(string Name, string Default, string Meaning, bool IsCount = false);

/// <summary>Operator settings kept in the database, so that a change takes effect at the next request.</summary>
public static class Settings
{
    /// <summary>
    /// The name is also the row's key in the database, so renaming a setting leaves its stored
    /// value behind and the default applies again. Refusal holds this one setting to a decimal
    /// number.
    /// </summary>
    public static readonly SettingInfo NewestVersion = new("newest-version", "5.53", "newest release's version number");
    public static readonly SettingInfo MasterAddress = new("master-address", "", "master server and NAT facilitator address (empty: the address players reached this service at)");
    public static readonly SettingInfo News = new("news", "", "news line for the chat");
    public static readonly SettingInfo BossAddress = new("boss-address", "", "privileged peer address");
    /// <summary>
    /// Refusal accepts any short text here, so "0" or "no" is stored as a non-empty value just like
    /// "yes"; only an empty value counts as empty. The same goes for ForceSignIn.
    /// </summary>
    public static readonly SettingInfo ConnectionTester = new("connection-tester", "", "non-empty: the lobby reuses a saved connection test");
    public static readonly SettingInfo BackupMasterAddress = new("backup-master-address", "", "backup master server address (empty: the address players reached this service at)");
    public static readonly SettingInfo ForceSignIn = new("force-sign-in", "", "non-empty: players must sign in to their account first");
    public static readonly SettingInfo AccountProtocol = new("account-protocol-version", "0.5", "account protocol version served");
    public static readonly SettingInfo AccountBaseUrl = new("account-base-url", "", "non-empty: base address clients use after the version check");
    public static readonly SettingInfo AccountNews = new("account-news", "Welcome to your Tavrell Account.", "news in the account window");
    /// <summary>
    /// The final true marks a count: Refusal then admits only 0 to 1000, and the default must
    /// itself be a whole number because Count falls back on it.
    /// </summary>
    public static readonly SettingInfo VotesPerDay = new("votes-per-day", "1", "votes per category per day", true);
    public static readonly SettingInfo ReportsPerDay = new("reports-per-day", "3", "reports per day", true);
    public static readonly SettingInfo UploadsPerDay = new("cloud-uploads-per-day", "3", "cloud uploads per day", true);
    public static readonly SettingInfo DownloadsPerDay = new("cloud-downloads-per-day", "3", "cloud downloads per day", true);
    public static readonly SettingInfo ScreenshotsPerDay = new("screenshot-updates-per-day", "3", "screenshot updates per day", true);
    public static readonly SettingInfo RankingsRows = new("rankings-rows", "10", "players listed in the rankings", true);
    public static readonly SettingInfo NameLength = new("name-max-length", "24", "longest display name kept", true);
    public static readonly SettingInfo CredentialDays = new("credential-days", "7", "days a staff credential lasts", true);
    public static readonly SettingInfo TrustMinAgeHours = new("trust-min-age-hours", "24", "hours an account must exist before its votes and reports count", true);
    public static readonly SettingInfo TrustMinPlayMinutes = new("trust-min-play-minutes", "30", "minutes between first and latest sign-in before votes and reports count", true);
    public static readonly SettingInfo CountedPerSourcePerDay = new("counted-per-source-per-day", "5", "votes (and reports) counted per device and per address a day", true);

    /// <summary>
    /// Static initializers run in textual order, so this list has to stay below the fields; above
    /// them it would collect nulls. A setting left out of it cannot be reached through Find.
    /// </summary>
    public static IReadOnlyList<SettingInfo> All { get; } =
    [
        NewestVersion, MasterAddress, News, BossAddress, ConnectionTester, BackupMasterAddress, ForceSignIn,
        AccountProtocol, AccountBaseUrl, AccountNews,
        VotesPerDay, ReportsPerDay, UploadsPerDay, DownloadsPerDay, ScreenshotsPerDay, RankingsRows, NameLength,
        CredentialDays, TrustMinAgeHours, TrustMinPlayMinutes, CountedPerSourcePerDay,
    ];

    /// <summary>
    /// The match is exact and case-sensitive: "News" finds nothing, "news" does.
    /// </summary>
    public static SettingInfo? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    /// <summary>Why a value cannot be stored, or null when it can.</summary>
    public static string? Refusal(SettingInfo setting, string value)
    {
        if (value.Contains('|')) return "a setting may not contain '|'";
        if (value.Length > 1000) return "a setting is at most 1000 characters";
        // NumberStyles.None admits digits alone, so "-1", "+5", " 5" and an empty value are
        // refused, as is a number too large for int. "0" and "1000" pass, "1001" does not.
        if (setting.IsCount && !(int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 1000))
            return $"{setting.Name} is a whole number from 0 to 1000";
        // "5.53" and "5" pass; "5,53", "-5.53" and an empty value do not. The invariant culture
        // keeps the answer the same on every machine.
        if (setting == NewestVersion && !decimal.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _))
            return "newest-version is a decimal number with '.' such as 5.53";
        return null;
    }

    /// <summary>
    /// Only a missing row gives the default; a stored empty string is returned as it is, so
    /// blanking account-news differs from resetting it.
    /// </summary>
    public static string Get(DbConnection connection, DbTransaction? transaction, SettingInfo setting) =>
        ServicesDatabase.Scalar(connection, transaction, "SELECT value FROM settings WHERE key = $k;", ("$k", setting.Name)) as string
        ?? setting.Default;

    /// <summary>
    /// Stored text that is not a plain whole number gives the default instead of an error. Meant
    /// for count settings: with NewestVersion, the fallback would throw on "5.53". The limit of
    /// 1000 is Refusal's and is not applied here.
    /// </summary>
    public static int Count(DbConnection connection, DbTransaction? transaction, SettingInfo setting) =>
        int.TryParse(Get(connection, transaction, setting), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : int.Parse(setting.Default, CultureInfo.InvariantCulture);

    /// <summary>
    /// Stores the value as given, without calling Refusal, so the caller checks first. The upsert
    /// relies on key being the primary key; excluded.value is the new value. A value equal to the
    /// default still makes a row, and a later change of the default will not show through it.
    /// </summary>
    public static void Set(DbConnection connection, DbTransaction? transaction, SettingInfo setting, string value) =>
        ServicesDatabase.Execute(connection, transaction,
            "INSERT INTO settings (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;",
            ("$k", setting.Name), ("$v", value));

    /// <summary>
    /// Removing the row brings the default back; when there is none, nothing happens.
    /// </summary>
    public static void Reset(DbConnection connection, DbTransaction? transaction, SettingInfo setting) =>
        ServicesDatabase.Execute(connection, transaction, "DELETE FROM settings WHERE key = $k;", ("$k", setting.Name));
}
