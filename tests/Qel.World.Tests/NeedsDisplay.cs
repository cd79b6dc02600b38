namespace Qel.World.Tests;

/// <summary>Window tests need a display (CI runs every suite under xvfb-run). Without one the test is reported
/// as skipped with the reason, never as passed.</summary>
public static class NeedsDisplay
{
    public static bool Present =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Ends the test as skipped when there is no display.</summary>
    public static void OrSkip() => Skip.IfNot(Present, "no display: run under xvfb-run -a");
}
