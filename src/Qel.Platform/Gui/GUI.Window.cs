using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Gui;

public static partial class GUI
{
    public static Rect Window(int id, Rect clientRect, Action<int> func, string text) =>
        Window(id, clientRect, func, new GUIContent(text), Skin.Window);

    public static Rect Window(int id, Rect clientRect, Action<int> func, string text, GUIStyle style) =>
        Window(id, clientRect, func, new GUIContent(text), style);

    /// <summary>A window drawn above this component's other controls, taking presses before them. The function
    /// draws its inside, in coordinates from the window's corner. Returns the rectangle, moved when the player
    /// drags a <see cref="DragWindow(Rect)"/> handle; keep it for the next frame.</summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, GUIContent title, GUIStyle style)
    {
        if (GuiPass.Here is not { } p) return clientRect;
        var sys = p.System;
        int owner = p.OwnerSerial;
        style ??= Skin.Window;
        var parent = p.Container;
        if (sys.ActiveKind == ControlKind.Drag && sys.ActiveId > 0 && sys.ActiveWindow == (owner, id) && p.Down)
        {
            var corner = KeepOnScreen(p, p.Pointer - sys.GrabOffset, clientRect);
            clientRect = clientRect with { X = corner.X - parent.Origin.X, Y = corner.Y - parent.Origin.Y };
        }
        var screen = GuiGeometry.Normalize(p.ToScreen(clientRect));
        var layer = new GuiLayer(owner, p.OwnerOrder, id, sys.WindowZ(owner, id), p.Layers.Count)
        {
            Depth = p.Depth, WindowScreen = screen,
        };
        p.Layers.Add(layer);
        var savedLayer = p.Layer;
        var savedContainers = p.Containers;
        p.Layer = layer;
        p.Containers = new Stack<GuiContainer>();
        var screenRect = new Rect(0, 0, p.Engine.Screen.Width, p.Engine.Screen.Height);
        var size = new Vector2(screen.Width, screen.Height);
        p.PushContainer(new GuiContainer
        {
            Origin = new Vector2(screen.X, screen.Y), Clip = GuiGeometry.Intersect(screen, screenRect), Size = size,
            LayoutArea = style.Padding.Remove(new Rect(0, 0, size.X, size.Y)),
        }, clip: true);
        try
        {
            GuiPainter.DrawStyle(p, screen, title, style);
            func?.Invoke(id);
        }
        finally
        {
            while (p.Containers.Count > 1) p.PopContainer();
            // Last in the window, so everything inside it takes a press first.
            p.Register(p.NextId(ControlKind.WindowBack), screen, ControlKind.WindowBack);
            p.PopContainer();
            p.Layer = savedLayer;
            p.Containers = savedContainers;
        }
        return clientRect;
    }

    /// <summary>Makes a part of the current window (window coordinates) a handle that drags it.</summary>
    public static void DragWindow(Rect position)
    {
        if (GuiPass.Here is not { } p) return;
        if (!p.Layer.IsWindow) return;
        var screen = p.ToScreen(position);
        var corner = new Vector2(p.Layer.WindowScreen.X, p.Layer.WindowScreen.Y);
        p.Register(new Consumer(p.NextId(ControlKind.Drag), p.Visible(screen), ControlKind.Drag, p.Container.ScrollId, p.Layer)
        {
            Anchor = corner,
        });
    }

    /// <summary>The whole window is its drag handle (where nothing drawn before takes the press).</summary>
    public static void DragWindow() => DragWindow(new Rect(-100000, -100000, 200000, 200000));

    static Vector2 KeepOnScreen(GuiPass p, Vector2 corner, Rect rect)
    {
        float w = Math.Abs(rect.Width), h = Math.Abs(rect.Height);
        float sw = p.Engine.Screen.Width, sh = p.Engine.Screen.Height;
        float x = w <= sw ? Math.Clamp(corner.X, 0, sw - w) : corner.X;
        float y = h <= sh ? Math.Clamp(corner.Y, 0, sh - h) : corner.Y;
        return new Vector2(x, y);
    }
}
