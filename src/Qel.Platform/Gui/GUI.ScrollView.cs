/*
 * Shows a clipped part of larger content and works out its scroll position from content drags, the
 * wheel and the two bars. BeginScrollView decides which bars are needed, moves and clamps the
 * position, draws the frame and bars, then pushes a container that shifts and clips what is drawn
 * next. EndScrollView pops that container and registers the view for presses, so the two calls
 * must be paired around the content. Drag state stays in the GUI system between frames; the
 * position belongs to the caller, who passes the returned value in again.
 */
using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Gui;

public static partial class GUI
{
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        BeginScrollView(position, scrollPosition, viewRect, false, false);

    /// <summary>Starts a clipped view of a larger content (<paramref name="viewRect"/>, content coordinates).
    /// It scrolls with the wheel while the pointer is over it, by dragging the content (also a press that began
    /// on a control inside it), and by its bars. Returns the new, clamped scroll position.</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal,
        bool alwaysShowVertical) =>
        BeginScrollView(position, scrollPosition, viewRect, alwaysShowHorizontal, alwaysShowVertical, out _, out _);

    /// <summary>
    /// Also hands back the scroll limit and whether input moved the view in this call, which the
    /// layout version needs. Outside a GUI pass the position returns unclamped.
    /// </summary>
    internal static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal,
        bool alwaysShowVertical, out Vector2 max, out bool moved)
    {
        max = Vector2.Zero;
        moved = false;
        if (GuiPass.Here is not { } p) return scrollPosition;
        var sys = p.System;
        var skin = p.Skin;
        // All three ids are taken even when no bar is drawn, so a bar that appears does not change
        // how many ids are used.
        int id = p.NextId(ControlKind.ScrollView);
        int thumbV = p.NextId(ControlKind.ScrollThumb);
        int thumbH = p.NextId(ControlKind.ScrollThumb);
        var screen = GuiGeometry.Normalize(p.ToScreen(position));
        float bar = skin.ScrollbarSize;
        bool needV = alwaysShowVertical || viewRect.Height > screen.Height;
        bool needH = alwaysShowHorizontal || viewRect.Width > screen.Width - (needV ? bar : 0);
        // A horizontal bar takes height and can make a vertical one necessary: with a 100 x 100
        // view, bar 15 and content 120 x 95, needH is true, 95 > 85 then sets needV, and max
        // becomes (35, 10).
        if (needH && !needV) needV = viewRect.Height > screen.Height - bar;
        float visW = Math.Max(0, screen.Width - (needV ? bar : 0)), visH = Math.Max(0, screen.Height - (needH ? bar : 0));
        max = new Vector2(Math.Max(0, viewRect.Width - visW), Math.Max(0, viewRect.Height - visH));

        var start = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
        var scroll = start;
        // The content follows the pointer, hence the minus: dragging up by 30 pixels adds 30 to
        // scroll.Y. The thumbs below go the other way, with travel scaled up to content pixels.
        if (p.Down && sys.ActiveId == id && sys.ActiveKind == ControlKind.ScrollView)
            scroll = sys.GrabScroll - (p.Pointer - sys.GrabPointer);
        if (p.Down && sys.ActiveId == thumbV) scroll.Y = sys.GrabScroll.Y + (p.Pointer.Y - sys.GrabPointer.Y) * sys.GrabThumbScale.Y;
        if (p.Down && sys.ActiveId == thumbH) scroll.X = sys.GrabScroll.X + (p.Pointer.X - sys.GrabPointer.X) * sys.GrabThumbScale.X;
        if (p.Wheel != 0 && sys.HotScrollId == id)
        {
            // The wheel moves the view sideways only when there is no vertical range.
            if (max.Y > 0) scroll.Y -= p.Wheel * sys.WheelStep;
            else scroll.X -= p.Wheel * sys.WheelStep;
        }
        scroll = Vector2.Clamp(scroll, Vector2.Zero, max);
        // Compared with the clamped start, so a position passed in beyond the end does not count
        // as movement.
        moved = scroll != start;

        GuiPainter.DrawStyle(p, screen, GUIContent.None, skin.ScrollView);
        if (needV)
            Bar(p, thumbV, new Rect(screen.X + visW, screen.Y, bar, visH), scroll, max, visH, viewRect.Height, vertical: true);
        if (needH)
            Bar(p, thumbH, new Rect(screen.X, screen.Y + visH, visW, bar), scroll, max, visW, viewRect.Width, vertical: false);

        var visible = p.Visible(new Rect(screen.X, screen.Y, visW, visH));
        // With screen.X 50, viewRect.X 10 and scroll.X 5 the origin is 35, so content at x = 15
        // lands on the view's left edge. OwnsScroll sets this container apart from a group inside
        // it, which copies ScrollId too.
        p.PushContainer(new GuiContainer
        {
            Origin = new Vector2(screen.X - viewRect.X - scroll.X, screen.Y - viewRect.Y - scroll.Y), Clip = visible,
            Size = new Vector2(Math.Max(viewRect.Width, visW), viewRect.Height), LayoutArea = new Rect(0, 0, visW, viewRect.Height),
            ScrollId = id, Scroll = scroll, MaxScroll = max, OwnsScroll = true, ScrollVisible = visible,
            ScrollBar = new Vector2(needV ? bar : 0, needH ? bar : 0),
        }, clip: true);
        return scroll;
    }

    public static void EndScrollView()
    {
        if (GuiPass.Here is not { } p) return;
        if (p.Containers.Count <= 1) return;
        // Popped before registering, so that p.Container is the enclosing space and its ScrollId
        // links a nested view to the outer one.
        var c = p.PopContainer();
        if (!c.OwnsScroll) return;
        // After the content, so the controls inside take a press before the view's own drag.
        p.Register(new Consumer(c.ScrollId, c.ScrollVisible, ControlKind.ScrollView, p.Container.ScrollId, p.Layer) { Scroll = c.Scroll });
    }

    static void Bar(GuiPass p, int thumbId, Rect track, Vector2 scroll, Vector2 max, float visible, float content, bool vertical)
    {
        var skin = p.Skin;
        GuiPainter.DrawStyle(p, track, GUIContent.None, vertical ? skin.VerticalScrollbar : skin.HorizontalScrollbar);
        float trackLen = vertical ? track.Height : track.Width;
        // Track 100, visible 100, content 400 and bar size 15 give 25, raised to the minimum of
        // 30. The minimum is itself capped at trackLen, because Math.Clamp throws when min exceeds
        // max.
        float thumbLen = content > 0 ? Math.Clamp(trackLen * visible / content, Math.Min(trackLen, skin.ScrollbarSize * 2), trackLen) : trackLen;
        float range = vertical ? max.Y : max.X;
        float t = range > 0 ? (vertical ? scroll.Y : scroll.X) / range : 0;
        float offset = (trackLen - thumbLen) * t;
        var thumb = vertical
            ? new Rect(track.X, track.Y + offset, track.Width, thumbLen)
            : new Rect(track.X + offset, track.Y, thumbLen, track.Height);
        var sys = p.System;
        bool hover = sys.HotId == thumbId && (sys.ActiveId == 0 || sys.ActiveId == thumbId);
        GuiPainter.DrawStyle(p, thumb, GUIContent.None, vertical ? skin.VerticalScrollbarThumb : skin.HorizontalScrollbarThumb,
            hover, sys.ActiveId == thumbId);
        float free = trackLen - thumbLen;
        // Scroll pixels per pointer pixel: a range of 300 over 70 free pixels gives about 4.3. A
        // thumb that fills its track gets 0, so dragging it moves nothing.
        float scale = free > 0 ? range / free : 0;
        // The area registered is the whole track, not just the thumb.
        p.Register(new Consumer(thumbId, p.Visible(track), ControlKind.ScrollThumb, p.Container.ScrollId, p.Layer)
        {
            Scroll = scroll, ThumbScale = vertical ? new Vector2(0, scale) : new Vector2(scale, 0),
        });
    }
}
