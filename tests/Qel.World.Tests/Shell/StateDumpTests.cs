/*
 * Builds small engines, turns them into JSON with StateDump.ToJson and checks which members come
 * out and in what form. Sample carries one member for each kind of value, and the first test
 * compares each with its written form or its absence. No frame is stepped, so the dump shows the
 * objects just as they were built. The other tests cover the naming of objects and components, and
 * the scene name together with the game's static state.
 */
using System.Numerics;
using System.Text.Json;
using Qel.Desktop;
using Qel.Platform.Core;

namespace Qel.World.Tests.Shell;

public class StateDumpTests
{
    public enum Gait { Walk, Gallop }

    /// <summary>
    /// The dump uses the type's and the members' names as JSON keys, so renaming anything here
    /// means changing the assertions as well.
    /// </summary>
    sealed class Sample : Component
    {
        public int speed = 3;
        public float height = 1.5f;
        public string herdName = "Moon";
        public Gait gait = Gait.Gallop;
        public Vector3 target = new(1, 2, 3);
        /// <summary>
        /// JSON has no number for NaN, so the dump has to write it as the string "NaN".
        /// </summary>
        public float nothing = float.NaN;
        public int[] colours = { 1, 23 };
        public GameObject? friend;
        public GameObject[] herd = Array.Empty<GameObject>();
        public Sample? self;
        /// <summary>
        /// A kind of value the dump does not write: its key must be missing altogether, not null or
        /// empty.
        /// </summary>
        public Dictionary<string, object> notPlain = new();
        public List<string> names = new() { "a", "b" };
        /// <summary>
        /// Reading this throws while the dump is being made. Only this member may be lost; the
        /// others on the same component must still be written.
        /// </summary>
        public int Broken => throw new InvalidOperationException("not ready");
        public bool Ready => true;
    }

    /// <summary>
    /// Serializing again drops the spacing, so arrays can be compared as short text however the
    /// dump is laid out.
    /// </summary>
    static string Compact(JsonElement e) => JsonSerializer.Serialize(e);

    static JsonElement Dump(Engine engine) => JsonDocument.Parse(StateDump.ToJson(engine)).RootElement;

    [Fact]
    public void Plain_values_links_and_lists_are_written_and_a_throwing_member_is_skipped()
    {
        var engine = new Engine(1);
        var horse = new GameObject(engine, "horse");
        horse.Transform.Position = new Vector3(4, 5, 6);
        var friend = new GameObject(engine, "buddy");
        var sample = horse.AddComponent<Sample>();
        sample.friend = friend;
        // Linked objects are written by name and not nested. The list holds its own owner, so a
        // dump that followed links would never come to an end.
        sample.herd = new[] { friend, horse };
        sample.self = sample; // a cycle is only a name

        var c = Dump(engine).GetProperty("objects").GetProperty("horse");
        var s = c.GetProperty("components").GetProperty("Sample");

        Assert.Equal("[4,5,6]", Compact(c.GetProperty("position")));
        Assert.Equal(3, s.GetProperty("speed").GetInt32());
        Assert.Equal(1.5, s.GetProperty("height").GetDouble());
        Assert.Equal("Moon", s.GetProperty("herdName").GetString());
        Assert.Equal("Gallop", s.GetProperty("gait").GetString());
        Assert.Equal("[1,2,3]", Compact(s.GetProperty("target")));
        Assert.Equal("NaN", s.GetProperty("nothing").GetString());
        Assert.Equal("[1,23]", Compact(s.GetProperty("colours")));
        Assert.Equal("buddy", s.GetProperty("friend").GetString());
        Assert.Equal("""["buddy","horse"]""", Compact(s.GetProperty("herd")));
        Assert.Equal("horse", s.GetProperty("self").GetString());
        Assert.Equal("""["a","b"]""", Compact(s.GetProperty("names")));
        Assert.True(s.GetProperty("Ready").GetBoolean());
        Assert.False(s.TryGetProperty("Broken", out _));
        Assert.False(s.TryGetProperty("notPlain", out _));
    }

    [Fact]
    public void Duplicate_names_are_numbered_and_inactive_objects_left_out()
    {
        var engine = new Engine(1);
        var first = new GameObject(engine, "vOriv");
        first.AddComponent<Sample>();
        // The second component of the same type gets the key "Sample#2", and its speed of 9
        // against the usual 3 proves which one was written there.
        first.AddComponent<Sample>().speed = 9;
        new GameObject(engine, "vOriv").Transform.Position = new Vector3(7, 0, 0);
        new GameObject(engine, "hidden").SetActive(false);

        var objects = Dump(engine).GetProperty("objects");

        // The first of a name stays plain and numbering starts at 2. Comparing the full list also
        // proves that "hidden" is absent.
        Assert.Equal(new[] { "vOriv", "vOriv#2" }, objects.EnumerateObject().Select(p => p.Name));
        Assert.Equal(9, objects.GetProperty("vOriv").GetProperty("components").GetProperty("Sample#2").GetProperty("speed").GetInt32());
        Assert.Equal(7, objects.GetProperty("vOriv#2").GetProperty("position")[0].GetDouble());
    }

    [Fact]
    public void The_game_state_record_is_written_once_the_game_defines_it()
    {
        var engine = new Engine(1);
        // The scene has to be registered before it can be loaded; its builder does nothing, as
        // only the name matters here.
        engine.Scenes.Register("Menu", _ => { });
        engine.Scenes.LoadNow("Menu");
        // Looked up by name at run time, so the test compiles with or without the type, and the
        // dump must hold the record exactly when the type exists.
        var stateType = typeof(Qel.World.Content.GameScenes).Assembly.GetTypes().FirstOrDefault(t => t.Name == "staticV");

        var dump = Dump(engine);

        Assert.Equal("Menu", dump.GetProperty("scene").GetString());
        Assert.Equal(stateType != null, dump.TryGetProperty("staticV", out var state));
        // Only public static fields of primitive or string type are required; a missing one is
        // named in the failure, and fields of other types are not checked.
        if (stateType != null)
            foreach (var field in stateType.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
                         .Where(f => f.FieldType.IsPrimitive || f.FieldType == typeof(string)))
                Assert.True(state.TryGetProperty(field.Name, out _), field.Name);
    }
}
