using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.Platform.Gui;

public enum GuiTextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One thing the GUI pass asks the renderer to draw, in screen pixels from the top-left.</summary>
public abstract record GuiCommand;

/// <summary>A filled rectangle, rounded by <paramref name="CornerRadius"/> pixels.</summary>
public sealed record GuiRectCommand(Rect Rect, Color Color, float CornerRadius = 0) : GuiCommand;

/// <summary>A picture stretched over a rectangle. A negative width mirrors it; <paramref name="Source"/>
/// is a part of the picture in 0..1 coordinates (null: all of it).</summary>
public sealed record GuiTextureCommand(Rect Rect, Texture2D Texture, Color Tint, Rect? Source = null) : GuiCommand;

/// <summary>Text inside a rectangle, aligned, optionally wrapped, with an optional one-pixel shadow.</summary>
public sealed record GuiTextCommand(Rect Rect, string Text, int FontSize, Color Color, GuiTextAlign Align,
    bool Wrap, Color? Shadow = null) : GuiCommand;

/// <summary>Clips later commands to a rectangle until the matching <see cref="GuiPopClipCommand"/>. Nested clips
/// arrive already cut to the clip around them, so the innermost one alone decides.</summary>
public sealed record GuiPushClipCommand(Rect Rect) : GuiCommand;

public sealed record GuiPopClipCommand : GuiCommand;

/// <summary>The commands of one GUI pass in drawing order (back to front).</summary>
public sealed class GuiDrawList
{
    readonly List<GuiCommand> _commands = new();
    public IReadOnlyList<GuiCommand> Commands => _commands;
    public void Add(GuiCommand command) => _commands.Add(command);
    public void Clear() => _commands.Clear();
}

/// <summary>Measures text as the renderer will draw it. Headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    System.Numerics.Vector2 Measure(string text, int fontSize);
}

/// <summary>A fixed-advance estimate for headless runs: glyphs 0.55 of the font size wide, lines 1.2 high.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public System.Numerics.Vector2 Measure(string text, int fontSize)
    {
        var lines = text.Split('\n');
        int longest = 0;
        foreach (var l in lines) longest = Math.Max(longest, l.Length);
        return new System.Numerics.Vector2(longest * fontSize * 0.55f, lines.Length * fontSize * 1.2f);
    }
}
