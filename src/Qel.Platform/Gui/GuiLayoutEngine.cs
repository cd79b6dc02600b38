using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Gui;

/// <summary>One item of an automatic layout: a control, a space, or a group of items in a row or column.</summary>
internal sealed class LayoutNode
{
    public bool IsGroup, Vertical, Flexible;
    public int Seq;
    public float W, H;
    public bool ExpandW, ExpandH;
    public float? FixW, FixH;
    public float MinW, MinH;
    public float MaxW = float.MaxValue, MaxH = float.MaxValue;
    public RectOffset Margin = new(), Padding = new();
    public List<LayoutNode> Children { get; } = new();
    public Rect Predicted, Final;
    public Vector2 Cursor;

    /// <summary>A wrapping text without a fixed width: its height follows the width it is given.</summary>
    public GUIStyle? WrapStyle;
    public GUIContent? WrapContent;
}

/// <summary>The items laid out in one space (the screen, a window, a group or a scroll view's content).</summary>
internal sealed class LayoutRoot
{
    public LayoutRoot(LayoutNode top, Rect area, int scrollSeq)
    {
        Top = top;
        Area = area;
        ScrollSeq = scrollSeq;
        Open.Push(top);
    }

    public LayoutNode Top { get; }
    public Rect Area { get; }
    /// <summary>For a scroll view's content: the view's item, whose content size is kept; else −1.</summary>
    public int ScrollSeq { get; }
    public Stack<LayoutNode> Open { get; } = new();
}

/// <summary>Automatic layout in one pass: each item is placed where the previous frame's layout put it (or,
/// new, right after its previous sibling), and the true layout, flexible spaces included, is worked out when
/// its space closes, for the next frame. A stable screen is therefore exact; a change settles in one frame.</summary>
internal static class GuiLayoutEngine
{
    public static LayoutRoot Root(GuiPass p)
    {
        var c = p.Container;
        return c.Layout ??= NewRoot(p, c.LayoutArea, -1);
    }

    public static LayoutRoot NewRoot(GuiPass p, Rect area, int scrollSeq)
    {
        var top = new LayoutNode { IsGroup = true, Vertical = true, ExpandW = true, ExpandH = true, Seq = p.Layer.LayoutSeq++ };
        top.Predicted = p.System.PredictedRect(p.Layer.OwnerSerial, p.Layer.WindowId, top.Seq) ?? area;
        top.Cursor = new Vector2(top.Predicted.X, top.Predicted.Y);
        return new LayoutRoot(top, area, scrollSeq);
    }

    /// <summary>Adds an item to the open group and returns where to draw it this frame.</summary>
    public static Rect Add(GuiPass p, LayoutNode node)
    {
        var parent = Root(p).Open.Peek();
        parent.Children.Add(node);
        node.Seq = p.Layer.LayoutSeq++;
        node.Predicted = p.System.PredictedRect(p.Layer.OwnerSerial, p.Layer.WindowId, node.Seq) ?? Guess(parent, node);
        Advance(parent, node);
        if (node.IsGroup)
            node.Cursor = new Vector2(node.Predicted.X + node.Padding.Left, node.Predicted.Y + node.Padding.Top);
        return node.Predicted;
    }

    public static Rect BeginGroup(GuiPass p, LayoutNode group)
    {
        var r = Add(p, group);
        Root(p).Open.Push(group);
        return r;
    }

    public static void EndGroup(GuiPass p)
    {
        var open = Root(p).Open;
        if (open.Count > 1) open.Pop();
    }

    static Rect Guess(LayoutNode parent, LayoutNode n)
    {
        var inner = parent.Padding.Remove(parent.Predicted);
        float w = parent.Vertical && n.ExpandW ? inner.Width - n.Margin.Horizontal : n.W;
        float h = !parent.Vertical && n.ExpandH ? inner.Height - n.Margin.Vertical : n.H;
        return new Rect(parent.Cursor.X + n.Margin.Left, parent.Cursor.Y + n.Margin.Top, Math.Max(0, w), Math.Max(0, h));
    }

    static void Advance(LayoutNode parent, LayoutNode n)
    {
        if (parent.Vertical) parent.Cursor.Y = n.Predicted.YMax + n.Margin.Bottom;
        else parent.Cursor.X = n.Predicted.XMax + n.Margin.Right;
    }

    /// <summary>Lays out a closed space and keeps the result for the next frame.</summary>
    public static void Finish(GuiPass p, GuiContainer c)
    {
        var root = c.Layout!;
        c.Layout = null;
        Measure(root.Top);
        var area = root.ScrollSeq >= 0 ? root.Area with { Height = root.Top.H } : root.Area;
        Place(p, root.Top, area);
        // Wrapped texts learn their width from the first placement; lay out again with their real heights.
        if (Rewrap(root.Top))
        {
            Measure(root.Top);
            area = root.ScrollSeq >= 0 ? root.Area with { Height = root.Top.H } : root.Area;
            Place(p, root.Top, area);
        }
        if (root.ScrollSeq >= 0)
            p.System.StoreContent(p.Layer.OwnerSerial, p.Layer.WindowId, root.ScrollSeq, new Vector2(root.Top.W, root.Top.H));
    }

    static bool Rewrap(LayoutNode n)
    {
        bool changed = false;
        foreach (var c in n.Children) changed |= Rewrap(c);
        if (n.WrapStyle == null || n.WrapContent == null || n.FixH != null) return changed;
        float h = n.WrapStyle.CalcHeight(n.WrapContent, n.Final.Width);
        if (Math.Abs(h - n.H) < 0.01f) return changed;
        n.H = h;
        return true;
    }

    static void Measure(LayoutNode n)
    {
        if (n.IsGroup)
        {
            float main = 0, cross = 0;
            foreach (var c in n.Children)
            {
                Measure(c);
                float cw = c.W + c.Margin.Horizontal, ch = c.H + c.Margin.Vertical;
                main += n.Vertical ? ch : cw;
                cross = Math.Max(cross, n.Vertical ? cw : ch);
            }
            float w = (n.Vertical ? cross : main) + n.Padding.Horizontal;
            float h = (n.Vertical ? main : cross) + n.Padding.Vertical;
            n.W = n.FixW ?? w;
            n.H = n.FixH ?? h;
        }
        n.W = Math.Clamp(n.W, n.MinW, Math.Max(n.MinW, n.MaxW));
        n.H = Math.Clamp(n.H, n.MinH, Math.Max(n.MinH, n.MaxH));
    }

    static void Place(GuiPass p, LayoutNode n, Rect r)
    {
        n.Final = r;
        p.System.StoreRect(p.Layer.OwnerSerial, p.Layer.WindowId, n.Seq, r);
        if (!n.IsGroup) return;
        var inner = n.Padding.Remove(r);
        bool v = n.Vertical;
        float used = 0;
        int flex = 0, expand = 0;
        foreach (var c in n.Children)
        {
            used += v ? c.H + c.Margin.Vertical : c.W + c.Margin.Horizontal;
            if (c.Flexible) flex++;
            else if (v ? c.ExpandH : c.ExpandW) expand++;
        }
        float extra = Math.Max(0, (v ? inner.Height : inner.Width) - used);
        // Flexible spaces take all the spare room when there are any, like springs; else stretchy items share it.
        float share = flex > 0 ? extra / flex : expand > 0 ? extra / expand : 0;
        float pos = v ? inner.Y : inner.X;
        foreach (var c in n.Children)
        {
            bool grows = flex > 0 ? c.Flexible : !c.Flexible && (v ? c.ExpandH : c.ExpandW);
            float along = (v ? c.H : c.W) + (grows ? share : 0);
            along = Math.Min(along, v ? c.MaxH : c.MaxW);
            float across = v
                ? (c.ExpandW ? Math.Min(c.MaxW, inner.Width - c.Margin.Horizontal) : c.W)
                : (c.ExpandH ? Math.Min(c.MaxH, inner.Height - c.Margin.Vertical) : c.H);
            var rect = v
                ? new Rect(inner.X + c.Margin.Left, pos + c.Margin.Top, Math.Max(0, across), along)
                : new Rect(pos + c.Margin.Left, inner.Y + c.Margin.Top, along, Math.Max(0, across));
            Place(p, c, rect);
            pos += along + (v ? c.Margin.Vertical : c.Margin.Horizontal);
        }
    }
}
