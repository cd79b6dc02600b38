/*
 * Keeps tests apart from one another in the two things they would otherwise share, the disk and
 * the log. A test holds a TempFolder or LogCapture for its lifetime and disposes it at the end.
 * LogCapture installs itself as the log sink on construction, so it must exist before the code
 * whose lines it should catch runs.
 */
namespace Qel.Platform.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qel-test-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that is already gone raises DirectoryNotFoundException, which is an
        // IOException, so a second Dispose passes quietly.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects log lines that mention a marker (tests run in parallel and share the one log).</summary>
public sealed class LogCapture : IDisposable
{
    readonly string _marker;
    readonly List<(string Level, string Text)> _lines = new();

    public LogCapture(string marker)
    {
        _marker = marker;
        Qel.Platform.Core.Log.SetSink((level, text) =>
        {
            if (!text.Contains(_marker, StringComparison.Ordinal)) return;
            lock (_lines) _lines.Add((level, text));
        });
    }

    public IReadOnlyList<(string Level, string Text)> Lines
    {
        // The list is copied under the lock, so a caller can enumerate it while other threads
        // still log.
        get { lock (_lines) return _lines.ToList(); }
    }

    public void Dispose() => Qel.Platform.Core.Log.SetSink((level, text) => Console.Error.WriteLine($"[{level}] {text}"));
}
