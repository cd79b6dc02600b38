using System.Runtime.InteropServices;

namespace Qel.Platform.Rendering;

/// <summary>Checks that an X display can really be opened before raylib tries: raylib crashes the
/// process when its window system fails to start.</summary>
static partial class DisplayProbe
{
    // An X server started without "-noreset" (xvfb-run's default) resets when its last client leaves and
    // refuses connections for a moment: a window opened right after another one closed would find no
    // display. The probe waits that moment out, then holds its own connection until the window is up.
    const int Attempts = 20;
    static readonly TimeSpan BetweenAttempts = TimeSpan.FromMilliseconds(50);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>False with a reason when there is certainly no display to open a window on. Otherwise
    /// <paramref name="hold"/> keeps a connection to the display open (when there is one to keep) until
    /// disposed, so the server cannot reset while the window opens.</summary>
    public static bool TryHold(out IDisposable? hold, out string error)
    {
        hold = null;
        error = "";
        if (!OperatingSystem.IsLinux()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            error = "no display: set DISPLAY or run with --headless";
            return false;
        }
        if (string.IsNullOrEmpty(x)) return true; // Wayland: trust it
        try
        {
            return TryHold(x, XOpenDisplay, d => XCloseDisplay(d), Thread.Sleep, out hold, out error);
        }
        catch (DllNotFoundException)
        {
            // No X library to ask; let the window try.
            return true;
        }
    }

    /// <summary>The probe on the given X calls: opens <paramref name="display"/>, retrying while the server
    /// refuses, and hands back the open connection.</summary>
    internal static bool TryHold(string display, Func<string, IntPtr> open, Action<IntPtr> close, Action<TimeSpan> wait,
        out IDisposable? hold, out string error)
    {
        hold = null;
        error = "";
        var d = IntPtr.Zero;
        for (int attempt = 0; attempt < Attempts && d == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) wait(BetweenAttempts);
            d = open(display);
        }
        if (d == IntPtr.Zero)
        {
            error = $"cannot open display {display}: check DISPLAY or run with --headless";
            return false;
        }
        hold = new Connection(d, close);
        return true;
    }

    sealed class Connection(IntPtr display, Action<IntPtr> close) : IDisposable
    {
        IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            close(_display);
            _display = IntPtr.Zero;
        }
    }
}
