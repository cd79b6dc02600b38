/*
 * Fixes the text format of input scripts: each line holds a time in seconds, a verb and its
 * arguments, and # starts a comment. ScriptParser.Parse turns text straight into events, so no
 * engine is needed here. Good lines are compared with the event they must produce, a mixed script
 * shows skipping and ordering, and bad lines must raise a ScriptParseException that names the line
 * and the reason.
 */
using Qel.Platform.Input;
using Qel.Platform.Input.Scripted;

namespace Qel.World.Tests.Shell;

public class ScriptParserTests
{
    /// <summary>
    /// The second argument of each event is its line number, 1 because each script here is one
    /// line. The rows also fix the looser rules: case is ignored, "Enter" and "esc" are other names
    /// for Return and Escape, and "button a" comes out as "A". For hold, a button name fills the
    /// name and leaves Key.None, while "w" leaves the name null and fills the key. Runs of spaces
    /// in typed text shrink to one.
    /// </summary>
    public static TheoryData<string, ScriptEvent> Lines => new()
    {
        { "0 key W down", new KeyEvent(0, 1, Key.W, true) },
        { "1.5 key space up", new KeyEvent(1.5, 1, Key.Space, false) },
        { "2 KEY Enter DOWN", new KeyEvent(2, 1, Key.Return, true) },
        { "2 key esc down", new KeyEvent(2, 1, Key.Escape, true) },
        { "2 key LeftShift down", new KeyEvent(2, 1, Key.LeftShift, true) },
        { "3 button a", new ButtonEvent(3, 1, "A") },
        { "3 button menu", new ButtonEvent(3, 1, "Menu") },
        { "3 button L1", new ButtonEvent(3, 1, "L1") },
        { "4 hold Up 0.5", new HoldEvent(4, 1, "Up", Key.None, 0.5) },
        { "4 hold w 2", new HoldEvent(4, 1, null, Key.W, 2) },
        { "5 axis Horizontal -0.25", new AxisEvent(5, 1, "Horizontal", -0.25f) },
        { "6 touch 0 down 100 50", new TouchEvent(6, 1, 0, ScriptTouchAction.Down, 100, 50) },
        { "6 touch 3 move 10.5 20", new TouchEvent(6, 1, 3, ScriptTouchAction.Move, 10.5f, 20) },
        { "6 touch 1 up 0 0", new TouchEvent(6, 1, 1, ScriptTouchAction.Up, 0, 0) },
        { "7 touches 2", new TouchesEvent(7, 1, 2) },
        { "8 click 640 360", new ClickEvent(8, 1, 0, 640, 360) },
        { "8 rightclick 1 2", new ClickEvent(8, 1, 1, 1, 2) },
        { "9 teleport NPC chestnut", new TeleportEvent(9, 1, "NPC chestnut") },
        { "9.5 type Star   Dust", new TypeEvent(9.5, 1, "Star Dust") },
        { "10 screenshot shots/menu.png", new ScreenshotEvent(10, 1, "shots/menu.png") },
        { "10 dump state.json", new DumpEvent(10, 1, "state.json") },
        { "11 quit   # done", new QuitEvent(11, 1) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_verb_reads_into_its_event(string line, ScriptEvent expected)
    {
        // Single also fails when the line gives no event or more than one.
        Assert.Equal(expected, Assert.Single(ScriptParser.Parse(line)));
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_events_come_in_time_order_keeping_line_numbers()
    {
        var events = ScriptParser.Parse("# a walk\r\n\n2 quit\n   \n1 button A # jump\n1 button B\n");

        Assert.Equal(new ScriptEvent[]
        {
            new ButtonEvent(1, 5, "A"),
            new ButtonEvent(1, 6, "B"),
            new QuitEvent(2, 3),
        }, events);
    }

    [Theory]
    [InlineData("0 key W down\nsoon key W up", 2, "time")]
    [InlineData("-1 quit", 1, "negative")]
    [InlineData("1", 1, "verb")]
    [InlineData("1 jump", 1, "unknown verb")]
    [InlineData("1 type", 1, "type TEXT")]
    [InlineData("\n\n1 key Hyper down", 3, "unknown key")]
    [InlineData("1 key 5 down", 1, "unknown key")]
    [InlineData("1 key W sideways", 1, "down or up")]
    [InlineData("1 key W", 1, "key NAME down|up")]
    [InlineData("1 button Start", 1, "unknown button")]
    [InlineData("1 hold A 0", 1, "more than 0")]
    [InlineData("1 hold Banana 1", 1, "unknown key")]
    [InlineData("1 axis Horizontal 2", 1, "outside -1..1")]
    [InlineData("1 axis Horizontal NaN", 1, "not a number")]
    [InlineData("1 touch x down 1 1", 1, "finger id")]
    [InlineData("1 touch 0 press 1 1", 1, "down, move or up")]
    [InlineData("1 touch 0 down 1", 1, "touch ID")]
    [InlineData("1 touches 0", 1, "1 to 10")]
    [InlineData("1 click 10", 1, "click X Y")]
    [InlineData("1 teleport", 1, "teleport NAME")]
    [InlineData("1 screenshot", 1, "screenshot FILE")]
    [InlineData("1 quit now", 1, "quit")]
    public void A_bad_line_is_reported_with_its_number(string script, int line, string reason)
    {
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, e.Line);
        // The shell puts the script's path before this text, so the "line N: " prefix is part of
        // what the player reads.
        Assert.StartsWith($"line {line}: ", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
