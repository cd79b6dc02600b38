namespace Qel.Platform.Input;

/// <summary>A named button held while any of its keys or gamepad buttons is held.</summary>
public sealed record ButtonBinding(string Name, IReadOnlyList<Key> Keys, IReadOnlyList<GamepadButton> PadButtons);

/// <summary>A named axis from −1 to 1: keys for each end, a gamepad stick axis, and gamepad buttons for each end.</summary>
public sealed record AxisBinding(string Name, IReadOnlyList<Key> Negative, IReadOnlyList<Key> Positive,
    GamepadAxis? PadAxis, IReadOnlyList<GamepadButton> PadNegative, IReadOnlyList<GamepadButton> PadPositive);

/// <summary>One row of the controls table shown to players: the input, its keys, its gamepad controls.</summary>
public sealed record BindingRow(string Input, string Keys, string Gamepad);

/// <summary>The one table of desktop controls. The arrow keys and the d-pad both move and act as the menu
/// buttons "Up", "Down", "Left", "Right": menus only read those while the horse cannot move. Letters follow
/// what the buttons do in the options menu: R restarts ("X"), Q quits ("Y"), C switches the camera ("L1").</summary>
public static class Bindings
{
    /// <summary>Stick travel ignored around the centre; the rest is stretched back to 0..1.</summary>
    public const float DeadZone = 0.2f;

    public static IReadOnlyList<AxisBinding> Axes { get; } =
    [
        new("Horizontal", [Key.A, Key.Left], [Key.D, Key.Right], GamepadAxis.LeftX, [GamepadButton.LeftFaceLeft], [GamepadButton.LeftFaceRight]),
        new("Vertical", [Key.S, Key.Down], [Key.W, Key.Up], GamepadAxis.LeftY, [GamepadButton.LeftFaceDown], [GamepadButton.LeftFaceUp]),
        new("RightH", [Key.J], [Key.L], GamepadAxis.RightX, [], []),
        new("RightV", [Key.K], [Key.I], GamepadAxis.RightY, [], []),
    ];

    public static IReadOnlyList<ButtonBinding> Buttons { get; } =
    [
        new("A", [Key.Space], [GamepadButton.RightFaceDown]),
        new("B", [Key.E], [GamepadButton.RightFaceRight]),
        new("X", [Key.R], [GamepadButton.RightFaceLeft]),
        new("Y", [Key.Q], [GamepadButton.RightFaceUp]),
        new("L1", [Key.C], [GamepadButton.LeftTrigger1]),
        new("R1", [Key.F], [GamepadButton.RightTrigger1]),
        new("Menu", [Key.Escape], [GamepadButton.MiddleRight]),
        new("Up", [Key.Up], [GamepadButton.LeftFaceUp]),
        new("Down", [Key.Down], [GamepadButton.LeftFaceDown]),
        new("Left", [Key.Left], [GamepadButton.LeftFaceLeft]),
        new("Right", [Key.Right], [GamepadButton.LeftFaceRight]),
    ];

    public static float ApplyDeadZone(float v)
    {
        float m = Math.Abs(v);
        if (m <= DeadZone) return 0;
        return Math.Sign(v) * Math.Min(1f, (m - DeadZone) / (1f - DeadZone));
    }

    /// <summary>The table for the README: one row per named input, then the desktop stand-ins.</summary>
    public static IReadOnlyList<BindingRow> Describe()
    {
        var rows = new List<BindingRow>();
        foreach (var a in Axes)
        {
            var keys = $"{Names(a.Negative)} / {Names(a.Positive)}";
            var pad = new List<string>();
            if (a.PadAxis is { } axis) pad.Add(PadAxisName(axis));
            if (a.PadNegative.Count + a.PadPositive.Count > 0) pad.Add($"{Names(a.PadNegative)} / {Names(a.PadPositive)}");
            rows.Add(new(a.Name, keys, string.Join(", ", pad)));
        }
        foreach (var b in Buttons) rows.Add(new(b.Name, Names(b.Keys), Names(b.PadButtons)));
        rows.Add(new("Finger 0 (touch)", "left mouse button: press, drag, release", ""));
        rows.Add(new("Two-finger touch", "right click, Return, Space", PadName(GamepadButton.MiddleRight)));
        return rows;
    }

    static string Names(IEnumerable<Key> keys) => string.Join(", ", keys.Select(KeyName));
    static string Names(IEnumerable<GamepadButton> buttons) => string.Join(", ", buttons.Select(PadName));

    static string KeyName(Key k) => k switch
    {
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        _ => k.ToString(),
    };

    static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.RightFaceDown => "A (bottom face button)",
        GamepadButton.RightFaceRight => "B (right face button)",
        GamepadButton.RightFaceLeft => "X (left face button)",
        GamepadButton.RightFaceUp => "Y (top face button)",
        GamepadButton.LeftTrigger1 => "left shoulder",
        GamepadButton.RightTrigger1 => "right shoulder",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.LeftFaceUp => "d-pad up",
        GamepadButton.LeftFaceDown => "d-pad down",
        GamepadButton.LeftFaceLeft => "d-pad left",
        GamepadButton.LeftFaceRight => "d-pad right",
        _ => b.ToString(),
    };

    static string PadAxisName(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftX => "left stick left/right",
        GamepadAxis.LeftY => "left stick down/up",
        GamepadAxis.RightX => "right stick left/right",
        GamepadAxis.RightY => "right stick down/up",
        _ => a.ToString(),
    };
}
