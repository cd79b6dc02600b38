/*
 * Plays short scripts on a real Engine and checks what a component sees in its Update, frame by
 * frame. Play sets the screen and adds the ScriptedInput module; after that each Frame call steps
 * the engine once by Dt and returns one reading, and Frames collects several. Play has to come
 * first, because game time builds up in the shared _engine with each step. xUnit creates a new
 * instance of the class for each test, so each starts at time zero.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Input;
using Qel.Platform.Input.Scripted;

namespace Qel.World.Tests.Shell;

public class ScriptedInputTests
{
    const float Dt = 0.1f;
    readonly Engine _engine = new(1);
    InputState In => _engine.Input;

    ScriptedInput Play(string script)
    {
        // The expected positions rest on this size: script y is turned over against the height of
        // 600, and the centre is (400, 300).
        _engine.Screen.Width = 800;
        _engine.Screen.Height = 600;
        return _engine.AddModule(new ScriptedInput(ScriptParser.Parse(script)));
    }

    // Steps one frame and reports what the game saw during it.
    T Frame<T>(Func<InputState, T> look)
    {
        T seen = default!;
        // The reading is taken inside Update, where game components look at input. This relies on
        // a component added before Step being updated in that same Step; otherwise seen would keep
        // its default value.
        var probe = new GameObject(_engine, "probe").AddComponent<Probe>();
        probe.Look = () => seen = look(In);
        _engine.Step(Dt);
        // Without this the probes of earlier frames would stay in the engine and run their look
        // again on each later step.
        _engine.DestroyImmediate(probe.GameObject);
        return seen;
    }

    /// <summary>
    /// ToList steps the engine right away and just once per frame; a lazy sequence would step it
    /// again each time it was enumerated.
    /// </summary>
    List<T> Frames<T>(int count, Func<InputState, T> look) => Enumerable.Range(0, count).Select(_ => Frame(look)).ToList();

    sealed class Probe : Component
    {
        public Action? Look;
        protected override void Update() => Look?.Invoke();
    }

    [Fact]
    public void An_event_fires_on_the_first_frame_whose_game_time_reaches_it()
    {
        // 0.25 is first reached by the third frame, 0.45 by the fifth, so the key is down in
        // frames three and four.
        Play("0.25 key W down\n0.45 key W up");
        // Frames end at 0.1, 0.2, 0.3, 0.4, 0.5, 0.6.
        Assert.Equal(new[] { false, false, true, true, false, false }, Frames(6, i => i.GetKey(Key.W)));
    }

    [Fact]
    public void Typed_text_reaches_the_game_in_its_frame_only()
    {
        Play("0.15 type Star Dust\n0.35 type !");
        Assert.Equal(new[] { "", "Star Dust", "", "!", "" }, Frames(5, i => i.TypedText));
    }

    [Fact]
    public void Key_edges_are_seen_once()
    {
        // The press shows its down edge in frame one only, and the release its up edge in frame
        // three only; the frame between them sees neither, though the key is still held.
        Play("0 key Space down\n0.3 key Space up");
        var downs = Frames(5, i => (i.GetKeyDown(Key.Space), i.GetKeyUp(Key.Space)));
        Assert.Equal(new[] { (true, false), (false, false), (false, true), (false, false), (false, false) }, downs);
    }

    [Fact]
    public void A_button_press_lasts_one_frame_and_a_hold_lasts_its_seconds()
    {
        // Menu held for 0.3 covers three frames and Z held for 0.2 covers two, the frame that
        // starts the hold included. The same verb drives a button in one case and a key in the
        // other, by name.
        Play("0 button A\n0 hold Menu 0.3\n0 hold Z 0.2");
        var frames = Frames(5, i => (i.GetButton("A"), i.GetButtonDown("A"), i.GetButton("Menu"), i.GetKey(Key.Z)));
        Assert.Equal(new[]
        {
            (true, true, true, true),
            (false, false, true, true),
            (false, false, true, false),
            (false, false, false, false),
            (false, false, false, false),
        }, frames);
    }

    [Fact]
    public void An_axis_is_held_until_set_again_and_zero_lets_it_go()
    {
        Play("0 axis Vertical 0.75\n0.25 axis Vertical 0");
        Assert.Equal(new[] { 0.75f, 0.75f, 0f, 0f }, Frames(4, i => i.GetAxis("Vertical")));
    }

    [Fact]
    public void A_touch_is_converted_to_bottom_left_pixels_and_goes_through_its_phases()
    {
        // Scripts count y from the top, the game from the bottom: 50 becomes 600 - 50 = 550.
        // Moving from y 50 to 40 is therefore 10 upwards, which gives the delta (20, 10).
        Play("0 touch 0 down 100 50\n0.15 touch 0 move 120 40\n0.35 touch 0 up 120 40");
        var frames = Frames(5, i => i.Touches.ToList());

        Assert.Equal(TouchPhase.Began, Assert.Single(frames[0]).Phase);
        Assert.Equal(new Vector2(100, 550), frames[0][0].Position);
        Assert.Equal(TouchPhase.Moved, Assert.Single(frames[1]).Phase);
        Assert.Equal(new Vector2(20, 10), frames[1][0].DeltaPosition);
        // No event falls in the third frame, yet the finger stays listed until its release. The
        // frame of the release still lists it as Ended, and only the next one is empty.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(frames[2]).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(frames[3]).Phase);
        Assert.Empty(frames[4]);
    }

    [Fact]
    public void Two_fingers_at_the_centre_last_one_frame()
    {
        Play("0.15 touches 2");
        var frames = Frames(3, i => i.Touches.ToList());
        Assert.Empty(frames[0]);
        Assert.Equal(new[] { 0, 1 }, frames[1].Select(t => t.FingerId));
        Assert.All(frames[1], t => Assert.Equal(new Vector2(400, 300), t.Position));
        Assert.Empty(frames[2]);
    }

    [Theory]
    [InlineData("click", 0)]
    [InlineData("rightclick", 1)]
    public void A_click_presses_this_frame_and_releases_the_next(string verb, int button)
    {
        Play($"0 {verb} 30 100");
        var frames = Frames(3, i => (i.GetMouseButtonDown(button), i.GetMouseButton(button), i.GetMouseButtonUp(button), i.MousePosition));
        Assert.Equal((true, true, false, new Vector2(30, 500)), frames[0]);
        // The position is compared only in the frame of the press, so these two lines look at the
        // button flags alone.
        Assert.Equal((false, false, true), (frames[1].Item1, frames[1].Item2, frames[1].Item3));
        Assert.Equal((false, false, false), (frames[2].Item1, frames[2].Item2, frames[2].Item3));
    }

    [Fact]
    public void Quit_ends_the_game_and_outputs_are_handed_to_the_shell_in_order()
    {
        // Both outputs fall due in the second frame and keep their script order. In each request
        // the flag is true for a screenshot and false for a dump, and the number is the script
        // line it came from.
        var scripted = Play("0.2 dump a.json\n0.2 screenshot b.png\n0.3 quit");
        _engine.Step(Dt);
        Assert.Empty(scripted.TakeOutputRequests());
        _engine.Step(Dt);
        Assert.Equal(new[] { new ScriptOutputRequest(false, "a.json", 1), new ScriptOutputRequest(true, "b.png", 2) },
            scripted.TakeOutputRequests());
        // Taking the requests empties the list, so the shell does not write an output twice.
        Assert.Empty(scripted.TakeOutputRequests());
        Assert.False(_engine.QuitRequested);
        _engine.Step(Dt);
        Assert.True(_engine.QuitRequested);
        Assert.True(scripted.Finished);
    }
}
