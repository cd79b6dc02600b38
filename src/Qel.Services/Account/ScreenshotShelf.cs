using System.Data.Common;
using Qel.Services.Storage;

namespace Qel.Services.Account;

/// <summary>A served picture: a file on the shared shelf, or the bytes kept in the database.</summary>
public sealed record ServedPicture(string? FilePath, byte[]? Bytes);

/// <summary>
/// The stored screenshots. The upload carries no sign-in, only a file name, so an uploaded picture
/// waits aside until its owner's signed-in screenshot details arrive (the game sends both at once, in
/// either order); only then does it replace the one others see. Who is waiting for whom is kept in the
/// database, so the upload and the details may reach different service nodes. The pictures themselves
/// live in a folder (every node must see the same one) or, without a folder, in the database.
/// </summary>
public sealed class ScreenshotShelf
{
    public static readonly TimeSpan PairingWindow = TimeSpan.FromMinutes(10);
    const string Waiting = "waiting";
    const string Served = "served";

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
            waitingFolder = Path.Combine(folder, Waiting);
            Directory.CreateDirectory(waitingFolder);
        }
    }

    public bool InDatabase => servedFolder is null;

    /// <summary>The served picture of a friend code (digits only), or null.</summary>
    public ServedPicture? Find(string friendCode)
    {
        if (servedFolder is not null)
        {
            var path = Path.Combine(servedFolder, friendCode + ".jpg");
            return File.Exists(path) ? new ServedPicture(path, null) : null;
        }
        var bytes = database.Read(c => ServicesDatabase.Scalar(c, null,
            "SELECT data FROM pictures WHERE friend_code = $c AND shelf = $s;", ("$c", friendCode), ("$s", Served)) as byte[]);
        return bytes is null ? null : new ServedPicture(null, bytes);
    }

    /// <summary>A resized upload for a friend code; served at once when its owner already sent the details.</summary>
    public async Task Arrived(string friendCode, byte[] resized)
    {
        if (waitingFolder is not null) WriteAtomically(Path.Combine(waitingFolder, friendCode + ".jpg"), resized);
        await database.WriteAsync((c, t) =>
        {
            var now = clock.GetUtcNow();
            Forget(c, t, now);
            if (waitingFolder is null)
            {
                ServicesDatabase.Execute(c, t,
                    "INSERT INTO pictures (friend_code, shelf, data, stored_at) VALUES ($c, $s, $d, $at) " +
                    "ON CONFLICT (friend_code, shelf) DO UPDATE SET data = excluded.data, stored_at = excluded.stored_at;",
                    ("$c", friendCode), ("$s", Waiting), ("$d", resized), ("$at", Stamp(now)));
            }
            // The upsert locks the pairing row, so details arriving at another node wait for this decision.
            var claimed = ServicesDatabase.Scalar(c, t,
                "INSERT INTO screenshot_pairing (friend_code, uploaded_at) VALUES ($c, $at) " +
                "ON CONFLICT (friend_code) DO UPDATE SET uploaded_at = excluded.uploaded_at RETURNING claimed_at;",
                ("$c", friendCode), ("$at", Stamp(now))) as string;
            if (Within(claimed, now)) Pair(c, t, friendCode);
            else if (claimed is not null)
                ServicesDatabase.Execute(c, t, "UPDATE screenshot_pairing SET claimed_at = NULL WHERE friend_code = $c;", ("$c", friendCode));
            return 0;
        }).ConfigureAwait(false);
    }

    /// <summary>The owner's signed-in details, inside their write: serve a waiting upload, or expect one shortly.</summary>
    public void Claimed(DbConnection c, DbTransaction t, string friendCode)
    {
        var now = clock.GetUtcNow();
        var uploaded = ServicesDatabase.Scalar(c, t,
            "INSERT INTO screenshot_pairing (friend_code, claimed_at) VALUES ($c, $at) " +
            "ON CONFLICT (friend_code) DO UPDATE SET claimed_at = excluded.claimed_at RETURNING uploaded_at;",
            ("$c", friendCode), ("$at", Stamp(now))) as string;
        if (Within(uploaded, now)) Pair(c, t, friendCode);
        else if (uploaded is not null)
            ServicesDatabase.Execute(c, t, "UPDATE screenshot_pairing SET uploaded_at = NULL WHERE friend_code = $c;", ("$c", friendCode));
    }

    /// <summary>The waiting upload becomes the served picture; the pair is done.</summary>
    void Pair(DbConnection c, DbTransaction t, string friendCode)
    {
        ServicesDatabase.Execute(c, t, "DELETE FROM screenshot_pairing WHERE friend_code = $c;", ("$c", friendCode));
        if (waitingFolder is not null)
        {
            var from = Path.Combine(waitingFolder, friendCode + ".jpg");
            if (File.Exists(from)) File.Move(from, Path.Combine(servedFolder!, friendCode + ".jpg"), overwrite: true);
            return;
        }
        var moved = ServicesDatabase.Execute(c, t,
            "INSERT INTO pictures (friend_code, shelf, data, stored_at) " +
            "SELECT friend_code, $served, data, stored_at FROM pictures WHERE friend_code = $c AND shelf = $waiting " +
            "ON CONFLICT (friend_code, shelf) DO UPDATE SET data = excluded.data, stored_at = excluded.stored_at;",
            ("$c", friendCode), ("$served", Served), ("$waiting", Waiting));
        if (moved > 0) ServicesDatabase.Execute(c, t, "DELETE FROM pictures WHERE friend_code = $c AND shelf = $waiting;", ("$c", friendCode), ("$waiting", Waiting));
    }

    /// <summary>Pairings and waiting pictures older than the window are dropped; nobody can pair them any more.</summary>
    void Forget(DbConnection c, DbTransaction t, DateTimeOffset now)
    {
        var cutoff = Stamp(now - PairingWindow);
        ServicesDatabase.Execute(c, t,
            "DELETE FROM screenshot_pairing WHERE COALESCE(uploaded_at, claimed_at) < $cut AND COALESCE(claimed_at, uploaded_at) < $cut;", ("$cut", cutoff));
        if (waitingFolder is null)
            ServicesDatabase.Execute(c, t, "DELETE FROM pictures WHERE shelf = $waiting AND stored_at < $cut;", ("$waiting", Waiting), ("$cut", cutoff));
    }

    static bool Within(string? stamp, DateTimeOffset now) =>
        stamp is not null && DateTimeOffset.TryParse(stamp, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var at)
        && now - at <= PairingWindow && at - now <= PairingWindow;

    /// <summary>UTC, fixed width: stamps compare as text in the same order as in time.</summary>
    static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    static void WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
