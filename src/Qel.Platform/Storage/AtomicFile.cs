namespace Qel.Platform.Storage;

/// <summary>Crash-safe file replacement: the new content goes to a temporary file beside the target, is
/// flushed to the disk, then renamed over the target. A reader sees the old file or the new one, never half.</summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; a crash may leave one behind, which <see cref="RemoveStaleTemporaries"/> clears.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Owner read and write only (0600), for files that hold a credential.</summary>
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Owner only (0700), for the folders of such files.</summary>
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content) => WriteAllBytes(path, content, ownerOnly: false);

    /// <summary>With <paramref name="ownerOnly"/> the file is created 0600 (never readable by others, not even
    /// for a moment) and its folder, when missing, 0700 (folders above it keep the user's defaults), where the
    /// system has such modes.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, bool ownerOnly)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        string temp = $"{full}.{Environment.ProcessId}.{Guid.NewGuid():N}{TempSuffix}";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, OwnerOnlyFolder);
            options.UnixCreateMode = OwnerOnlyFile;
        }
        Directory.CreateDirectory(dir);
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            DirectorySync.Flush(dir);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Deletes temporary files of <paramref name="path"/> left by a process that died mid-write.
    /// Young ones are left alone: another running copy of the game may be writing them right now.</summary>
    public static void RemoveStaleTemporaries(string path, TimeSpan? minimumAge = null)
    {
        var cutoff = DateTime.UtcNow - (minimumAge ?? TimeSpan.FromMinutes(1));
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".*" + TempSuffix))
            if (File.GetLastWriteTimeUtc(file) <= cutoff) TryDelete(file);
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
