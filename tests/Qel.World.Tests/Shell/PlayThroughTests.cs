/*
 * Plays the game headless through Program.Run, with a script file as the player and JSON state
 * dumps as the evidence. Play writes the script, runs the game and hands back the exit code, the
 * error text and the final dump. Both runs use the same "home" folder under _dir, so what the
 * first one saves is there for the second. Their order matters: the first changes the coat and
 * quits, the second leaves the coat alone and must still report the same number.
 */
using System.Text.Json;

namespace Qel.World.Tests.Shell;

/// <summary>Two runs of the whole game on one data folder: past the title into the offline world, a new
/// coat at chestnut's, quit to the menu; the second run must keep the coat.</summary>
[Collection("staticV")]
public class PlayThroughTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-play-" + Guid.NewGuid().ToString("N"));

    public PlayThroughTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string In(string name) => Path.Combine(_dir, name);

    (int code, string err, JsonElement state) Play(string script, string dump)
    {
        File.WriteAllText(In("script.txt"), script);
        var errors = new StringWriter();
        // Both scripts quit by themselves, at 11 and 8 seconds; the 30 seconds (1500 frames of
        // 0.02) only bound a run whose quit is never reached.
        int code = Qel.Desktop.Program.Run(new[]
        {
            "--headless", "--dt", "0.02", "--seconds", "30", "--input", In("script.txt"),
            "--dump-state", In(dump), "--data-dir", In("home"), "--seed", "3",
        }, new StringWriter(), errors);
        // A run that stops before it writes its dump yields a default JsonElement, and reading a
        // property of that throws. Callers therefore check the exit code first, so that a failure
        // shows the game's own error text.
        var state = File.Exists(In(dump)) ? JsonDocument.Parse(File.ReadAllBytes(In(dump))).RootElement : default;
        return (code, errors.ToString(), state);
    }

    static JsonElement StateField(JsonElement state, string name) => state.GetProperty("staticV").GetProperty(name);

    [Fact]
    public void TheTitleLeadsOfflineAndTheChosenLookSurvivesARestart()
    {
        var (code, err, first) = Play($$"""
            # past the title with two fingers, then Offline
            1.0  touches 2
            2.0  button A
            7.0  teleport NPC chestnut
            8.0  button Right
            8.5  button Right
            9.0  button B
            10.0 dump {{In("first-world.json")}}
            11.0 quit
            """, "first.json");
        Assert.True(code == 0, err);
        var inWorld = JsonDocument.Parse(File.ReadAllBytes(In("first-world.json"))).RootElement;
        Assert.Equal("QEL World Offline", inWorld.GetProperty("scene").GetString());
        Assert.True(StateField(inWorld, "tuchVeri").GetBoolean());
        int coat = StateField(inWorld, "skin").GetInt32();
        Assert.NotEqual(1, coat); // two arrows at chestnut's from the first coat

        var (code2, err2, second) = Play("""
            1.0  touches 2
            2.0  button A
            8.0  quit
            """, "second.json");
        Assert.True(code2 == 0, err2);
        Assert.Equal("QEL World Offline", second.GetProperty("scene").GetString());
        Assert.Equal(coat, StateField(second, "skin").GetInt32());
    }
}
