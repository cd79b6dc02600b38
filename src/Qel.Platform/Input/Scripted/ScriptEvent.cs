namespace Qel.Platform.Input.Scripted;

/// <summary>One line of an input script: what happens at <see cref="Time"/> seconds of game time.</summary>
public abstract record ScriptEvent(double Time, int Line);

public sealed record KeyEvent(double Time, int Line, Key Key, bool Down) : ScriptEvent(Time, Line);

/// <summary>A named button pressed for one frame.</summary>
public sealed record ButtonEvent(double Time, int Line, string Button) : ScriptEvent(Time, Line);

/// <summary>A named button (when <see cref="Button"/> is set) or a key held for some seconds.</summary>
public sealed record HoldEvent(double Time, int Line, string? Button, Key Key, double Seconds) : ScriptEvent(Time, Line);

/// <summary>An axis held at a value until set again; 0 hands the axis back to the devices.</summary>
public sealed record AxisEvent(double Time, int Line, string Axis, float Value) : ScriptEvent(Time, Line);

public enum ScriptTouchAction { Down, Move, Up }

/// <summary>A finger at pixels from the top-left corner.</summary>
public sealed record TouchEvent(double Time, int Line, int FingerId, ScriptTouchAction Action, float X, float Y) : ScriptEvent(Time, Line);

/// <summary>Several fingers down at the screen centre for one frame.</summary>
public sealed record TouchesEvent(double Time, int Line, int Count) : ScriptEvent(Time, Line);

/// <summary>A mouse press this frame and release the next, at pixels from the top-left; button 0 left, 1 right.</summary>
public sealed record ClickEvent(double Time, int Line, int MouseButton, float X, float Y) : ScriptEvent(Time, Line);

/// <summary>The player is moved to the object of this name and set down on the ground.</summary>
public sealed record TeleportEvent(double Time, int Line, string Target) : ScriptEvent(Time, Line);

/// <summary>Text typed into whatever has the keyboard, as if its characters were typed in one frame.</summary>
public sealed record TypeEvent(double Time, int Line, string Text) : ScriptEvent(Time, Line);

public sealed record ScreenshotEvent(double Time, int Line, string File) : ScriptEvent(Time, Line);

public sealed record DumpEvent(double Time, int Line, string File) : ScriptEvent(Time, Line);

public sealed record QuitEvent(double Time, int Line) : ScriptEvent(Time, Line);
