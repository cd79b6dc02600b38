using System.Runtime.InteropServices;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>Keeps the OpenGL driver's libraries loaded for the life of the process. Mesa unloads its
/// driver when the last GL context closes, while raylib keeps the GL entry points it looked up for the
/// first window; a later window in the same process (the tests open several) then calls into freed code
/// whenever the driver comes back at another address. Taking a reference of our own on every driver
/// library the first window loaded keeps those entry points valid.</summary>
static class GlDriverPin
{
    static readonly List<IntPtr> Pinned = new();
    static bool _done;

    public static void PinLoadedDrivers()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            foreach (var path in DriverLibraries(File.ReadLines("/proc/self/maps")))
                if (NativeLibrary.TryLoad(path, out var handle)) Pinned.Add(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the map the driver simply stays as loaded as the system keeps it.
        }
    }

    /// <summary>The mapped files that belong to the GL driver: DRI and gallium drivers and the GL
    /// dispatch libraries.</summary>
    internal static IEnumerable<string> DriverLibraries(IEnumerable<string> mapLines)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in mapLines)
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            var name = Path.GetFileName(path);
            bool driver = path.Contains("/dri/", StringComparison.Ordinal) || name.StartsWith("libgallium", StringComparison.Ordinal)
                || name.StartsWith("libGLX_mesa", StringComparison.Ordinal) || name.StartsWith("libglapi", StringComparison.Ordinal)
                || name.StartsWith("libLLVM", StringComparison.Ordinal);
            bool library = name.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal);
            if (driver && library && seen.Add(path)) yield return path;
        }
    }
}
