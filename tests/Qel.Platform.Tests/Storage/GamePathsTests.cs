/*
 * Checks where the config and data folders land, passing a lookup function in place of the real
 * environment so that the results do not depend on the machine.
 */
using Qel.Platform.Storage;

namespace Qel.Platform.Tests.Storage;

public class GamePathsTests
{
    /// <summary>
    /// Each variable is judged separately: unset, empty or relative falls back to the folder under
    /// HOME. In the last row only the config folder falls back.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, "/home/mare/.config/qel-world", "/home/mare/.local/share/qel-world")]
    [InlineData("/xdg/conf", "/xdg/data", "/xdg/conf/qel-world", "/xdg/data/qel-world")]
    [InlineData("", "", "/home/mare/.config/qel-world", "/home/mare/.local/share/qel-world")]
    [InlineData("relative/conf", "/xdg/data", "/home/mare/.config/qel-world", "/xdg/data/qel-world")]
    public void The_folders_follow_the_xdg_variables(string? configHome, string? dataHome, string config, string data)
    {
        Skip.If(OperatingSystem.IsWindows(), "the XDG folders are not used on Windows");
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/mare",
            ["XDG_CONFIG_HOME"] = configHome,
            ["XDG_DATA_HOME"] = dataHome,
        };
        var paths = GamePaths.Resolve(null, name => env.GetValueOrDefault(name));

        Assert.Equal(config, paths.ConfigDir);
        Assert.Equal(data, paths.DataDir);
        Assert.Equal(data, paths.PersistentDataPath);
        Assert.Equal(Path.Combine(config, "prefs.json"), paths.PreferencesFile);
    }

    [Fact]
    public void A_data_dir_holds_both_config_and_data_whatever_the_environment_says()
    {
        var paths = GamePaths.Resolve("/srv/qel", _ => "/ignored");
        // GetFullPath gives the expected value the platform's own form, such as a drive letter on
        // Windows, so this test needs no skip.
        Assert.Equal(Path.GetFullPath("/srv/qel/config"), paths.ConfigDir);
        Assert.Equal(Path.GetFullPath("/srv/qel/data"), paths.DataDir);
    }
}
