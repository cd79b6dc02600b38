using Qel.Platform.Core;
using Qel.Platform.Gui;
using RL = Raylib_cs;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>The game window on raylib: draws the scene, the HUD and the GUI each frame, keeps the
/// engine's screen size in step with the window, toggles borderless full screen on F11, and takes
/// screenshots. Add it to the engine as a module; only one can be open per process.</summary>
public sealed unsafe class RaylibRenderer : IRenderBackend
{
    static bool _windowOpen;
    readonly GpuResources _gpu = new();
    readonly FontCache _fonts = new();
    readonly RaylibGuiPainter _painter;
    readonly SceneRenderer _scene;
    readonly SceneRegistry _registry = new();
    bool _inFrame;
    bool _captureRequested;
    byte[]? _lastCapture;
    int _lastCaptureFrame = -1;
    int _frame;
    int _vsync = -1;
    bool _closed;
    bool _screenAdopted;

    RaylibRenderer(RendererOptions options)
    {
        var flags = (RL.ConfigFlags)0;
        if (options.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= RL.ConfigFlags.HiddenWindow;
        if (options.VSync > 0) flags |= RL.ConfigFlags.VSyncHint;
        if (options.QualityLevel >= 2) flags |= RL.ConfigFlags.Msaa4xHint;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        _windowOpen = true;
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetWindowMinSize(320, 240);
        if (options.Icon is { } icon) SetWindowIcon(icon);
        if (options.FullScreen) RL.Raylib.ToggleBorderlessWindowed();
        _vsync = options.VSync;
        _painter = new RaylibGuiPainter(_fonts, _gpu);
        _scene = new SceneRenderer(_gpu, _fonts, _painter);
        TextMeasurer = new RaylibTextMeasurer(_fonts);
    }

    public void SetIcon(Texture2D icon)
    {
        if (!_closed) SetWindowIcon(icon);
    }

    static unsafe void SetWindowIcon(Texture2D icon)
    {
        int count = icon.Width * icon.Height;
        var data = (Rgba32*)RL.Raylib.MemAlloc((uint)(count * sizeof(Rgba32)));
        for (int i = 0; i < count; i++) data[i] = icon.Pixels[i];
        var image = new RL.Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        RL.Raylib.SetWindowIcon(image);
        RL.Raylib.UnloadImage(image);
    }

    /// <summary>Opens the window; throws when it cannot (check for a display first: see the factory).</summary>
    public static RaylibRenderer Open(RendererOptions options)
    {
        if (_windowOpen) throw new InvalidOperationException("a game window is already open");
        return new RaylibRenderer(options);
    }

    public bool HasWindow => !_closed;
    public bool CloseRequested { get; private set; }

    /// <summary>Measures text exactly as the GUI draws it.</summary>
    public ITextMeasurer TextMeasurer { get; }

    /// <summary>Draw calls and triangles of the last frame's 3D pass.</summary>
    public int DrawCalls => _scene.DrawCalls;
    public int Triangles => _scene.Triangles;

    /// <summary>When set, every draw of each frame is written here, replacing the last frame's (for the frame benchmark).</summary>
    internal FrameRecord? Record
    {
        get => _scene.Record;
        set
        {
            _scene.Record = value;
            _painter.Record = value;
        }
    }

    /// <summary>Takes a PNG at the end of every frame (recording); otherwise only when requested.</summary>
    public bool CaptureEveryFrame { get; set; }

    public int Width => RL.Raylib.GetScreenWidth();
    public int Height => RL.Raylib.GetScreenHeight();

    public void RequestCapture() => _captureRequested = true;

    /// <summary>Inside a frame (after the scene is drawn): the picture so far. Between frames: the picture
    /// taken at the end of the last frame if one was requested, else null and one is requested for the
    /// next frame.</summary>
    public byte[]? CaptureFramePng()
    {
        if (_closed) return null;
        if (_inFrame) return ReadScreenPng();
        if (_lastCapture != null && _lastCaptureFrame == _frame) return _lastCapture;
        _captureRequested = true;
        return null;
    }

    void UpdateScreen(Engine engine)
    {
        engine.Screen.Width = RL.Raylib.GetScreenWidth();
        engine.Screen.Height = RL.Raylib.GetScreenHeight();
    }

    public void OnFrameStart(Engine engine)
    {
        if (_closed) return;
        _registry.ScanOnce(engine);
        bool borderless = RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);
        if (!_screenAdopted)
        {
            // The window's first state (full screen and vsync from the options) is the game's starting state.
            _screenAdopted = true;
            engine.Screen.FullScreen = borderless;
            engine.Screen.VSyncCount = Math.Max(0, _vsync);
        }
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11)) engine.Screen.FullScreen = !engine.Screen.FullScreen;
        if (engine.Screen.FullScreen != borderless) RL.Raylib.ToggleBorderlessWindowed();
        ApplyVSync(engine.Screen.VSyncCount);
        UpdateScreen(engine);
        if (RL.Raylib.WindowShouldClose()) CloseRequested = true;
    }

    void ApplyVSync(int count)
    {
        if (count == _vsync) return;
        _vsync = count;
        if (count <= 0)
        {
            RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
            RL.Raylib.SetTargetFPS(0);
            return;
        }
        RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
        // Every second refresh: cap the frame rate at half the monitor's.
        int refresh = RL.Raylib.GetMonitorRefreshRate(RL.Raylib.GetCurrentMonitor());
        RL.Raylib.SetTargetFPS(count >= 2 && refresh > 0 ? refresh / 2 : 0);
    }

    void BeginFrame()
    {
        if (_inFrame) return;
        RL.Raylib.BeginDrawing();
        _inFrame = true;
    }

    public void OnRender(Engine engine)
    {
        if (_closed) return;
        _registry.ScanOnce(engine);
        BeginFrame();
        _scene.Draw(engine, _registry, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
    }

    public void OnGuiDone(Engine engine)
    {
        if (_closed) return;
        BeginFrame();
        if (engine.GuiDriver is IGuiDrawSource source) _painter.Paint(source.DrawList);
    }

    public void OnFrameEnd(Engine engine)
    {
        if (_closed) return;
        BeginFrame();
        _frame++;
        if (_captureRequested || CaptureEveryFrame)
        {
            _lastCapture = ReadScreenPng();
            _lastCaptureFrame = _frame;
            _captureRequested = false;
        }
        RL.Raylib.EndDrawing();
        _inFrame = false;
        _gpu.SweepNow();
    }

    byte[]? ReadScreenPng()
    {
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                byte* data = RL.Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (data == null || size <= 0) return null;
                var png = new ReadOnlySpan<byte>(data, size).ToArray();
                RL.Raylib.MemFree(data);
                return png;
            }
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    public void OnComponentAdded(Component component) => _registry.Add(component);
    public void OnComponentRemoved(Component component) => _registry.Remove(component);

    public void OnShutdown(Engine engine) => Close();

    public void Close()
    {
        if (_closed) return;
        if (_inFrame)
        {
            RL.Raylib.EndDrawing();
            _inFrame = false;
        }
        _scene.Dispose();
        _gpu.Dispose();
        _fonts.Dispose();
        RL.Raylib.CloseWindow();
        _closed = true;
        _windowOpen = false;
    }
}
