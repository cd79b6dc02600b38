/*
 * Checks when Start is called on components that could not start at once, and in which order
 * starts and updates run across objects. Log and Spawner write their object's name and the
 * callback into one list shared by the test, so the order between components can be compared. A
 * Spawner also creates a new component from inside Update, which changes the set of components
 * while the engine is calling them.
 */
using Qel.Platform.Core;

namespace Qel.Platform.Tests.Core;

/// <summary>Components waiting to start (inactive objects, switched-off components) are looked at again
/// only after the hierarchy changed, and frame callbacks run from per-callback lists: every way a
/// component becomes ready must still start it that frame, in the order components were added.</summary>
public class EngineStartTests
{
    sealed class Log : Component
    {
        /// <summary>
        /// Assigned after AddComponent, which is early enough because Start and Update first run in
        /// a later Step; a step before the assignment would fail on null.
        /// </summary>
        public List<string>? Calls;
        protected override void Start() => Calls!.Add(Name + ".Start");
        protected override void Update() => Calls!.Add(Name + ".Update");
    }

    sealed class Quiet : Component
    {
    }

    sealed class Spawner : Component
    {
        public List<string>? Calls;
        /// <summary>
        /// Compared with a counter that reads 1 in the first Update, so the default of -1 means no
        /// spawn.
        /// </summary>
        public int SpawnAtFrame = -1;
        int _frame;

        protected override void Update()
        {
            Calls!.Add(Name + ".Update");
            // With SpawnAtFrame at 2, the second Update creates "late" while updates are being
            // run. The list is handed over at once, before the new component's first callback.
            if (++_frame == SpawnAtFrame) new GameObject(Engine, "late").AddComponent<Log>().Calls = Calls;
        }
    }

    static Engine NewEngine() => new(seed: 1) { RethrowComponentErrors = true };

    [Theory]
    [InlineData("object switched on")]
    [InlineData("parent switched on")]
    [InlineData("component switched on")]
    [InlineData("moved under an active object")]
    public void AWaitingComponentStartsTheFrameItBecomesReady(string how)
    {
        var engine = NewEngine();
        var calls = new List<string>();
        var parent = new GameObject(engine, "parent");
        var active = new GameObject(engine, "active");
        var go = new GameObject(engine, "w");
        go.Transform.SetParent(parent.Transform);
        var log = go.AddComponent<Log>();
        log.Calls = calls;
        // Each case blocks the start by a different switch; the last one reuses the inactive
        // parent and later moves the object away from it.
        switch (how)
        {
            case "object switched on": go.SetActive(false); break;
            case "parent switched on" or "moved under an active object": parent.SetActive(false); break;
            case "component switched on": log.Enabled = false; break;
        }
        // Several idle frames let the engine settle on the component as waiting, so the later
        // change must make it look again.
        for (int i = 0; i < 5; i++) engine.Step(0.02f);
        Assert.Empty(calls);

        switch (how)
        {
            case "object switched on": go.SetActive(true); break;
            case "parent switched on": parent.SetActive(true); break;
            case "component switched on": log.Enabled = true; break;
            case "moved under an active object": go.Transform.SetParent(active.Transform); break;
        }
        engine.Step(0.02f);
        Assert.Equal(new[] { "w.Start", "w.Update" }, calls);
        engine.Step(0.02f);
        // The second step adds an Update but no further Start.
        Assert.Equal(new[] { "w.Start", "w.Update", "w.Update" }, calls);
    }

    [Fact]
    public void UpdatesRunInTheOrderAddedAndALateComponentJoinsTheNextFrame()
    {
        var engine = NewEngine();
        var calls = new List<string>();
        var a = new GameObject(engine, "a").AddComponent<Spawner>();
        a.Calls = calls;
        a.SpawnAtFrame = 2;
        // Has no callbacks of its own and sits between a and b, so it must neither add an entry
        // nor upset their order.
        new GameObject(engine, "quiet").AddComponent<Quiet>();
        var b = new GameObject(engine, "b").AddComponent<Log>();
        b.Calls = calls;
        engine.Step(0.02f);
        // b.Start precedes a.Update although a was added first: starts run for the whole frame
        // before updates begin.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update" }, calls);

        calls.Clear();
        engine.Step(0.02f);
        // The spawn happens in this frame, yet "late" is absent from the list.
        Assert.Equal(new[] { "a.Update", "b.Update" }, calls);

        calls.Clear();
        engine.Step(0.02f);
        // Starting comes first even for the newest component, while its Update takes the last
        // place, as it was added last.
        Assert.Equal(new[] { "late.Start", "a.Update", "b.Update", "late.Update" }, calls);

        // Destroyed at the end of the frame: from the next one on it is no longer called.
        GameObject.Destroy(b.GameObject);
        // Entries from the frame in which the removal takes effect are cleared rather than
        // checked.
        engine.Step(0.02f);
        calls.Clear();
        engine.Step(0.02f);
        Assert.Equal(new[] { "a.Update", "late.Update" }, calls);
    }
}
