/*
 * Checks the timing of coroutines and of methods invoked by name, using engine time that advances
 * only through Step. Probe records the clock reading at the moment a wait ends, so the tests can
 * say in which frame it resumed. Make builds an engine with one Probe that has already been
 * through its first frame at time zero.
 */
using System.Collections;
using Qel.Platform.Core;

namespace Qel.Platform.Tests.Core;

public class RoutineAndInvokeTests
{
    sealed class Probe : Component
    {
        public readonly List<float> Times = new();
        public int Ticks;
        public bool Flag;

        public IEnumerator WaitHalf()
        {
            yield return new WaitForSeconds(0.5f);
            Times.Add(Time.Elapsed);
        }

        public IEnumerator WaitFlag()
        {
            // The condition reads the field anew when it is evaluated, so setting Flag from the
            // test releases the routine.
            yield return new WaitUntil(() => Flag);
            Times.Add(Time.Elapsed);
        }

        public IEnumerator Outer()
        {
            yield return StartCoroutine(WaitHalf());
            // A marker that cannot be a clock reading; its place after WaitHalf's entry shows that
            // the outer routine waited for the inner one.
            Times.Add(-1);
        }

        /// <summary>
        /// Tick and Mark are private and reached by name through Invoke and InvokeRepeating, so
        /// renaming them breaks the tests without a compile error.
        /// </summary>
        void Tick() => Ticks++;
        void Mark() => Times.Add(Time.Elapsed);
    }

    static (Engine, Probe) Make()
    {
        var engine = new Engine(seed: 1) { RethrowComponentErrors = true };
        var p = new GameObject(engine, "p").AddComponent<Probe>();
        // A frame of zero length gets the start-up work done while the clock stays at 0, so
        // expected times count from zero.
        engine.Step(0f);
        return (engine, p);
    }

    [Theory]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.3f, 0.6f)]
    [InlineData(0.25f, 0.5f)]
    public void WaitForSecondsResumesOnFirstFrameAtOrAfter(float dt, float expected)
    {
        var (engine, p) = Make();
        p.StartCoroutine(p.WaitHalf());
        for (int i = 0; i < 10; i++) engine.Step(dt);
        Assert.Single(p.Times);
        // With frames of 0.3 s the wait of 0.5 s is unfinished at 0.3 and ends at 0.6. Three
        // decimals absorb the rounding of summed floats.
        Assert.Equal(expected, p.Times[0], 3);
    }

    [Fact]
    public void WaitUntilAndNestedRoutines()
    {
        var (engine, p) = Make();
        p.StartCoroutine(p.WaitFlag());
        p.StartCoroutine(p.Outer());
        engine.Step(0.1f);
        Assert.Empty(p.Times);
        p.Flag = true;
        engine.Step(0.1f);
        Assert.Single(p.Times);
        for (int i = 0; i < 5; i++) engine.Step(0.1f);
        // The first entry is the flag routine's, at 0.2 s, and is skipped. WaitHalf then ends at
        // 0.5 s and Outer adds its marker directly after.
        Assert.Equal(new[] { 0.5f, -1f }, p.Times.Skip(1).Select(t => MathF.Round(t, 3)));
    }

    [Fact]
    public void StoppedAndDeactivatedRoutinesEnd()
    {
        var (engine, p) = Make();
        var c = p.StartCoroutine(p.WaitHalf());
        p.StopCoroutine(c);
        p.StartCoroutine(p.WaitHalf());
        p.GameObject.SetActive(false);
        // Switching the object on again must not revive the routine that switching it off ended.
        p.GameObject.SetActive(true);
        for (int i = 0; i < 10; i++) engine.Step(0.1f);
        Assert.Empty(p.Times);
        Assert.True(c.IsFinished);
    }

    [Fact]
    public void InvokeRepeatingFiresFirstAfterDelayThenEveryPeriod()
    {
        var (engine, p) = Make();
        p.InvokeRepeating("Mark", 1f, 0.5f);
        for (int i = 0; i < 20; i++) engine.Step(0.1f); // to 2.0 s
        Assert.Equal(new[] { 1.0f, 1.5f, 2.0f }, p.Times.Select(t => MathF.Round(t, 2)));
        p.CancelInvoke("Mark");
        // Another second would hold two more calls if the repeat were still running.
        for (int i = 0; i < 10; i++) engine.Step(0.1f);
        Assert.Equal(3, p.Times.Count);
        Assert.False(p.IsInvoking("Mark"));
    }

    [Fact]
    public void InvokeFiresOnceAndSlowFramesCatchUpRepeats()
    {
        var (engine, p) = Make();
        p.Invoke("Mark", 0.3f);
        p.InvokeRepeating("Tick", 0f, 0.06f);
        engine.Step(0.25f);
        Assert.Empty(p.Times);
        // The clock goes from 0.25 to 0.5 s and passes the 0.3 s mark, so the single call falls in
        // this frame.
        engine.Step(0.25f);
        // The frames ending at 0.25, 0.5 and 0.75 s cover 5, 4 and 4 ticks, so a frame must run
        // several calls when the period is shorter than it.
        engine.Step(0.25f);
        Assert.Single(p.Times);
        // 0.75 s at one call every 0.06 s from 0: calls at 0, 0.06, ..., 0.72 = 13.
        Assert.Equal(13, p.Ticks);
    }
}
