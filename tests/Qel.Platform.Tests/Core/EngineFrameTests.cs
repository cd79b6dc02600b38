/*
 * Pins the engine's per-frame contract: which component callbacks run in a step, in what order,
 * and what happens when one throws. Recorder components append a word per callback to a list, the
 * tests drive Engine.Step by hand with chosen frame times, and the lists are compared. Since Awake
 * and OnEnable are logged as soon as a component is added, tests that look at a later frame clear
 * the list first. The frame tests rethrow component errors so that a failing callback fails the
 * test; the error test leaves that off.
 */
using System.Collections;
using Qel.Platform.Core;

namespace Qel.Platform.Tests.Core;

public class EngineFrameTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnGUI() => Calls.Add("OnGUI");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");

        public IEnumerator Routine()
        {
            while (true)
            {
                // The entry comes after the yield, so a resumed frame adds one "routine" and the
                // run up to the first yield adds nothing.
                yield return null;
                Calls.Add("routine");
            }
        }

        public IEnumerator EndOfFrame()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                Calls.Add("endOfFrame");
            }
        }
    }

    static Engine NewEngine() => new(seed: 1) { RethrowComponentErrors = true };

    [Fact]
    public void CallbacksRunInFrameOrder()
    {
        // Building the component is enough to wake and enable it; the other callbacks need a step.
        var engine = NewEngine();
        var r = new GameObject(engine, "r").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        // This step uses up Start, which would otherwise appear in the list checked below.
        engine.Step(0.02f);
        // Both routines must already stand at their first yield when the next step resumes them,
        // or that step would log neither entry.
        r.StartCoroutine(r.Routine());
        r.StartCoroutine(r.EndOfFrame());
        r.Calls.Clear();
        // 0.02 s is one 50 Hz period, hence a single FixedUpdate in the expected list.
        engine.Step(0.02f);

        Assert.Equal(new[] { "FixedUpdate", "Update", "routine", "LateUpdate", "OnGUI", "endOfFrame" }, r.Calls);
    }

    [Fact]
    public void StartRunsOnceBeforeFirstUpdate()
    {
        var engine = NewEngine();
        var r = new GameObject(engine, "r").AddComponent<Recorder>();
        engine.Step(0.01f);
        engine.Step(0.01f);
        // Two steps, yet one Start: the second frame must not start the component again.
        Assert.Single(r.Calls, "Start");
        Assert.True(r.Calls.IndexOf("Start") < r.Calls.IndexOf("Update"));
    }

    [Fact]
    public void FixedStepsFollowAccumulatedTime()
    {
        var engine = NewEngine();
        var r = new GameObject(engine, "r").AddComponent<Recorder>();
        // Frames are half a fixed period long, so time has to carry over between steps; counting
        // per frame would give 0 or 10.
        for (int i = 0; i < 10; i++) engine.Step(0.01f); // 0.1 s = five 50 Hz steps
        Assert.Equal(5, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void DeactivationStopsCallbacksAndReactivationResumes()
    {
        var engine = NewEngine();
        var go = new GameObject(engine, "r");
        var r = go.AddComponent<Recorder>();
        engine.Step(0.02f);
        r.Calls.Clear();
        // OnDisable is logged once for the switch, and the step that follows must add nothing to
        // it.
        go.SetActive(false);
        engine.Step(0.02f);
        Assert.Equal(new[] { "OnDisable" }, r.Calls);
        Assert.DoesNotContain("Update", r.Calls);
        go.SetActive(true);
        engine.Step(0.02f);
        Assert.Contains("OnEnable", r.Calls);
        Assert.Contains("Update", r.Calls);
        Assert.DoesNotContain("Awake", r.Calls); // woken once, at creation
    }

    [Fact]
    public void ChildFollowsParentActivation()
    {
        var engine = NewEngine();
        var parent = new GameObject(engine, "p");
        var child = new GameObject(engine, "c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and ActiveInHierarchy also depends on its parents,
        // so the two differ here.
        Assert.True(child.ActiveSelf);
        // Find passes over objects that are inactive through a parent.
        Assert.Null(engine.Find("c"));
        parent.SetActive(true);
        Assert.Same(child, engine.Find("p/c"));
    }

}

/// <summary>A component that throws is logged and the frame goes on. It reads the log, so it runs in the log
/// collection, never beside another test that collects log lines.</summary>
[Collection(Qel.Platform.Tests.Storage.LogCollection.Name)]
public class ComponentErrorTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Update() => Calls.Add("Update");
    }

    sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom in a horse's update");
    }

    [Fact]
    public void ComponentErrorIsReportedAndTheFrameGoesOn()
    {
        using var log = new Qel.Platform.Tests.Storage.LogCapture("boom in a horse's update");
        // Rethrowing stays at its default here, because with it on the exception would leave Step
        // and the test would end.
        var engine = new Engine(seed: 1);
        var bad = new GameObject(engine, "bad").AddComponent<Throwing>();
        // Added after the throwing component, so its Update entry shows that the loop went on past
        // the error.
        var good = new GameObject(engine, "good").AddComponent<Recorder>();
        engine.Step(0.02f);
        Assert.True(engine.ErrorCount >= 1);
        Assert.Contains("Update", good.Calls);
        Assert.NotNull(bad);
        Assert.Contains(log.Lines, l => l.Level == "error");
    }
}
