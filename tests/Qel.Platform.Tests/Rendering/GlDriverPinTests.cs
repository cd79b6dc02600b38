/*
 * Feeds GlDriverPin.DriverLibraries a sample of Linux process-map lines and expects back the paths
 * of the graphics driver libraries, each listed once and in order of first appearance.
 */
using Qel.Platform.Rendering.Raylib;

namespace Qel.Platform.Tests.Rendering;

public sealed class GlDriverPinTests
{
    [Fact]
    public void The_driver_libraries_are_picked_from_the_process_map_once_each()
    {
        // The two mappings of swrast_dri.so test the duplicate. libc, the heap (which has no file)
        // and a README inside the dri folder must be dropped, so lying in that folder is not
        // enough to be picked.
        string[] map =
        [
            "7f1200000000-7f1200100000 r-xp 00000000 08:01 123 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
            "7f1200100000-7f1200200000 r--p 00100000 08:01 123 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
            "7f1300000000-7f1300100000 r-xp 00000000 08:01 124 /usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0",
            "7f1400000000-7f1400100000 r-xp 00000000 08:01 125 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7f1500000000-7f1500100000 r-xp 00000000 08:01 126 /usr/lib/x86_64-linux-gnu/libc.so.6",
            "7f1600000000-7f1600100000 rw-p 00000000 00:00 0 [heap]",
            "7f1700000000-7f1700100000 r-xp 00000000 08:01 127 /usr/lib/x86_64-linux-gnu/dri/README",
        ];
        Assert.Equal(
            ["/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", "/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"],
            GlDriverPin.DriverLibraries(map).ToArray());
    }
}
