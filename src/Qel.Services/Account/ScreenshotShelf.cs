using System.Collections.Concurrent;

namespace Qel.Services.Account;

/// <summary>
/// The stored screenshots. The upload carries no sign-in, only a file name, so an uploaded picture
/// waits aside until its owner's signed-in screenshot details arrive (the game sends both at once,
/// in either order); only then does it replace the one others see.
/// </summary>
public sealed class ScreenshotShelf
{
    public static readonly TimeSpan PairingWindow = TimeSpan.FromMinutes(10);

    readonly string servedFolder;
    readonly string waitingFolder;
    readonly TimeProvider clock;
    readonly ConcurrentDictionary<string, DateTimeOffset> waiting = new();
    readonly ConcurrentDictionary<string, DateTimeOffset> expected = new();
    readonly object moveLock = new();

    public ScreenshotShelf(string dataDir, TimeProvider clock)
    {
        servedFolder = Path.Combine(dataDir, "screenshots");
        waitingFolder = Path.Combine(servedFolder, "waiting");
        Directory.CreateDirectory(waitingFolder);
        this.clock = clock;
    }

    /// <summary>The served picture of a friend code (digits only), or null.</summary>
    public string? Served(string friendCode)
    {
        var path = Path.Combine(servedFolder, friendCode + ".jpg");
        return File.Exists(path) ? path : null;
    }

    /// <summary>A resized upload for a friend code; served at once when its owner already asked for it.</summary>
    public void Arrived(string friendCode, byte[] resized)
    {
        var now = clock.GetUtcNow();
        lock (moveLock)
        {
            WriteAtomically(Path.Combine(waitingFolder, friendCode + ".jpg"), resized);
            if (expected.TryRemove(friendCode, out var asked) && now - asked <= PairingWindow) Serve(friendCode);
            else waiting[friendCode] = now;
        }
    }

    /// <summary>The owner's signed-in details: serve a waiting upload, or expect one shortly.</summary>
    public void Claimed(string friendCode)
    {
        var now = clock.GetUtcNow();
        lock (moveLock)
        {
            if (waiting.TryRemove(friendCode, out var at) && now - at <= PairingWindow) Serve(friendCode);
            else expected[friendCode] = now;
        }
    }

    void Serve(string friendCode)
    {
        var from = Path.Combine(waitingFolder, friendCode + ".jpg");
        if (File.Exists(from)) File.Move(from, Path.Combine(servedFolder, friendCode + ".jpg"), overwrite: true);
    }

    static void WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
