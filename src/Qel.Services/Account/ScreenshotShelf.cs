using System.Security.Cryptography;

namespace Qel.Services.Account;

/// <summary>
/// The stored screenshots. The upload carries no sign-in, only a file name, so an uploaded picture waits
/// aside until its owner's signed-in screenshot details arrive carrying the SHA-256 of the very file (the game
/// sends both at once, in either order). Only the upload with that hash replaces the picture others see:
/// knowing a friend code is not enough to change that player's picture.
/// </summary>
public sealed class ScreenshotShelf
{
    public static readonly TimeSpan PairingWindow = TimeSpan.FromMinutes(10);
    /// <summary>Uploads kept waiting per friend code; a newer one pushes the oldest out.</summary>
    public const int WaitingPerCode = 4;
    /// <summary>Uploads kept waiting in all; beyond it the service refuses until some expire.</summary>
    public const int WaitingInAll = 2000;

    readonly string servedFolder;
    readonly string waitingFolder;
    readonly TimeProvider clock;
    readonly Dictionary<string, List<(string hash, DateTimeOffset at)>> waiting = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string hash, DateTimeOffset at)> expected = new(StringComparer.Ordinal);
    readonly object gate = new();

    public ScreenshotShelf(string dataDir, TimeProvider clock)
    {
        servedFolder = Path.Combine(dataDir, "screenshots");
        waitingFolder = Path.Combine(servedFolder, "waiting");
        Directory.CreateDirectory(waitingFolder);
        this.clock = clock;
    }

    /// <summary>Lower-case hex SHA-256, as the game sends it with the details.</summary>
    public static string HashOf(ReadOnlySpan<byte> upload) => Convert.ToHexStringLower(SHA256.HashData(upload));

    public static bool IsHash(string text) => text.Length == 64 && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>The served picture of a friend code (digits only), or null.</summary>
    public string? Served(string friendCode)
    {
        var path = Path.Combine(servedFolder, friendCode + ".jpg");
        return File.Exists(path) ? path : null;
    }

    /// <summary>A resized upload whose original bytes hash to <paramref name="hash"/>: served at once when its
    /// owner already announced that hash, else kept waiting. False when the shelf is full.</summary>
    public bool Arrived(string friendCode, string hash, byte[] resized)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (expected.TryGetValue(friendCode, out var asked) && asked.hash == hash && now - asked.at <= PairingWindow)
            {
                expected.Remove(friendCode);
                WriteAtomically(ServedPath(friendCode), resized);
                return true;
            }
            Expire(now);
            if (waiting.Values.Sum(l => l.Count) >= WaitingInAll) return false;
            var list = waiting.TryGetValue(friendCode, out var l) ? l : waiting[friendCode] = [];
            list.RemoveAll(w => w.hash == hash);
            while (list.Count >= WaitingPerCode)
            {
                DeleteQuietly(WaitingPath(friendCode, list[0].hash));
                list.RemoveAt(0);
            }
            WriteAtomically(WaitingPath(friendCode, hash), resized);
            list.Add((hash, now));
            return true;
        }
    }

    /// <summary>The owner's signed-in details: serve the waiting upload with that hash, or expect it shortly.</summary>
    public void Claimed(string friendCode, string hash)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (waiting.TryGetValue(friendCode, out var list) && list.FindIndex(w => w.hash == hash && now - w.at <= PairingWindow) is var i and >= 0)
            {
                File.Move(WaitingPath(friendCode, hash), ServedPath(friendCode), overwrite: true);
                list.RemoveAt(i);
                if (list.Count == 0) waiting.Remove(friendCode);
                return;
            }
            expected[friendCode] = (hash, now);
        }
    }

    void Expire(DateTimeOffset now)
    {
        foreach (var (code, list) in waiting.ToArray())
        {
            foreach (var w in list.Where(w => now - w.at > PairingWindow)) DeleteQuietly(WaitingPath(code, w.hash));
            list.RemoveAll(w => now - w.at > PairingWindow);
            if (list.Count == 0) waiting.Remove(code);
        }
        foreach (var (code, e) in expected.ToArray())
            if (now - e.at > PairingWindow) expected.Remove(code);
    }

    string ServedPath(string friendCode) => Path.Combine(servedFolder, friendCode + ".jpg");

    // Both parts are checked digits and hex before they reach a path.
    string WaitingPath(string friendCode, string hash) => Path.Combine(waitingFolder, friendCode + "-" + hash + ".jpg");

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

    static void WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
