using System.Data.Common;
using System.Security.Cryptography;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>A served picture: a file on the shared shelf, or the bytes kept in the database.</summary>
public sealed record ServedPicture(string? FilePath, byte[]? Bytes);

/// <summary>
/// The stored screenshots. The upload carries no sign-in, only a file name, so an uploaded picture waits
/// aside until its owner's signed-in screenshot details arrive carrying the SHA-256 of the very file (the game
/// sends both at once, in either order). Only the upload with that hash replaces the picture others see:
/// knowing a friend code is not enough to change that player's picture. Who waits for whom is kept in the
/// database, so the upload and the details may reach different service nodes; the pictures live in a
/// folder (every node must see the same one) or, without a folder, in the database.
/// </summary>
public sealed class ScreenshotShelf
{
    public static readonly TimeSpan PairingWindow = TimeSpan.FromMinutes(10);
    /// <summary>Uploads kept waiting per friend code; a newer one pushes the oldest out.</summary>
    public const int WaitingPerCode = 4;
    /// <summary>Uploads kept waiting in all; beyond it the service refuses until some expire.</summary>
    public const int WaitingInAll = 2000;

    readonly ServicesDatabase database;
    readonly string? servedFolder;
    readonly string? waitingFolder;
    readonly TimeProvider clock;

    /// <param name="folder">The shelf folder; null keeps the pictures in the database.</param>
    public ScreenshotShelf(ServicesDatabase database, string? folder, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        if (folder is not null)
        {
            servedFolder = folder;
            waitingFolder = Path.Combine(folder, "waiting");
            Directory.CreateDirectory(waitingFolder);
        }
    }

    /// <summary>Lower-case hex SHA-256, as the game sends it with the details.</summary>
    public static string HashOf(ReadOnlySpan<byte> upload) => Convert.ToHexStringLower(SHA256.HashData(upload));

    public static bool IsHash(string text) => text.Length == 64 && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>The served picture of a friend code (digits only), or null.</summary>
    public ServedPicture? Find(string friendCode)
    {
        if (servedFolder is not null)
        {
            var path = ServedPath(friendCode);
            return File.Exists(path) ? new ServedPicture(path, null) : null;
        }
        var bytes = database.Read(c => ServicesDatabase.Scalar(c, null, "SELECT data FROM pictures WHERE friend_code = $c;", ("$c", friendCode)) as byte[]);
        return bytes is null ? null : new ServedPicture(null, bytes);
    }

    /// <summary>A resized upload whose original bytes hash to <paramref name="hash"/>: served at once when its
    /// owner already announced that hash, else kept waiting. False when the shelf is full.</summary>
    public async Task<bool> Arrived(string friendCode, string hash, byte[] resized)
    {
        if (waitingFolder is not null) WriteAtomically(WaitingPath(friendCode, hash), resized);
        var (kept, dropped) = await database.WriteAsync((c, t) =>
        {
            var now = clock.GetUtcNow();
            LockOwner(c, t, friendCode);
            var dropped = new List<string>();
            var asked = Expected(c, t, friendCode);
            if (asked is { } a && a.hash == hash && Within(a.at, now))
            {
                ServicesDatabase.Execute(c, t, "DELETE FROM screenshot_expected WHERE friend_code = $c;", ("$c", friendCode));
                Serve(c, t, friendCode, hash, resized, now);
                return (true, dropped);
            }
            dropped.AddRange(Expire(c, t, now));
            ServicesDatabase.Execute(c, t, "DELETE FROM screenshot_waiting WHERE friend_code = $c AND hash = $h;", ("$c", friendCode), ("$h", hash));
            if (ServicesDatabase.Number(c, t, "SELECT COUNT(*) FROM screenshot_waiting;") >= WaitingInAll) return (false, dropped);
            // A newer upload pushes the oldest of this player's out.
            var mine = Hashes(c, t, "SELECT hash FROM screenshot_waiting WHERE friend_code = $c ORDER BY uploaded_at, hash;", friendCode);
            foreach (var old in mine.Take(Math.Max(0, mine.Count - (WaitingPerCode - 1))))
            {
                ServicesDatabase.Execute(c, t, "DELETE FROM screenshot_waiting WHERE friend_code = $c AND hash = $h;", ("$c", friendCode), ("$h", old));
                dropped.Add(friendCode + "-" + old);
            }
            ServicesDatabase.Execute(c, t, "INSERT INTO screenshot_waiting (friend_code, hash, uploaded_at, data) VALUES ($c, $h, $at, $d);",
                ("$c", friendCode), ("$h", hash), ("$at", Stamp(now)), ("$d", waitingFolder is null ? resized : null));
            return (true, dropped);
        }).ConfigureAwait(false);
        if (waitingFolder is not null)
        {
            foreach (var name in dropped) DeleteQuietly(Path.Combine(waitingFolder, name + ".jpg"));
            if (!kept) DeleteQuietly(WaitingPath(friendCode, hash));
        }
        return kept;
    }

    /// <summary>The owner's signed-in details, inside their write: serve the waiting upload with that hash, or expect it shortly.</summary>
    public void Claimed(DbConnection c, DbTransaction t, string friendCode, string hash)
    {
        var now = clock.GetUtcNow();
        LockOwner(c, t, friendCode);
        var at = ServicesDatabase.Scalar(c, t, "SELECT uploaded_at FROM screenshot_waiting WHERE friend_code = $c AND hash = $h;", ("$c", friendCode), ("$h", hash)) as string;
        if (at is not null && Within(at, now))
        {
            var data = ServicesDatabase.Scalar(c, t, "SELECT data FROM screenshot_waiting WHERE friend_code = $c AND hash = $h;", ("$c", friendCode), ("$h", hash)) as byte[];
            ServicesDatabase.Execute(c, t, "DELETE FROM screenshot_waiting WHERE friend_code = $c AND hash = $h;", ("$c", friendCode), ("$h", hash));
            Serve(c, t, friendCode, hash, data, now);
            return;
        }
        ServicesDatabase.Execute(c, t,
            "INSERT INTO screenshot_expected (friend_code, hash, claimed_at) VALUES ($c, $h, $at) " +
            "ON CONFLICT (friend_code) DO UPDATE SET hash = excluded.hash, claimed_at = excluded.claimed_at;",
            ("$c", friendCode), ("$h", hash), ("$at", Stamp(now)));
    }

    /// <summary>The owner's account row, locked: an upload and the details racing at two nodes decide one after the other.</summary>
    static void LockOwner(DbConnection c, DbTransaction t, string friendCode) =>
        ServicesDatabase.Scalar(c, t, $"SELECT id FROM accounts WHERE friend_code = $c{SqlDialect.LockRow(c)};", ("$c", friendCode));

    void Serve(DbConnection c, DbTransaction t, string friendCode, string hash, byte[]? resized, DateTimeOffset now)
    {
        if (servedFolder is not null)
        {
            var from = WaitingPath(friendCode, hash);
            if (File.Exists(from)) File.Move(from, ServedPath(friendCode), overwrite: true);
            return;
        }
        if (resized is null) return;
        ServicesDatabase.Execute(c, t,
            "INSERT INTO pictures (friend_code, data, stored_at) VALUES ($c, $d, $at) " +
            "ON CONFLICT (friend_code) DO UPDATE SET data = excluded.data, stored_at = excluded.stored_at;",
            ("$c", friendCode), ("$d", resized), ("$at", Stamp(now)));
    }

    static (string hash, string at)? Expected(DbConnection c, DbTransaction t, string friendCode)
    {
        using var command = ServicesDatabase.Command(c, t, "SELECT hash, claimed_at FROM screenshot_expected WHERE friend_code = $c;", ("$c", friendCode));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>Waiting uploads and expectations older than the window go; the names of dropped files are returned.</summary>
    static List<string> Expire(DbConnection c, DbTransaction t, DateTimeOffset now)
    {
        var cutoff = Stamp(now - PairingWindow);
        var gone = new List<string>();
        using (var command = ServicesDatabase.Command(c, t, "SELECT friend_code, hash FROM screenshot_waiting WHERE uploaded_at < $cut;", ("$cut", cutoff)))
        using (var reader = command.ExecuteReader())
            while (reader.Read()) gone.Add(reader.GetString(0) + "-" + reader.GetString(1));
        ServicesDatabase.Execute(c, t, "DELETE FROM screenshot_waiting WHERE uploaded_at < $cut;", ("$cut", cutoff));
        ServicesDatabase.Execute(c, t, "DELETE FROM screenshot_expected WHERE claimed_at < $cut;", ("$cut", cutoff));
        return gone;
    }

    static List<string> Hashes(DbConnection c, DbTransaction t, string sql, string friendCode)
    {
        var list = new List<string>();
        using var command = ServicesDatabase.Command(c, t, sql, ("$c", friendCode));
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add(reader.GetString(0));
        return list;
    }

    static bool Within(string stamp, DateTimeOffset now) =>
        DateTimeOffset.TryParse(stamp, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var at)
        && now - at <= PairingWindow && at - now <= PairingWindow;

    /// <summary>UTC, fixed width: stamps compare as text in the same order as in time.</summary>
    static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    string ServedPath(string friendCode) => Path.Combine(servedFolder!, friendCode + ".jpg");

    // Both parts are checked digits and hex before they reach a path.
    string WaitingPath(string friendCode, string hash) => Path.Combine(waitingFolder!, friendCode + "-" + hash + ".jpg");

    static void WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
