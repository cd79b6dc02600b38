/*
 * Edits and draws a one-line text field, frame by frame. TextField takes up a pending focus
 * request, registers for presses, passes the text through Edit while it holds the keyboard, then
 * draws the result and a blinking caret. The caller owns the text and must pass the returned
 * string in again. The caret position is a single value in the GUI system shared by the fields, so
 * Edit runs for the focused one alone.
 */
using Qel.Platform.Core;
using Qel.Platform.Input;
using Qel.Platform.Rendering;

namespace Qel.Platform.Gui;

public static partial class GUI
{
    public static string TextField(Rect position, string text) => TextField(position, text, -1, Skin.TextField);
    public static string TextField(Rect position, string text, int maxLength) => TextField(position, text, maxLength, Skin.TextField);
    public static string TextField(Rect position, string text, GUIStyle style) => TextField(position, text, -1, style);

    /// <summary>A one-line text field: a press gives it the keyboard; typing, Backspace, Delete, the arrows,
    /// Home and End edit it. Typing stops at <paramref name="maxLength"/> characters (below 1: no limit).</summary>
    public static string TextField(Rect position, string text, int maxLength, GUIStyle style)
    {
        if (GuiPass.Here is not { } p) return text ?? "";
        var sys = p.System;
        style ??= Skin.TextField;
        text ??= "";
        int id = p.NextId(ControlKind.TextField);
        var name = p.TakeName(id);
        // The null test keeps a field without a name from matching when no focus is pending.
        if (sys.PendingFocus != null && name == sys.PendingFocus)
        {
            // The caret jumps to the end only when the keyboard really changes hands; focusing the
            // field that already has it leaves the caret in place.
            if (sys.KeyboardId != id) sys.CaretToEnd = true;
            sys.KeyboardId = id;
            sys.PendingFocus = null;
        }
        var screen = p.ToScreen(position);
        p.TextFields.Add(id);
        if (p.Enabled) p.Register(id, screen, ControlKind.TextField);
        bool focused = p.Enabled && sys.KeyboardId == id;
        if (focused)
        {
            var edited = Edit(p, text, maxLength);
            // Moving the caret alone does not count as a change; the text has to differ.
            if (edited != text) p.Changed = true;
            text = edited;
        }
        bool hover = p.Enabled && sys.HotId == id && (sys.ActiveId == 0 || sys.ActiveId == id);
        GuiPainter.DrawStyle(p, screen, new GUIContent(text), style, hover, false, false, focused);
        // Drawn in the first half of each second: 3.2 s gives 6, even, so shown; 3.7 s gives 7, so
        // hidden.
        if (focused && (int)(p.Engine.Clock.Elapsed * 2) % 2 == 0) DrawCaret(p, screen, text, style);
        return text;
    }

    static string Edit(GuiPass p, string text, int maxLength)
    {
        var sys = p.System;
        var input = p.Engine.Input;
        if (sys.CaretToEnd)
        {
            sys.Caret = text.Length;
            sys.CaretToEnd = false;
        }
        // The caller may have passed a shorter text than last time, so the stored caret can lie
        // past its end; Remove and Insert would then throw.
        int caret = Math.Clamp(sys.Caret, 0, text.Length);
        if (input.GetKeyRepeat(Key.Backspace) && caret > 0)
        {
            text = text.Remove(caret - 1, 1);
            caret--;
        }
        if (input.GetKeyRepeat(Key.Delete) && caret < text.Length) text = text.Remove(caret, 1);
        if (input.GetKeyRepeat(Key.Left)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyRepeat(Key.Right)) caret = Math.Min(text.Length, caret + 1);
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = text.Length;
        // Typed text goes in after the editing keys: "abc" with the caret at 2, Backspace and a
        // typed "x" gives "ac", then "axc" with the caret at 2 again.
        foreach (var ch in input.TypedText)
        {
            if (char.IsControl(ch)) continue;
            // Stops insertion only; a text that is already too long is not cut.
            if (maxLength > 0 && text.Length >= maxLength) break;
            text = text.Insert(caret, ch.ToString());
            caret++;
        }
        sys.Caret = caret;
        return text;
    }

    static void DrawCaret(GuiPass p, Rect screen, string text, GUIStyle style)
    {
        var inner = style.Padding.Remove(GuiGeometry.Normalize(screen));
        int size = style.ResolveFontSize(p.Skin);
        var before = GuiPainter.MeasureText(p.System.Measurer, text[..Math.Clamp(p.System.Caret, 0, text.Length)], size);
        float whole = GuiPainter.MeasureText(p.System.Measurer, text, size).X;
        // Line height comes from a fixed letter, so an empty field still gets a caret of normal
        // height.
        float lineH = p.System.Measurer.Measure("X", size).Y;
        // The caret sits in the text where the style's alignment puts the text (centred names too).
        var (ax, _) = Qel.Platform.Rendering.TextLayout.AlignFactors(style.Alignment);
        // Spare width is shared out by the alignment factor: 100 inside, 40 of text and a factor
        // of 0.5 start the text 30 pixels in. A text wider than the field starts at the left edge.
        float start = inner.X + Math.Max(0, inner.Width - whole) * ax;
        // Held one pixel inside the right edge when the text before the caret is too wide.
        float x = Math.Min(inner.XMax - 1, start + before.X);
        float y = inner.Y + Math.Max(0, (inner.Height - lineH) / 2);
        var color = (style.Focused.TextColor ?? style.Normal.TextColor ?? Color.White) * p.ContentTint;
        p.Add(new GuiRectCommand(p.Visible(new Rect(x, y, Math.Max(1, size / 12f), lineH)), color));
    }
}
