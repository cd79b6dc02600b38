/*
 * Turns script text into a time-ordered list of events, or throws a ScriptParseException at the
 * first line it cannot read. Parse strips comments and splits each line into words; ParseLine
 * reads the time and the verb, checks the number of arguments and builds the matching event
 * through small helpers that throw with the line number. Nothing is played here and no state is
 * kept between calls. A new verb needs a case in ParseLine and an event record to carry its
 * values.
 */
using System.Globalization;

namespace Qel.Platform.Input.Scripted;

/// <summary>A script line that cannot be understood.</summary>
public sealed class ScriptParseException : Exception
{
    /// <summary>
    /// The line number goes into the message and is also kept in Line, so a caller can use it
    /// without reading the text.
    /// </summary>
    public ScriptParseException(int line, string message) : base($"line {line}: {message}") => Line = line;
    public int Line { get; }
}

/// <summary>Reads an input script: one event a line, "TIME VERB ARGS", "#" starts a comment, blank lines are skipped.</summary>
public static class ScriptParser
{
    /// <summary>The named buttons a script may press.</summary>
    public static readonly IReadOnlyList<string> NamedButtons =
        new[] { "A", "B", "X", "Y", "L1", "R1", "Menu", "Up", "Down", "Left", "Right" };

    /// <summary>
    /// Extra spellings, tried before the names of the Key enum and also without regard to case.
    /// </summary>
    static readonly Dictionary<string, Key> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Enter"] = Key.Return,
        ["Esc"] = Key.Escape,
    };

    /// <summary>Parses a whole script; the events come ordered by time (lines at the same time keep their order).</summary>
    public static IReadOnlyList<ScriptEvent> Parse(string text)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            // A # cuts the line wherever it stands, so typed text, object names and file names
            // cannot contain one.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // A null separator splits at any white space, tabs included, and so also removes the
            // carriage return left by Windows line ends.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            // Lines count from 1, and skipped lines count too, so the number matches what a text
            // editor shows.
            events.Add(ParseLine(words, i + 1));
        }
        // OrderBy is stable, unlike List.Sort, and this keeps lines of equal time in script order:
        // a key down and key up both at 1.0 must not swap.
        return events.OrderBy(e => e.Time).ToList();
    }

    public static IReadOnlyList<ScriptEvent> ParseFile(string path) => Parse(File.ReadAllText(path));

    static ScriptEvent ParseLine(string[] w, int line)
    {
        double time = Number(w[0], line, "time");
        if (time < 0) throw new ScriptParseException(line, $"time {w[0]} is negative");
        if (w.Length < 2) throw new ScriptParseException(line, "a verb must follow the time");
        string verb = w[1].ToLowerInvariant();
        // The arguments start after the verb, so args[0] is the third word of the line.
        var args = w[2..];
        switch (verb)
        {
            case "key":
                Expect(args, 2, line, "key NAME down|up");
                return new KeyEvent(time, line, ParseKey(args[0], line), UpDown(args[1], line));
            case "button":
                Expect(args, 1, line, "button NAME");
                return new ButtonEvent(time, line, Button(args[0]) ?? throw new ScriptParseException(line,
                    $"unknown button \"{args[0]}\" (buttons: {string.Join(", ", NamedButtons)})"));
            case "hold":
            {
                Expect(args, 2, line, "hold NAME SECONDS");
                double seconds = Number(args[1], line, "seconds");
                if (seconds <= 0) throw new ScriptParseException(line, "a hold lasts more than 0 seconds");
                string? button = Button(args[0]);
                // Button names win over key names: "hold Up 2" holds the button Up, while "hold
                // Space 2" finds no such button and holds the key. An event with a button carries
                // Key.None.
                Key key = button == null ? ParseKey(args[0], line) : Key.None;
                return new HoldEvent(time, line, button, key, seconds);
            }
            case "axis":
            {
                Expect(args, 2, line, "axis NAME VALUE");
                float value = (float)Number(args[1], line, "axis value");
                // Both ends are allowed, so -1 and 1 pass and 1.01 throws.
                if (value is < -1 or > 1) throw new ScriptParseException(line, $"axis value {args[1]} is outside -1..1");
                return new AxisEvent(time, line, args[0], value);
            }
            case "touch":
            {
                Expect(args, 4, line, "touch ID down|move|up X Y");
                // NumberStyles.None takes digits only, so a sign, a point or a thousands separator
                // is refused and the id cannot be negative.
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                    throw new ScriptParseException(line, $"finger id \"{args[0]}\" is not a whole number from 0");
                var action = args[1].ToLowerInvariant() switch
                {
                    "down" => ScriptTouchAction.Down,
                    "move" => ScriptTouchAction.Move,
                    "up" => ScriptTouchAction.Up,
                    _ => throw new ScriptParseException(line, $"touch action \"{args[1]}\" is not down, move or up"),
                };
                return new TouchEvent(time, line, id, action, (float)Number(args[2], line, "x"), (float)Number(args[3], line, "y"));
            }
            case "touches":
            {
                Expect(args, 1, line, "touches N");
                // The same digits-only rule applies, then the range: 0 and 11 both throw.
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 10)
                    throw new ScriptParseException(line, $"finger count \"{args[0]}\" is not 1 to 10");
                return new TouchesEvent(time, line, n);
            }
            case "click":
            case "rightclick":
                Expect(args, 2, line, verb + " X Y");
                // Both verbs share this case, and only the button number differs.
                return new ClickEvent(time, line, verb == "click" ? 0 : 1, (float)Number(args[0], line, "x"), (float)Number(args[1], line, "y"));
            case "teleport":
                // Object names may contain spaces, so the remaining words are joined again with
                // one space between them.
                Expect(args, 1, line, "teleport NAME", allowMore: true);
                return new TeleportEvent(time, line, string.Join(' ', args));
            case "type":
                // Words are joined by one space each: a script line keeps no runs of spaces.
                Expect(args, 1, line, "type TEXT", allowMore: true);
                return new TypeEvent(time, line, string.Join(' ', args));
            case "screenshot":
                Expect(args, 1, line, "screenshot FILE");
                return new ScreenshotEvent(time, line, args[0]);
            case "dump":
                Expect(args, 1, line, "dump FILE");
                return new DumpEvent(time, line, args[0]);
            case "quit":
                Expect(args, 0, line, "quit");
                return new QuitEvent(time, line);
            default:
                throw new ScriptParseException(line, $"unknown verb \"{w[1]}\"");
        }
    }

    /// <summary>The canonical name of a named button, or null.</summary>
    public static string? Button(string name) =>
        NamedButtons.FirstOrDefault(b => string.Equals(b, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Enum.TryParse also accepts numbers, which would let a script name a key by its numeric
    /// value; the int.TryParse test refuses those, so "5" is no key while "Alpha5" is. The key is
    /// meaningful only when the result is true.
    /// </summary>
    public static bool TryParseKey(string name, out Key key)
    {
        if (KeyAliases.TryGetValue(name, out key)) return true;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key)
            && !int.TryParse(name, out _);
    }

    static Key ParseKey(string name, int line) =>
        TryParseKey(name, out var key) ? key : throw new ScriptParseException(line, $"unknown key \"{name}\"");

    static bool UpDown(string word, int line) => word.ToLowerInvariant() switch
    {
        "down" => true,
        "up" => false,
        _ => throw new ScriptParseException(line, $"\"{word}\" is not down or up"),
    };

    /// <summary>
    /// The invariant culture makes a script read the same on each machine: "1.5" and "1e-3" pass,
    /// "1,5" does not. NaN and infinity can parse, so they are refused here; NaN would slip through
    /// the callers' range checks, since its comparisons are false. The sign is left to the caller.
    /// </summary>
    static double Number(string word, int line, string what)
    {
        if (double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
        throw new ScriptParseException(line, $"{what} \"{word}\" is not a number");
    }

    /// <summary>
    /// Cases call this before they index args, so a missing word gives the usage text instead of an
    /// index error. With allowMore the count is a minimum; otherwise an extra word throws as well.
    /// </summary>
    static void Expect(string[] args, int count, int line, string usage, bool allowMore = false)
    {
        if (args.Length == count || (allowMore && args.Length > count)) return;
        throw new ScriptParseException(line, $"expected \"{usage}\"");
    }
}
