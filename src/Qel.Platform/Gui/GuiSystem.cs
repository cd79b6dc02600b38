using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Gui;

/// <summary>Runs the GUI pass each frame: calls the components' OnGUI (their GUI calls fill layers), orders
/// the layers by depth and window order, collects <see cref="DrawList"/> for the renderer, and decides which
/// control a press belongs to. A press goes to the front-most control under the pointer; within one layer the
/// control drawn first wins, and a window takes presses before the layer it was opened from.</summary>
public sealed class GuiSystem : IEngineModule, IGuiDriver, IGuiDrawSource
{
    readonly Dictionary<Component, int> _serials = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Component, int> _depths = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(int owner, int window), long> _windowZ = new();
    long _zCounter;
    int _nextSerial = 1;
    Dictionary<(int, int, int), Rect> _layoutPrev = new(), _layoutNext = new();
    Dictionary<(int, int, int), Vector2> _contentPrev = new(), _contentNext = new();
    Dictionary<int, string> _namesPrev = new();

    /// <summary>Makes a GUI system the engine's GUI driver and adds it as a module.</summary>
    public static GuiSystem Install(Engine engine)
    {
        var gui = new GuiSystem();
        engine.GuiDriver = gui;
        engine.AddModule(gui);
        return gui;
    }

    /// <summary>What the last pass drew, back to front, in pixels from the top-left.</summary>
    public GuiDrawList DrawList { get; } = new();

    public ITextMeasurer Measurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>The skin each component's OnGUI starts with.</summary>
    public GUISkin DefaultSkin { get; set; } = GUISkin.CreateDefault();

    /// <summary>Pointer travel after which a press on a control inside a scroll view becomes a scroll drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 30f;

    /// <summary>True while the pointer is over a control that takes presses (as of the last pass), so world
    /// touch controls can leave such a finger to the GUI.</summary>
    public bool PointerOverControl => HotId > 0;

    /// <summary>True while a press that began on a control is held.</summary>
    public bool ControlHasPress => ActiveId > 0;

    // The classic hot/active pair: hot is the front-most control under the pointer, active the one that owns
    // the current press. 0 means none; −1 means a press that landed on no control.
    internal int HotId { get; private set; }
    internal int HotScrollId { get; private set; }
    internal int ActiveId { get; set; }
    internal ControlKind ActiveKind { get; set; }
    internal (int owner, int window) ActiveWindow { get; set; }
    internal Vector2 GrabPointer { get; set; }
    internal Vector2 GrabOffset { get; set; }
    internal Vector2 GrabScroll { get; set; }
    internal Vector2 GrabThumbScale { get; set; }

    internal int KeyboardId { get; set; }
    internal string? PendingFocus { get; set; }
    internal int PendingFocusAge { get; set; }
    internal bool CaretToEnd { get; set; }
    internal int Caret { get; set; }

    public void OnFrameStart(Engine engine) => engine.GuiDriver ??= this;

    public void OnComponentRemoved(Component component)
    {
        _serials.Remove(component);
        _depths.Remove(component);
    }

    internal int DepthOf(Component c) => _depths.TryGetValue(c, out var d) ? d : 0;
    internal void SetDepth(Component c, int depth) => _depths[c] = depth;

    internal long WindowZ(int owner, int window) => _windowZ.TryGetValue((owner, window), out var z) ? z : 0;
    internal void RaiseWindow(int owner, int window) => _windowZ[(owner, window)] = ++_zCounter;

    internal Rect? PredictedRect(int owner, int window, int seq) =>
        _layoutPrev.TryGetValue((owner, window, seq), out var r) ? r : null;

    internal void StoreRect(int owner, int window, int seq, Rect r) => _layoutNext[(owner, window, seq)] = r;

    internal Vector2? PredictedContent(int owner, int window, int seq) =>
        _contentPrev.TryGetValue((owner, window, seq), out var v) ? v : null;

    internal void StoreContent(int owner, int window, int seq, Vector2 v) => _contentNext[(owner, window, seq)] = v;

    /// <summary>The name of the control holding the keyboard, or "".</summary>
    internal string FocusedName(GuiPass? pass)
    {
        if (PendingFocus != null) return PendingFocus;
        if (KeyboardId == 0) return "";
        if (pass != null && pass.Names.TryGetValue(KeyboardId, out var n)) return n;
        return _namesPrev.TryGetValue(KeyboardId, out var p) ? p : "";
    }

    public void RunPass(Engine engine, IReadOnlyList<Component> guiComponents)
    {
        DrawList.Clear();
        var pass = new GuiPass(this, engine);
        var previous = GuiPass.Enter(pass);
        try
        {
            // Components behind (higher depth) first, keeping the engine's order among equals.
            var ordered = guiComponents.Select((c, i) => (c, i)).OrderByDescending(t => DepthOf(t.c)).ThenBy(t => t.i).ToList();
            foreach (var (c, i) in ordered) RunComponent(pass, engine, c, i);
            Finish(pass, engine);
        }
        finally
        {
            GuiPass.Leave(previous);
        }
    }

    void RunComponent(GuiPass pass, Engine engine, Component c, int order)
    {
        if (!_serials.TryGetValue(c, out var serial)) _serials[c] = serial = _nextSerial++;
        pass.Owner = c;
        pass.OwnerSerial = serial;
        pass.OwnerOrder = order;
        pass.Depth = DepthOf(c);
        pass.Skin = DefaultSkin;
        pass.Color = pass.BackgroundColor = pass.ContentColor = Rendering.Color.White;
        pass.Enabled = true;
        pass.Changed = false;
        pass.NextControlName = null;
        var layer = new GuiLayer(serial, order, -1, 0, pass.Layers.Count);
        pass.Layers.Add(layer);
        pass.Layer = layer;
        pass.Containers = new Stack<GuiContainer>();
        var screen = new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
        pass.Containers.Push(new GuiContainer { Clip = screen, Size = new Vector2(screen.Width, screen.Height), LayoutArea = screen });
        try
        {
            engine.CallOnGui(c);
        }
        finally
        {
            // Close what the component left open, so one component cannot spoil the next.
            while (pass.Containers.Count > 1) pass.PopContainer();
            pass.PopContainer();
            SetDepth(c, pass.Depth);
            foreach (var l in pass.Layers)
                if (l.OwnerSerial == serial) l.Depth = pass.Depth;
        }
    }

    void Finish(GuiPass pass, Engine engine)
    {
        var layers = pass.Layers
            .OrderByDescending(l => l.Depth).ThenBy(l => l.OwnerOrder)
            .ThenBy(l => l.IsWindow ? 1 : 0).ThenBy(l => l.Z).ThenBy(l => l.CallIndex).ToList();
        foreach (var l in layers)
            foreach (var cmd in l.Commands) DrawList.Add(cmd);

        Consumer? hot = null;
        for (int i = layers.Count - 1; i >= 0 && hot == null; i--)
            foreach (var c in layers[i].Consumers)
                if (c.Hit.Contains(pass.Pointer))
                {
                    hot = c;
                    break;
                }
        HotId = hot?.Id ?? 0;
        HotScrollId = hot == null ? 0 : hot.Kind == ControlKind.ScrollView ? hot.Id : hot.ScrollId;

        // The keyboard leaves a field that is no longer drawn; a focus asked for a control that was not
        // drawn in this pass nor the next is dropped.
        if (KeyboardId != 0 && !pass.TextFields.Contains(KeyboardId)) KeyboardId = 0;
        if (PendingFocus != null && ++PendingFocusAge > 1) PendingFocus = null;

        if (pass.Pressed) BeginPress(hot, pass);
        if (!pass.Down) ActiveId = 0;
        engine.Input.KeyboardCaptured = KeyboardId != 0;

        (_layoutPrev, _layoutNext) = (_layoutNext, _layoutPrev);
        _layoutNext.Clear();
        (_contentPrev, _contentNext) = (_contentNext, _contentPrev);
        _contentNext.Clear();
        _namesPrev = new Dictionary<int, string>(pass.Names);
    }

    void BeginPress(Consumer? target, GuiPass pass)
    {
        if (target == null)
        {
            ActiveId = -1;
            KeyboardId = 0;
            return;
        }
        ActiveId = target.Id;
        ActiveKind = target.Kind;
        GrabPointer = pass.Pointer;
        GrabScroll = target.Scroll;
        GrabThumbScale = target.ThumbScale;
        ActiveWindow = (target.Layer.OwnerSerial, target.Layer.WindowId);
        GrabOffset = pass.Pointer - target.Anchor;
        if (target.Layer.IsWindow) RaiseWindow(target.Layer.OwnerSerial, target.Layer.WindowId);
        if (target.Kind == ControlKind.TextField)
        {
            if (KeyboardId != target.Id) CaretToEnd = true;
            KeyboardId = target.Id;
        }
        else if (target.Kind == ControlKind.WindowBack)
        {
            KeyboardId = 0;
        }
    }
}
