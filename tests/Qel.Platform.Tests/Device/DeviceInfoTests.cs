/*
 * Checks that the device id is created once, kept in a file in the data folder and renewed when
 * that file is unusable, and that screen figures are read from the engine. xUnit builds a new
 * instance of the class for each test case, so each gets its own temporary folder, removed by
 * Dispose. A second DeviceInfo over the same paths plays the part of a later run.
 */
using Qel.Platform.Core;
using Qel.Platform.Device;
using Qel.Platform.Storage;
using Qel.Platform.Tests.Storage;

namespace Qel.Platform.Tests.Device;

public class DeviceInfoTests : IDisposable
{
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A different name gives a separate data folder, which stands for another installation.
    /// </summary>
    GamePaths Paths(string name) => GamePaths.Resolve(_dir.File(name));

    [Fact]
    public void The_device_id_is_random_hex_made_once_and_the_same_in_every_later_run()
    {
        string first = new DeviceInfo(Paths("one")).UniqueIdentifier;
        string again = new DeviceInfo(Paths("one")).UniqueIdentifier;
        string elsewhere = new DeviceInfo(Paths("two")).UniqueIdentifier;

        // Thirty-two lowercase hex digits, the length of 16 bytes.
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, elsewhere);
        Assert.True(File.Exists(Path.Combine(Paths("one").DataDir, "device-id")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not hex at all, not hex at all!!")]
    [InlineData("abc")]
    public void A_damaged_id_file_is_replaced_by_a_new_id(string content)
    {
        var paths = Paths("damaged");
        Directory.CreateDirectory(paths.DataDir);
        File.WriteAllText(Path.Combine(paths.DataDir, "device-id"), content);

        string id = new DeviceInfo(paths).UniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        // Reading once more proves that the replacement was written to disk and not merely
        // returned.
        Assert.Equal(id, new DeviceInfo(paths).UniqueIdentifier);
    }

    [Fact]
    public void Screen_size_and_safe_area_come_from_the_engine_screen()
    {
        var engine = new Engine(1);
        engine.Screen.Width = 800;
        engine.Screen.Height = 480;
        Assert.Equal((800, 480), DeviceInfo.ScreenSize(engine));
        // Without an override the safe area is the whole screen, starting at 0, 0.
        Assert.Equal(new Rect(0, 0, 800, 480), DeviceInfo.SafeArea(engine));

        // Leaves 44 units free at both sides: 44 + 712 + 44 = 800.
        engine.Screen.SafeAreaOverride = new Rect(44, 0, 712, 480);
        Assert.Equal(44, DeviceInfo.SafeArea(engine).X);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.Model));
    }
}
