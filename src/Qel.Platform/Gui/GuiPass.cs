using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.Platform.Gui;

internal enum ControlKind { Button, RepeatButton, Toggle, TextField, Drag, ScrollView, ScrollThumb, WindowBack }

/// <summary>A control that takes presses inside its (clipped, on-screen) rectangle.</summary>
internal sealed record Consumer(int Id, Rect Hit, ControlKind Kind, int ScrollId, GuiLayer Layer)
{
    /// <summary>Drag handles: the window's corner on screen. Scroll views and thumbs: the scroll position
    /// and, for thumbs, content pixels per thumb pixel.</summary>
    public Vector2 Anchor { get; init; }
    public Vector2 Scroll { get; init; }
    public Vector2 ThumbScale { get; init; }
}

/// <summary>The controls and drawing of one component's own GUI, or of one of its windows.</summary>
internal sealed class GuiLayer
{
    public GuiLayer(int ownerSerial, int ownerOrder, int windowId, long z, int callIndex)
    {
        OwnerSerial = ownerSerial;
        OwnerOrder = ownerOrder;
        WindowId = windowId;
        Z = z;
        CallIndex = callIndex;
    }

    public int OwnerSerial { get; }
    public int OwnerOrder { get; }
    /// <summary>−1 for the component's own layer.</summary>
    public int WindowId { get; }
    public long Z { get; }
    public int CallIndex { get; }
    public int Depth { get; set; }
    public List<GuiCommand> Commands { get; } = new();
    public List<Consumer> Consumers { get; } = new();
    public Dictionary<ControlKind, int> Counters { get; } = new();
    public int LayoutSeq { get; set; }
    public bool IsWindow => WindowId >= 0;

    /// <summary>Windows: the window's rectangle on screen.</summary>
    public Rect WindowScreen { get; set; }
}

/// <summary>A coordinate space: a group, a window's inside or a scroll view's content.</summary>
internal sealed class GuiContainer
{
    public Vector2 Origin;      // screen position of this space's (0, 0)
    public Rect Clip;           // screen rectangle outside which nothing shows or is hit
    public Vector2 Size;        // size of the space (for layout)
    public int ScrollId;        // innermost scroll view around this space, 0 none
    public Vector2 Scroll;
    public Vector2 MaxScroll;
    public bool OwnsScroll;     // this container is that scroll view's content
    public Rect ScrollVisible;  // screen rectangle of the scroll view's visible part
    public Vector2 ScrollBar;   // pixels taken by the bars (x: vertical bar width, y: horizontal bar height)
    public bool PushedClip;
    public LayoutRoot? Layout;
    public Rect LayoutArea;
}

/// <summary>Everything one GUI pass knows: the pointer this frame and the layers being filled.</summary>
internal sealed class GuiPass
{
    [ThreadStatic] static GuiPass? _current;

    public GuiPass(GuiSystem system, Engine engine)
    {
        System = system;
        Engine = engine;
        var input = engine.Input;
        var m = input.MousePosition;
        Pointer = new Vector2(m.X, engine.Screen.Height - m.Y);
        Down = input.GetMouseButton(0);
        Pressed = input.GetMouseButtonDown(0);
        Released = input.GetMouseButtonUp(0);
        Wheel = input.MouseWheel;
    }

    public static GuiPass? Current => _current;

    static int _warnedDetached;

    /// <summary>The running pass; null outside one (logged once, since a GUI call there draws nothing).</summary>
    public static GuiPass? Here
    {
        get
        {
            var c = _current;
            if (c == null && Interlocked.Exchange(ref _warnedDetached, 1) == 0)
                Log.Warn("GUI drawn outside a GUI pass (no GUI system installed?): nothing is drawn");
            return c;
        }
    }

    public static GuiPass? Enter(GuiPass pass)
    {
        var previous = _current;
        _current = pass;
        return previous;
    }

    public static void Leave(GuiPass? previous) => _current = previous;

    public GuiSystem System { get; }
    public Engine Engine { get; }
    public Vector2 Pointer { get; }
    public bool Down { get; }
    public bool Pressed { get; }
    public bool Released { get; }
    public float Wheel { get; }
    public bool ClickUsed { get; set; }
    public HashSet<int> TextFields { get; } = new();

    public List<GuiLayer> Layers { get; } = new();
    public GuiLayer Layer { get; set; } = null!;
    public Stack<GuiContainer> Containers { get; set; } = new();
    public GuiContainer Container => Containers.Peek();

    // Per-component GUI state, reset before each component's OnGUI.
    public Component? Owner { get; set; }
    public int OwnerSerial { get; set; }
    public int OwnerOrder { get; set; }
    public int Depth { get; set; }
    public GUISkin Skin { get; set; } = null!;
    public Color Color { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = Color.White;
    public Color ContentColor { get; set; } = Color.White;
    public bool Enabled { get; set; } = true;
    public bool Changed { get; set; }
    public string? NextControlName { get; set; }
    public Dictionary<int, string> Names { get; } = new();

    public int NextId(ControlKind kind)
    {
        var layer = Layer;
        layer.Counters.TryGetValue(kind, out var n);
        layer.Counters[kind] = n + 1;
        return (HashCode.Combine(layer.OwnerSerial, layer.WindowId, (int)kind, n) & 0x7FFFFFFF) | 1;
    }

    /// <summary>Takes the name given by SetNextControlName for the control just made.</summary>
    public string? TakeName(int id)
    {
        var name = NextControlName;
        NextControlName = null;
        if (name != null) Names[id] = name;
        return name;
    }

    public Rect ToScreen(Rect r) => new(r.X + Container.Origin.X, r.Y + Container.Origin.Y, r.Width, r.Height);

    public Rect Visible(Rect screen) => GuiGeometry.Intersect(GuiGeometry.Normalize(screen), Container.Clip);

    public void Add(GuiCommand c) => Layer.Commands.Add(c);

    public Consumer Register(int id, Rect screen, ControlKind kind)
    {
        var c = new Consumer(id, Visible(screen), kind, Container.ScrollId, Layer);
        Layer.Consumers.Add(c);
        return c;
    }

    public void Register(Consumer c) => Layer.Consumers.Add(c);

    public void PushContainer(GuiContainer c, bool clip)
    {
        c.PushedClip = clip;
        if (clip) Add(new GuiPushClipCommand(c.Clip));
        Containers.Push(c);
    }

    public GuiContainer PopContainer()
    {
        var c = Containers.Pop();
        if (c.Layout != null) GuiLayoutEngine.Finish(this, c);
        if (c.PushedClip) Add(new GuiPopClipCommand());
        return c;
    }

    public float Alpha => Enabled ? 1f : 0.5f;
    public Color BackTint => Color * BackgroundColor * new Color(1, 1, 1, Alpha);
    public Color ContentTint => Color * ContentColor * new Color(1, 1, 1, Alpha);
}

internal static class GuiGeometry
{
    public static Rect Normalize(Rect r) =>
        new(Math.Min(r.X, r.XMax), Math.Min(r.Y, r.YMax), Math.Abs(r.Width), Math.Abs(r.Height));

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
