/*
 * Tests the Linux package from build to shutdown in a single long test, whose steps each use the
 * result of the one before. RepositoryRoot and Tool find what the machine offers, Run executes
 * each program under a time limit, Game prepares the start of the unpacked program, and
 * StartScreen supplies the display. All output lands under _dir, and the X server is kept in _xvfb
 * so that Dispose can end it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Qel.Platform.Rendering.Codecs;

namespace Qel.World.Tests.Shell;

/// <summary>The Linux player package as a player gets it: built by the publish script, unpacked into an
/// empty folder, and started on a virtual screen with no .NET anywhere on PATH. It reaches the title
/// screen, draws it, and quits cleanly.</summary>
public sealed class LinuxPackageTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-package-" + Guid.NewGuid().ToString("N"));
    Process? _xvfb;

    public LinuxPackageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so the server has to be killed first. The
        // pattern also covers null, when the test was skipped before a screen was started.
        if (_xvfb is { HasExited: false }) _xvfb.Kill(entireProcessTree: true);
        _xvfb?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Both files must be present in the same folder; null means no such folder lies above the test
    /// binaries, and the test is skipped.
    /// </summary>
    static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "QelWorld.slnx")) && File.Exists(Path.Combine(d.FullName, "scripts", "publish.sh"))) return d.FullName;
        return null;
    }

    static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, so the two are not
    /// interleaved in time. Running past the limit fails the test.
    /// </summary>
    static (int code, string output) Run(ProcessStartInfo start, TimeSpan limit)
    {
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var p = Process.Start(start)!;
        // Both streams are read while the process runs. If they were left until after the wait, a
        // program that filled a pipe would block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // The whole tree is killed because the publish script starts programs of its own,
            // which could outlive bash.
            p.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"{start.FileName} did not end in {limit.TotalSeconds} s");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>The unpacked game, started with an environment that has no .NET: an empty PATH and no DOTNET_ROOT.</summary>
    static ProcessStartInfo Game(string folder, string? display, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(folder, "qelworld")) { WorkingDirectory = folder };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The environment starts as a copy of the test's own, so it is cleared before the few
        // wanted variables are set. PATH and DOTNET_ROOT then name folders that the test never
        // creates.
        start.Environment.Clear();
        start.Environment["PATH"] = Path.Combine(folder, "no-tools-here");
        start.Environment["HOME"] = Path.Combine(folder, "home");
        start.Environment["DOTNET_ROOT"] = Path.Combine(folder, "no-dotnet-here");
        // Without a display the variable stays absent, so the --version run has to answer with no
        // screen at all.
        if (display != null) start.Environment["DISPLAY"] = display;
        return start;
    }

    /// <summary>
    /// Starts Xvfb on a random display from 200 to 899 and returns its name, such as ":345". It
    /// makes up to five attempts, and a number whose lock file exists uses one up.
    /// </summary>
    string StartScreen(string xvfb)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int n = 200 + Random.Shared.Next(700);
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(a);
            _xvfb = Process.Start(start)!;
            var clock = Stopwatch.StartNew();
            // Another server may take the number between the lock check and the start. Xvfb then
            // exits, which ends this wait early and moves on to another number.
            while (clock.Elapsed < TimeSpan.FromSeconds(15) && !_xvfb.HasExited)
            {
                // The socket file shows that the server is up; starting the game before it exists
                // could find no display.
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return ":" + n.ToString(CultureInfo.InvariantCulture);
                Thread.Sleep(50);
            }
            if (!_xvfb.HasExited) _xvfb.Kill();
        }
        throw new Xunit.Sdk.XunitException("no virtual screen could be started");
    }

    [SkippableFact]
    public void TheUnpackedLinuxPackageStartsWithoutDotnetReachesTheTitleAndQuitsCleanly()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64,
            "the Linux package is built for linux-x64");
        var root = RepositoryRoot();
        Skip.If(root == null, "the repository (with scripts/publish.sh) is not above the test folder");
        var xvfb = Tool("Xvfb");
        Skip.If(xvfb == null, "Xvfb is not installed (CI installs it)");
        // Unlike a missing Xvfb, a missing tar fails the test.
        var tar = Tool("tar") ?? throw new Xunit.Sdk.XunitException("tar is missing");

        var publish = new ProcessStartInfo("bash") { WorkingDirectory = root };
        publish.ArgumentList.Add("scripts/publish.sh");
        publish.ArgumentList.Add("linux-x64");
        // Directs the script's output into the test's folder, where the archive is looked for
        // below.
        publish.Environment["DIST"] = In("dist");
        var (built, log) = Run(publish, TimeSpan.FromMinutes(4));
        Assert.True(built == 0, log);

        // The invariant culture keeps the machine's number format out of the text, which must
        // match both the archive name and what --version prints.
        string version = StateSettings.gameVersion.ToString(CultureInfo.InvariantCulture);
        string name = $"qelworld-{version}-linux-x64";
        string archive = In(Path.Combine("dist", name + ".tar.gz"));
        Assert.True(File.Exists(archive), log);
        // tar's -C option needs a folder that already exists.
        Directory.CreateDirectory(In("unpacked"));
        var unpack = new ProcessStartInfo(tar);
        foreach (var a in new[] { "-xzf", archive, "-C", In("unpacked") }) unpack.ArgumentList.Add(a);
        Assert.Equal(0, Run(unpack, TimeSpan.FromMinutes(1)).code);
        string folder = In(Path.Combine("unpacked", name));
        foreach (var file in new[] { "qelworld", "libraylib.so", "qelworld.png", "qelworld.desktop", "install-desktop-entry.sh" })
            Assert.True(File.Exists(Path.Combine(folder, file)), $"{file} is missing from the package");
        // The font is demanded only where the building machine has it at this path.
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))
            Assert.True(File.Exists(Path.Combine(folder, "fonts", "DejaVuSans.ttf")), "the package lacks the game's font");
        if (OperatingSystem.IsLinux()) Assert.True(File.GetUnixFileMode(Path.Combine(folder, "qelworld")).HasFlag(UnixFileMode.UserExecute));
        var desktop = File.ReadAllText(Path.Combine(folder, "qelworld.desktop"));
        Assert.Contains("Exec=qelworld", desktop);
        Assert.Contains("Icon=qelworld", desktop);

        var (versionCode, printed) = Run(Game(folder, null, "--version"), TimeSpan.FromMinutes(1));
        Assert.True(versionCode == 0, printed);
        Assert.Equal(version, printed.Trim());

        string display = StartScreen(xvfb);
        // The game ends by itself after 4 seconds, so exit code 0 covers the quitting too.
        // --data-dir names a folder beside the unpacked package, not the HOME set in Game, and the
        // settings are looked for there at the end.
        var (code, output) = Run(Game(folder, display, "--seconds", "4", "--no-services", "--data-dir", In("home"),
            "--dump-state", In("title.json"), "--screenshot", In("title.png")), TimeSpan.FromMinutes(2));
        Assert.True(code == 0, output);
        var state = JsonDocument.Parse(File.ReadAllBytes(In("title.json"))).RootElement;
        Assert.Equal(SceneNames.menu, state.GetProperty("scene").GetString());
        var picture = ImageCodec.DecodeImage(File.ReadAllBytes(In("title.png")));
        Assert.NotNull(picture);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The title screen is drawn: many colours, not one flat fill.
        Assert.True(picture.Pixels.Distinct().Take(200).Count() >= 200, "the screenshot is nearly flat");
        Assert.True(File.Exists(Path.Combine(In("home"), "config", "prefs.json")), "the settings were not saved on quitting");
    }
}
