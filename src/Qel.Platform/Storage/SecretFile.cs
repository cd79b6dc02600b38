using System.Security.Cryptography;

namespace Qel.Platform.Storage;

/// <summary>A random token created once and kept in a file (device id, platform user ids).
/// Only the owner may read the file where the system allows it.</summary>
public static class SecretFile
{
    /// <summary>Reads the token in <paramref name="path"/>, creating it with <paramref name="bytes"/> random bytes
    /// (lower-case hex) when the file is missing or does not hold a valid token.</summary>
    public static string ReadOrCreate(string path, int bytes = 16)
    {
        lock (typeof(SecretFile))
        {
            if (TryRead(path, bytes * 2) is { } existing) return existing;
            string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
            // Created owner-only, so the token is never readable by others, not even for a moment.
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(token + "\n"), ownerOnly: true);
            RestrictToOwner(path);
            return token;
        }
    }

    static string? TryRead(string path, int length)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string text = File.ReadAllText(path).Trim();
            return text.Length == length && text.All(Uri.IsHexDigit) ? text.ToLowerInvariant() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
