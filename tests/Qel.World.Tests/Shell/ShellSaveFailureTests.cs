using System.Text.Json;

namespace Qel.World.Tests.Shell;

/// <summary>A run of the game whose settings cannot be written: the player is shown so, and the run ends
/// with a failure that says why instead of exiting as if all was kept.</summary>
[Collection("staticV")]
public sealed class ShellSaveFailureTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-save-" + Guid.NewGuid().ToString("N"));

    public ShellSaveFailureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string In(string name) => Path.Combine(_dir, name);

    (int Code, string Err) Run(params string[] args)
    {
        var errors = new StringWriter();
        int code = Qel.Desktop.Program.Run(args.Concat(new[] { "--data-dir", In("home") }).ToArray(), new StringWriter(), errors);
        return (code, errors.ToString());
    }

    static bool NoticeShowing(string dump)
    {
        var objects = JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.GetProperty("objects");
        var notice = objects.GetProperty("Save problem notice").GetProperty("components").GetProperty("SaveProblemNotice");
        return notice.GetProperty("Showing").GetBoolean();
    }

    [Fact]
    public void A_run_that_could_not_save_shows_the_notice_and_exits_with_a_failure()
    {
        // A folder where the settings file should be: every write of it fails, for root too.
        Directory.CreateDirectory(Path.Combine(In("home"), "config", "prefs.json"));

        var (code, err) = Run("--headless", "--frames", "30", "--dt", "0.02", "--dump-state", In("state.json"));

        Assert.Equal(1, code);
        Assert.StartsWith($"qelworld: the settings could not be saved to {Path.Combine(In("home"), "config", "prefs.json")}: ", err);
        Assert.True(NoticeShowing(In("state.json")));
    }

    [Fact]
    public void A_run_that_saved_exits_cleanly_without_the_notice_and_keeps_the_settings_folder_private()
    {
        var (code, err) = Run("--headless", "--frames", "30", "--dt", "0.02", "--dump-state", In("state.json"));

        Assert.Equal((0, ""), (code, err));
        Assert.False(NoticeShowing(In("state.json")));
        string config = Path.Combine(In("home"), "config");
        Assert.True(File.Exists(Path.Combine(config, "prefs.json")));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(config, "prefs.json")));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(config));
        }
    }
}
