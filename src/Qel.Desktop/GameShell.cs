/*
 * Carries one game run from checked options to an exit code. Run calls RunGame, which checks its
 * inputs first, then swaps process-wide state such as the preferences store, the platform objects
 * and the service addresses for this run's own, and starts the window and modules. RunFrames then
 * steps the engine until a limit, a signal, a quit request or a closed window ends it, and the
 * requested files are written while the engine is still alive. The finally block shuts everything
 * down, saves the settings and puts the earlier state back, so the order of steps there and before
 * the try matters.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Qel.Platform.Core;
using Qel.Platform.Device;
using Qel.Platform.Input.Scripted;
using Qel.Platform.Rendering;
using Qel.Platform.Social;
using Qel.Platform.Storage;
using Qel.World.Content;

namespace Qel.Desktop;

/// <summary>One run of the game: set up the folders and the store, open the window (or not), build the first
/// scene, run the frame loop until told to stop, then write the requested files and flush the settings.</summary>
internal sealed class GameShell
{
    /// <summary>
    /// The longest step the real clock may hand the game. After a two-second stall the game moves
    /// on by 0.1 seconds instead of jumping by two.
    /// </summary>
    const double MaxFrameSeconds = 0.1;
    /// <summary>
    /// One sixtieth of a second: the pace of a run without a window, and also the length of the
    /// first frame on the real clock with or without one.
    /// </summary>
    const double HeadlessFrameSeconds = 1.0 / 60;

    readonly ShellOptions _o;
    readonly TextWriter _errors;
    /// <summary>
    /// Set by the callback given to StopSignals and read by the frame loop; volatile makes the loop
    /// see a write from another thread.
    /// </summary>
    volatile bool _stopSignalled;

    public GameShell(ShellOptions options, TextWriter errors)
    {
        _o = options;
        _errors = errors;
    }

    /// <summary>
    /// Stays null when RunGame returns before it has a settings folder; Run reads it only after
    /// RunGame is done.
    /// </summary>
    FilePreferencesStore? _prefs;

    /// <summary>Runs the game; a run whose settings could not be written at the end fails, saying why, so
    /// that nobody takes lost changes for saved ones.</summary>
    public int Run()
    {
        int code = RunGame();
        // The last save happens in RunGame's finally block, so its outcome is known only now. An
        // exit code that already reports a failure is kept.
        if (code == ExitCodes.Ok && _prefs is { SaveFailing: true } prefs)
            return Fail(ExitCodes.Failed, $"the settings could not be saved to {prefs.FilePath}: {prefs.SaveError}");
        return code;
    }

    /// <summary>
    /// The checks that can refuse the run come before any process-wide state is replaced, so their
    /// early returns have nothing to put back.
    /// </summary>
    int RunGame()
    {
        IReadOnlyList<ScriptEvent>? script = null;
        if (_o.InputFile != null && !TryLoadScript(out script)) return ExitCodes.Usage;
        if (!_o.Headless && !HasDisplay())
            return Fail(ExitCodes.Failed, "no display found (DISPLAY and WAYLAND_DISPLAY are not set); run with --headless to play without a window");

        var engine = new Engine(_o.Seed);
        engine.Screen.Width = _o.Width;
        engine.Screen.Height = _o.Height;
        engine.Screen.FullScreen = _o.FullScreen;
        GameScenes.RegisterAll(engine);
        // Scenes have to be registered before this check. The names are sorted ordinally so that
        // the message lists them in the same order each time.
        if (!engine.Scenes.IsRegistered(_o.Scene))
            return Fail(ExitCodes.Usage, $"unknown scene \"{_o.Scene}\" (scenes: {string.Join(", ", engine.Scenes.Names.Order(StringComparer.Ordinal))})");

        GamePaths paths;
        try
        {
            paths = GamePaths.Resolve(_o.DataDir);
            CreateOwnerOnly(paths.ConfigDir);
            Directory.CreateDirectory(paths.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(ExitCodes.Failed, $"cannot use the game folders: {e.Message}");
        }

        // Has to be read before InstallPlatform replaces these values; the finally block assigns
        // the tuple back in the same order.
        var previous = (PlayerPrefs.Store, GamePaths.Current, DeviceInfo.Current, FacebookLogin.Current, PlayGamesPlatform.Current);
        var previousOpener = Qel.World.PGL.openUrl;
        var prefs = _prefs = new FilePreferencesStore(paths.PreferencesFile);
        InstallPlatform(paths, prefs);
        // This pair, the check hosts and the current services address are read before
        // ChooseServices applies this run's address, so that the finally block can restore what
        // stood before.
        var previousAccountHosts = (Qel.World.KOVASettings.primaryHost, Qel.World.KOVASettings.backupHost);
        var previousCheckHosts = (Qel.World.GateSettings.checkServiceHost, Qel.World.GateSettings.checkServiceBackupHost);
        var previousServices = Qel.World.ServicesAddress.current;
        ChooseServices(paths);

        var previousPinnedKey = Qel.World.ChatSettings.pinnedStaffKey;
        // Without --staff-key the pinned key keeps whatever value it had.
        if (_o.StaffKey is { } staffKey) Qel.World.ChatSettings.pinnedStaffKey = staffKey;

        IRenderBackend? backend = null;
        StartAlongside? alongside = null;
        // Headless runs (tests, tools) never host the servers; a player's window run does, when it plays on them.
        var services = _o.Headless || !Qel.World.ServicesAddress.isEmbedded ? null : EmbeddedServices.Start(_o, paths);
        try
        {
            if (!_o.Headless)
            {
                // Begun before the window is opened; its physics world and sound backend go to
                // EngineModules.Install below. A headless run leaves it null, and Install then
                // makes its own physics world.
                alongside = StartAlongside.Begin();
                var options = new RendererOptions { Width = _o.Width, Height = _o.Height, FullScreen = _o.FullScreen };
                // Returning from inside the try still runs the finally block, so services that
                // were started are stopped and the earlier state comes back.
                if (!RenderBackendFactory.TryCreateWindow(options, out backend, out string error) || backend == null)
                {
                    alongside.Abandon();
                    return Fail(ExitCodes.Failed, $"cannot open the game window: {OneLine(error)}");
                }
                // The window is added before the modules of EngineModules.Install, so it comes
                // ahead of them in the engine.
                engine.AddModule(backend);
            }
            var scripted = EngineModules.Install(engine, backend, script, lanBroadcast: !_o.Headless, alongside?.Physics, alongside?.Sound);
            SaveProblemNotice.AddTo(engine, prefs);

            // The scene is loaded once the modules are in place, so its start-up code can use
            // them.
            engine.Scenes.LoadNow(_o.Scene);
            // The signal handlers last only as long as the frame loop; they are removed before the
            // files below are written.
            using (StopOnSignals())
                RunFrames(engine, backend, scripted, alongside);

            // Both files need the live engine, and the picture needs the open window, so they are
            // written before the finally block closes them. A failed write throws OutputException
            // and turns the exit code into Failed.
            if (_o.ScreenshotFile != null) WriteScreenshot(engine, backend, _o.ScreenshotFile);
            if (_o.DumpStateFile != null) WriteDump(engine, _o.DumpStateFile);
            return ExitCodes.Ok;
        }
        catch (OutputException e)
        {
            return Fail(ExitCodes.Failed, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // ToString puts the exception's type in front of its message, and OneLine then keeps
            // that first line and drops the stack trace.
            return Fail(ExitCodes.Failed, $"the game stopped on an error: {OneLine(e.ToString())}");
        }
        finally
        {
            // Each step on its own: a failing shutdown must not cost the player the settings.
            Attempt("shut the engine down", engine.Shutdown);
            // The engine goes down first, while the window its modules may depend on is still
            // open.
            if (backend != null) Attempt("close the window", backend.Close);
            if (services != null) Attempt("stop the game services", services.Stop);
            // Saved after the engine's shutdown, so that settings changed during it are written
            // too. Run looks at SaveFailing afterwards.
            prefs.Save();
            // Put back what was there before, for runs inside a test process.
            (PlayerPrefs.Store, GamePaths.Current, DeviceInfo.Current, FacebookLogin.Current, PlayGamesPlatform.Current) = previous;
            Qel.World.PGL.openUrl = previousOpener;
            (Qel.World.KOVASettings.primaryHost, Qel.World.KOVASettings.backupHost) = previousAccountHosts;
            Qel.World.ChatSettings.pinnedStaffKey = previousPinnedKey;
            (Qel.World.GateSettings.checkServiceHost, Qel.World.GateSettings.checkServiceBackupHost) = previousCheckHosts;
            // The host pairs are assigned again after this call, so the remembered values stand
            // whatever apply does to them.
            Qel.World.ServicesAddress.apply(previousServices);
            (Qel.World.KOVASettings.primaryHost, Qel.World.KOVASettings.backupHost) = previousAccountHosts;
            (Qel.World.GateSettings.checkServiceHost, Qel.World.GateSettings.checkServiceBackupHost) = previousCheckHosts;
        }
    }

    // The settings folder holds the sign-in id: only its owner may look inside.
    static void CreateOwnerOnly(string folder)
    {
        // Windows has no Unix folder modes, so the overload that takes one is not used there. A
        // folder that already exists keeps the mode it has.
        if (OperatingSystem.IsWindows() || Directory.Exists(folder)) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, AtomicFile.OwnerOnlyFolder);
    }

    /// <summary>The services address of this run: the command line, then QEL_SERVICES, then the settings file.</summary>
    void ChooseServices(GamePaths paths)
    {
        var warnings = new List<string>();
        var address = Qel.World.ServicesAddress.choose(_o.ServicesHost,
            Environment.GetEnvironmentVariable(Qel.World.ServicesAddress.environmentVariable),
            Qel.World.GameSettingsFile.readServices(paths.ConfigDir), warnings);
        foreach (var warning in warnings) _errors.WriteLine("qelworld: " + warning);
        // Has to run before isEmbedded is read, both on the next line and in RunGame, where it
        // decides whether to start the embedded services.
        Qel.World.ServicesAddress.apply(address);
        if (!Qel.World.ServicesAddress.isEmbedded) Qel.Platform.Core.Log.Info($"game services at {address}");
    }

    void Attempt(string what, Action step)
    {
        // Reports a failure and carries on, so that one failing shutdown step does not skip the
        // ones after it. Running out of memory is still passed on.
        try { step(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _errors.WriteLine($"qelworld: could not {what}: {OneLine(e.Message)}");
        }
    }

    static void InstallPlatform(GamePaths paths, IPreferencesStore prefs)
    {
        // These are process-wide values, so the caller has to remember the old ones before calling
        // this.
        GamePaths.Current = paths;
        PlayerPrefs.Store = prefs;
        DeviceInfo.Current = new DeviceInfo(paths);
        FacebookLogin.Current = new FacebookLogin(paths);
        PlayGamesPlatform.Current = new PlayGamesPlatform(paths);
        // The game's links open in the system browser (web addresses only).
        Qel.World.PGL.openUrl = url =>
        {
            if (!UrlOpener.OpenUrl(url, out var error)) Qel.Platform.Core.Log.Warn($"could not open {url}: {error}");
        };
    }

    void RunFrames(Engine engine, IRenderBackend? backend, ScriptedInput? scripted, StartAlongside? alongside)
    {
        var clock = Stopwatch.StartNew();
        double lastTick = 0, gameTime = 0;
        int frames = 0;
        // Comparing with true lets a null backend, which is a headless run, count as not closed.
        while (!_stopSignalled && !engine.QuitRequested && backend?.CloseRequested != true)
        {
            // Checked before the step, so "--frames 3" runs exactly three frames: the fourth pass
            // finds frames at 3 and stops.
            if (_o.Frames is { } maxFrames && frames >= maxFrames) break;
            // With "--seconds 1 --dt 0.25" four frames run and the fifth pass stops at 1.0. The
            // small margin keeps a rounding error in the sum from adding a frame.
            if (_o.Seconds is { } maxSeconds && gameTime >= maxSeconds - 1e-9) break;

            double now = clock.Elapsed.TotalSeconds;
            // A fixed frame time always wins. Otherwise the first frame gets a sixtieth of a
            // second, as there is no earlier tick to measure from, and later ones get the real
            // time passed, capped at MaxFrameSeconds.
            float dt = _o.FixedDelta ?? (float)(frames == 0 ? HeadlessFrameSeconds : Math.Min(now - lastTick, MaxFrameSeconds));
            lastTick = now;
            engine.Step(dt);
            frames++;
            if (backend != null) alongside?.AfterFrame(backend);
            gameTime += dt;

            // Taken after the step, so the script's files show the frame that has just run. A
            // screenshot may step the engine once more, and that extra frame counts towards
            // neither limit.
            if (scripted != null)
                foreach (var request in scripted.TakeOutputRequests())
                {
                    if (request.Screenshot) WriteScreenshot(engine, backend, request.File);
                    else WriteDump(engine, request.File);
                }

            // Without a window nothing paces the loop on the real clock; keep it near 60 frames a second.
            if (backend == null && _o.FixedDelta == null)
            {
                // If the step took 4 ms, about 12.7 ms are slept. With a fixed frame time this is
                // skipped and the run goes as fast as it can.
                double spare = HeadlessFrameSeconds - (clock.Elapsed.TotalSeconds - now);
                if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
    }

    /// <summary>
    /// On false the reason has already been printed, and the caller only has to choose the exit
    /// code.
    /// </summary>
    bool TryLoadScript(out IReadOnlyList<ScriptEvent>? script)
    {
        script = null;
        try
        {
            script = ScriptParser.ParseFile(_o.InputFile!);
        }
        catch (ScriptParseException e)
        {
            // Fail is used here just to print; its result is dropped, so the 0 has no effect.
            Fail(0, $"{_o.InputFile} {e.Message}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(0, $"cannot read the input script {_o.InputFile}: {e.Message}");
            return false;
        }
        // Looks for screenshots up front, so a headless run is refused at once instead of failing
        // when the script reaches that event.
        if (_o.Headless && script.FirstOrDefault(e => e is ScreenshotEvent) is { } shot)
        {
            Fail(0, $"{_o.InputFile} line {shot.Line}: a screenshot needs a window; it cannot be used with --headless");
            return false;
        }
        return true;
    }

    /// <summary>A screenshot or dump that could not be written; it ends the run, since whoever asked for it
    /// (usually a test) would otherwise miss it.</summary>
    sealed class OutputException(string message) : Exception(message);

    /// <summary>A picture of the frame just drawn; when the window kept none, one more frame is drawn for it.</summary>
    static void WriteScreenshot(Engine engine, IRenderBackend? backend, string file)
    {
        var png = backend?.CaptureFramePng();
        if (png == null && backend != null)
        {
            // The capture has to be requested before the step that draws the frame. That step
            // reuses the last frame time, or a sixtieth of a second when the clock shows none.
            backend.RequestCapture();
            engine.Step(engine.Clock.DeltaTime > 0 ? engine.Clock.DeltaTime : (float)HeadlessFrameSeconds);
            png = backend.CaptureFramePng();
        }
        // Also reached when there is no window at all, because backend is then null and no capture
        // was tried.
        if (png == null) throw new OutputException($"cannot write the screenshot {file}: the window gave no picture of the frame");
        WriteOutput(file, "screenshot", () => File.WriteAllBytes(file, png));
    }

    static void WriteDump(Engine engine, string file) =>
        WriteOutput(file, "state dump", () => StateDump.WriteFile(engine, file));

    /// <summary>
    /// Turns the usual file errors into OutputException, so that RunGame prints a plain reason.
    /// Other exceptions go through to its general handler.
    /// </summary>
    static void WriteOutput(string file, string what, Action write)
    {
        try
        {
            CreateParent(file);
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OutputException($"cannot write the {what} {file}: {e.Message}");
        }
    }

    static void CreateParent(string file)
    {
        // The full path is taken first so that a bare "a.png" gives the current folder instead of
        // an empty name. A root path has no parent and gives null.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
    }

    static bool HasDisplay()
    {
        // Only Linux and FreeBSD are asked for a display variable, and either of the two is
        // enough; an empty one counts as not set.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    IDisposable StopOnSignals() => new StopSignals(() => _stopSignalled = true);

    /// <summary>
    /// Hands the code back so that a caller can print and return in one statement.
    /// </summary>
    int Fail(int code, string message)
    {
        _errors.WriteLine($"qelworld: {OneLine(message)}");
        return code;
    }

    static string OneLine(string text)
    {
        // Leading empty lines are skipped: "\r\nfirst\r\nsecond" gives "first". Empty text gives
        // an empty string, not null.
        var first = text.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        return first.Trim();
    }
}
