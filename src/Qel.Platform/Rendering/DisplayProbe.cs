using System.Runtime.InteropServices;

namespace Qel.Platform.Rendering;

/// <summary>Checks that an X display can really be opened before raylib tries: raylib crashes the
/// process when its window system fails to start.</summary>
static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>False with a reason when there is certainly no display to open a window on.</summary>
    public static bool CanOpenWindow(out string error)
    {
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
            var d = XOpenDisplay(x);
            if (d == IntPtr.Zero)
            {
                error = $"cannot open display {x}: check DISPLAY or run with --headless";
                return false;
            }
            XCloseDisplay(d);
        }
        catch (DllNotFoundException)
        {
            // No X library to ask; let the window try.
        }
        return true;
    }
}
