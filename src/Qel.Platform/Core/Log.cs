namespace Qel.Platform.Core;

/// <summary>The debug log. Lines go to standard error unless a test or tool installs its own sink.</summary>
public static class Log
{
    static Action<string, string> _sink = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    public static void SetSink(Action<string, string> sink) => _sink = sink;

    public static void Info(string text) => _sink("info", text);
    public static void Warn(string text) => _sink("warn", text);
    public static void Error(string text) => _sink("error", text);
}
