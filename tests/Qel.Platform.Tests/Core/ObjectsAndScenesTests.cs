/*
 * Covers finding, messaging, creating and destroying objects, scene changes and the seeded random
 * source. Destruction and LoadScene only queue work that the next Step carries out, so the tests
 * look both before and after a step. Scenes and templates are registered as functions that build
 * objects in the engine passed to them, and are later run by name.
 */
using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Tests.Core;

public class ObjectsAndScenesTests
{
    sealed class Listener : Component
    {
        /// <summary>
        /// Holds boxed values, so the comparison in the test also checks the type: an unconverted
        /// 7.0f would not equal the int 7.
        /// </summary>
        public readonly List<object?> Got = new();
        public void Hello() => Got.Add("hello");
        public void Score(int n) => Got.Add(n);
        public void Named(string s) => Got.Add(s);
    }

    [Fact]
    public void SendMessageReachesMethodByNameAndIgnoresMissing()
    {
        var engine = new Engine(1) { RethrowComponentErrors = true };
        var go = new GameObject(engine, "g");
        var l = go.AddComponent<Listener>();
        go.SendMessage("Hello");
        go.SendMessage("Score", 7);
        go.SendMessage("Score", 7.0f); // converted to the parameter's type
        go.SendMessage("Named", "x");
        // An unknown name must add nothing and must not throw, even with an argument supplied.
        go.SendMessage("NoSuchMethod", 3);
        Assert.Equal(new object?[] { "hello", 7, 7, "x" }, l.Got);
    }

    [Fact]
    public void SceneLoadKeepsPersistentObjectsAndDestroysTheRest()
    {
        var engine = new Engine(1) { RethrowComponentErrors = true };
        engine.Scenes.Register("A", e => new GameObject(e, "inA"));
        engine.Scenes.Register("B", e => new GameObject(e, "inB"));
        // Unlike LoadScene below, this builds the scene without waiting for a step.
        engine.Scenes.LoadNow("A");
        var keeper = new GameObject(engine, "keeper");
        var keptChild = new GameObject(engine, "keptChild");
        keptChild.Transform.SetParent(keeper.Transform);
        // Marking the parent is enough; the child is expected to survive with it.
        GameObject.DontDestroyOnLoad(keeper);

        Assert.True(engine.Scenes.LoadScene("B"));
        Assert.NotNull(engine.Find("inA")); // takes effect at the end of the frame
        engine.Step(0.02f);

        Assert.Equal("B", engine.Scenes.ActiveSceneName);
        Assert.Null(engine.Find("inA"));
        Assert.NotNull(engine.Find("inB"));
        Assert.NotNull(engine.Find("keeper"));
        Assert.NotNull(engine.Find("keptChild"));
        // An unregistered name is answered with false, not with an exception.
        Assert.False(engine.Scenes.LoadScene("Nowhere"));
    }

    [Fact]
    public void DestroyIsDeferredAndDelayed()
    {
        var engine = new Engine(1);
        var a = new GameObject(engine, "a");
        var b = new GameObject(engine, "b");
        GameObject.Destroy(a);
        // The delay is in engine seconds, so it passes through Step and not through real time.
        GameObject.Destroy(b, 1f);
        Assert.NotNull(engine.Find("a"));
        engine.Step(0.1f);
        Assert.Null(engine.Find("a"));
        Assert.NotNull(engine.Find("b"));
        // Brings the clock to 1.1 s in all, a frame beyond the 1 s delay, so rounding in the sum
        // of 0.1 s steps cannot decide the result.
        for (int i = 0; i < 10; i++) engine.Step(0.1f);
        Assert.Null(engine.Find("b"));
    }

    [Fact]
    public void FindByTagAndTemplates()
    {
        var engine = new Engine(1);
        engine.Templates.Register("ball", e => new GameObject(e, "ball") { Tag = "Ball" });
        var made = engine.Templates.Instantiate("ball", new Vector3(1, 2, 3), Quaternion.Identity);
        engine.Templates.Instantiate("ball", Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), made.Transform.Position);
        Assert.Equal(2, engine.FindAllWithTag("Ball").Length);
        // With two matches, the object created first is returned.
        Assert.Same(made, engine.FindWithTag("Ball"));
    }

    [Fact]
    public void RandomBoundsMatchTheGamesDraws()
    {
        var rng = new RandomSource(5);
        // The upper bound of the int overload is exclusive: 0 to 3 yields 0, 1 and 2. With 2000
        // draws a missing value would be no accident, and the fixed seed makes the run repeatable.
        var ints = Enumerable.Range(0, 2000).Select(_ => rng.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        Assert.All(Enumerable.Range(0, 2000).Select(_ => rng.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
        // An empty range returns its lower bound instead of throwing, for ints and floats alike.
        Assert.Equal(4, rng.Range(4, 4));
        Assert.Equal(2f, rng.Range(2f, 2f));
        var a = new RandomSource(9);
        var b = new RandomSource(9);
        // The two sequences are drawn in turn as they are compared; separate sources with one seed
        // must still agree.
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.Range(0, 100)), Enumerable.Range(0, 5).Select(_ => b.Range(0, 100)));
    }
}
