/*
 * Calls Program.Run with option lists and checks the exit code, the error text and the JSON files
 * it writes. Run adds a data folder inside the test's own temporary folder, so a test can place
 * settings there first and read them afterwards. The codes checked are 0 for success, 1 for a run
 * that failed and 2 for options or a script that were refused. A run changes state of the whole
 * process, such as PlayerPrefs.Store and the services address, so some tests check that it is put
 * back, and the "staticV" collection keeps these classes from running in parallel.
 */
using System.Text.Json;
using Qel.Desktop;
using Qel.Platform.Storage;

namespace Qel.World.Tests.Shell;




/// <summary>The game run as the player runs it, in this process: exit code, messages and files.</summary>
[Collection("staticV")]
public class ShellRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-shell-" + Guid.NewGuid().ToString("N"));

    public ShellRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string In(string name) => Path.Combine(_dir, name);

    (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The runs of one test all get the same "home" folder, and the option is added even where
        // the test expects the start to be refused.
        int code = Qel.Desktop.Program.Run(args.Concat(new[] { "--data-dir", In("home") }).ToArray(), output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    static JsonElement ReadJson(string file) => JsonDocument.Parse(File.ReadAllBytes(file)).RootElement;

    [Fact]
    public void A_headless_run_of_120_frames_writes_the_state_of_the_menu()
    {
        var (code, _, err) = Run("--headless", "--frames", "120", "--dt", "0.016", "--dump-state", In("out.json"));

        Assert.Equal(0, code);
        Assert.Equal("", err);
        var state = ReadJson(In("out.json"));
        Assert.Equal("Menu", state.GetProperty("scene").GetString());
        Assert.Equal(120, state.GetProperty("frame").GetInt32());
        var menu = state.GetProperty("objects").GetProperty("Menu");
        Assert.Equal(3, menu.GetProperty("position").GetArrayLength());
        Assert.True(menu.GetProperty("components").TryGetProperty("Menu", out _));
        // The script-free run saves nothing by an explicit step, yet the settings file must exist
        // once it ends.
        Assert.True(File.Exists(Path.Combine(In("home"), "config", "prefs.json")));
    }

    [Fact]
    public void A_services_host_points_the_check_service_and_the_account_client_there()
    {
        var (code, _, _) = Run("--headless", "--scene", "VCIPTerms", "--frames", "3", "--dt", "0.02",
            "--services-host", "http://10.9.8.7:8081", "--dump-state", In("gate.json"));
        Assert.Equal(0, code);
        var objects = ReadJson(In("gate.json")).GetProperty("objects");
        // The dump is keyed by object name, so the component is found by searching the objects for
        // the first that carries it; First throws if there is none.
        var check = objects.EnumerateObject().Select(o => o.Value.GetProperty("components"))
            .First(c => c.TryGetProperty("VCSIP", out _)).GetProperty("VCSIP");
        // The host is given without a closing slash, so this also checks that one is put in before
        // the path.
        Assert.StartsWith("http://10.9.8.7:8081/gameScripts/", check.GetProperty("url").GetString());
        Assert.StartsWith("http://10.9.8.7:8081/gameScripts/", check.GetProperty("urlBU").GetString());
        Assert.Equal("http://127.0.0.1:8080/", GateSettings.checkServiceHost); // put back after the run
    }

    /// <summary>
    /// The run ends with the first frame whose time reaches the limit: 1.0 at 0.25 a frame takes 4
    /// frames, 0.5 at 0.1 takes 5, and 0.05, shorter than one frame, still takes 1.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.25, 4)]
    [InlineData(0.5, 0.1, 5)]
    [InlineData(0.05, 0.1, 1)]
    public void Seconds_of_game_time_stop_the_run(double seconds, double dt, int frames)
    {
        var (code, _, _) = Run("--headless", "--seconds", $"{seconds}", "--dt", $"{dt}", "--dump-state", In("s.json"));
        Assert.Equal(0, code);
        Assert.Equal(frames, ReadJson(In("s.json")).GetProperty("frame").GetInt32());
    }

    [Fact]
    public void An_input_script_dumps_on_its_frame_and_quits_the_game()
    {
        // Neither --frames nor --seconds is given below, so the quit is what ends the run. At 0.1
        // a frame the dump falls on frame 3 and the quit on frame 5, and the final dump reports
        // that last frame.
        File.WriteAllText(In("walk.txt"), $"""
            # look, then leave
            0.3 dump {In("mid.json")}
            0.5 quit
            """);
        var (code, _, err) = Run("--headless", "--dt", "0.1", "--input", In("walk.txt"), "--dump-state", In("end.json"));

        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal(3, ReadJson(In("mid.json")).GetProperty("frame").GetInt32());
        Assert.Equal(5, ReadJson(In("end.json")).GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// xUnit gathers the values after the message into args, so each row reads as exit code,
    /// message start, then the command line.
    /// </summary>
    [Theory]
    [InlineData(2, "unknown option --what", "--headless", "--what")]
    [InlineData(2, "unknown scene \"Nowhere\" (scenes: ", "--headless", "--scene", "Nowhere", "--frames", "1")]
    [InlineData(2, "--screenshot needs a window", "--headless", "--screenshot", "x.png")]
    public void A_bad_start_exits_non_zero_with_one_line(int expected, string message, params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(expected, code);
        Assert.StartsWith("qelworld: " + message, err);
        // Only the closing line break is trimmed, so a stack trace or a second message would fail
        // this.
        Assert.Single(err.TrimEnd().Split('\n'));
    }

    /// <summary>
    /// The second script is well formed, but a headless run has no window to capture. It is refused
    /// with the same path and line number as a syntax error.
    /// </summary>
    [Theory]
    [InlineData("0 key W down\n1 fly away\n", "line 2: unknown verb \"fly\"")]
    [InlineData("0 screenshot a.png\n", "line 1: a screenshot needs a window")]
    public void A_bad_script_line_exits_non_zero_with_its_number(string script, string message)
    {
        File.WriteAllText(In("bad.txt"), script);
        var (code, _, err) = Run("--headless", "--frames", "1", "--input", In("bad.txt"));
        Assert.Equal(2, code);
        Assert.StartsWith($"qelworld: {In("bad.txt")} {message}", err);
        Assert.Single(err.TrimEnd().Split('\n'));
    }

    [Fact]
    public void A_state_dump_that_cannot_be_written_fails_the_run_with_a_line()
    {
        // An ordinary file stands where the dump's folder would have to be, so the write fails
        // whatever rights the user has. The code is 1 and not 2 because the options themselves
        // were accepted.
        File.WriteAllText(In("plain-file"), "in the way");
        var (code, _, err) = Run("--headless", "--frames", "2", "--dt", "0.1", "--dump-state", In("plain-file/out.json"));
        Assert.Equal(1, code);
        Assert.StartsWith($"qelworld: cannot write the state dump {In("plain-file/out.json")}: ", err);
    }

    [Fact]
    public void Without_a_display_the_window_run_stops_with_a_clear_line()
    {
        // DISPLAY and WAYLAND_DISPLAY tell a Linux program where its display is, so on other
        // systems the test passes without checking.
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Setting null removes the variable. The change holds for the whole process, so the
            // finally block restores both values even when an assertion fails.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var (code, _, err) = Run("--frames", "1");
            Assert.Equal(1, code);
            Assert.StartsWith("qelworld: no display found", err);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void The_run_installs_the_file_store_and_puts_the_previous_one_back()
    {
        // Store is static and a run swaps it, so the reference is kept here to check that the very
        // same object returns.
        var before = PlayerPrefs.Store;
        File.WriteAllText(In("script.txt"), "0 quit\n");
        Directory.CreateDirectory(Path.Combine(In("home"), "config"));
        File.WriteAllText(Path.Combine(In("home"), "config", "prefs.json"), """{"format":1,"values":{"ygv1dew":{"int":4}}}""");

        var (code, _, _) = Run("--headless", "--input", In("script.txt"));

        Assert.Equal(0, code);
        Assert.Same(before, PlayerPrefs.Store);
        // A second store opened on the file reads what is on disk: the value seeded before the run
        // has to survive it.
        Assert.Equal(4, new FilePreferencesStore(Path.Combine(In("home"), "config", "prefs.json")).GetInt("ygv1dew"));
    }

    [Theory]
    [InlineData(null, "http://10.9.8.6:8082/gameScripts/")]
    [InlineData("http://10.9.8.7:8081", "http://10.9.8.7:8081/gameScripts/")]
    public void The_settings_file_names_the_services_unless_the_command_line_does(string? commandLine, string expected)
    {
        Directory.CreateDirectory(Path.Combine(In("home"), "config"));
        File.WriteAllText(Path.Combine(In("home"), "config", GameSettingsFile.fileName), """{"services": "10.9.8.6:8082"}""");
        var args = new List<string> { "--headless", "--scene", "VCIPTerms", "--frames", "3", "--dt", "0.02", "--dump-state", In("gate.json") };
        if (commandLine != null) args.AddRange(["--services-host", commandLine]);

        var (code, _, err) = Run(args.ToArray());

        Assert.True(code == 0, err);
        var check = ReadJson(In("gate.json")).GetProperty("objects").EnumerateObject().Select(o => o.Value.GetProperty("components"))
            .First(c => c.TryGetProperty("VCSIP", out _)).GetProperty("VCSIP");
        Assert.StartsWith(expected, check.GetProperty("url").GetString());
        // A run ends with the built-in address back in place, for the next run in this process.
        Assert.Equal(ServicesAddress.embedded, ServicesAddress.current);
    }

    [Fact]
    public void Help_lists_the_options_and_succeeds()
    {
        // The helper adds --data-dir after --help, and the run must still succeed.
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--dump-state FILE", output);
    }
}
