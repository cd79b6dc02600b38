/*
 * Checks the input rules of immediate-mode controls: which control gets a press, when a click is
 * reported, and what the calls return with no GUI system. Draw functions added to a GuiRig run as
 * the frames pass, and each control call both draws and returns its result for that frame. The
 * rig's pointer methods advance the engine themselves, so a test reads the outcome right after
 * them. Anything that must last between frames, such as a toggle's value, is kept in variables of
 * the test.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.Platform.Tests.Gui;

public class GuiButtonTests
{
    [Fact]
    public void A_click_fires_once_on_the_release_frame()
    {
        var rig = new GuiRig();
        var fired = new List<int>();
        rig.Add(() =>
        {
            if (GUI.Button(new Rect(10, 10, 100, 40), "Go")) fired.Add(rig.Engine.Clock.FrameCount);
        });
        rig.Move(300, 300);
        Assert.False(rig.System.PointerOverControl);
        rig.Move(50, 30);
        Assert.True(rig.System.PointerOverControl);
        rig.Press(50, 30);
        Assert.Empty(fired);
        // The press belongs to the GUI from the moment the button takes it, before any click is
        // reported.
        Assert.True(rig.System.ControlHasPress);
        rig.Release(50, 30);
        // Read straight after the release, so it is the number of the frame in which the button
        // must have returned true.
        int releaseFrame = rig.Engine.Clock.FrameCount;
        rig.Step();
        rig.Step();
        Assert.Equal([releaseFrame], fired);
    }

    [Theory]
    [InlineData(200, 200, 50, 30, 0)] // pressed outside, released inside
    [InlineData(50, 30, 200, 200, 0)] // pressed inside, released outside
    [InlineData(50, 30, 100, 45, 1)]  // moved inside the button before release
    public void Only_a_press_that_began_and_ended_on_the_button_clicks(float px, float py, float rx, float ry, int clicks)
    {
        var rig = new GuiRig();
        int count = 0;
        rig.Add(() => count += GUI.Button(new Rect(10, 10, 100, 40), "Go") ? 1 : 0);
        rig.Press(px, py);
        // An intermediate frame halfway between the two points, with the button still held, makes
        // this a drag and not a jump.
        rig.Move((px + rx) / 2, (py + ry) / 2);
        rig.Release(rx, ry);
        Assert.Equal(clicks, count);
    }

    [Fact]
    public void Overlapping_buttons_of_one_component_give_the_press_to_the_one_drawn_first()
    {
        var rig = new GuiRig();
        var fired = new List<string>();
        rig.Add(() =>
        {
            // Control calls run in order, so the first one claims the press and the second finds
            // it taken, even though the second is painted over it.
            if (GUI.Button(new Rect(0, 0, 100, 100), "first")) fired.Add("first");
            if (GUI.Button(new Rect(0, 0, 100, 100), "second")) fired.Add("second");
        });
        rig.Click(50, 50);
        Assert.Equal(["first"], fired);
    }

    [Theory]
    [InlineData(0, 5, "front")] // the component with the lower depth is in front
    [InlineData(5, 0, "back")]
    public void Depth_orders_drawing_and_decides_which_component_takes_the_press(int frontDepth, int backDepth, string winner)
    {
        var rig = new GuiRig();
        var fired = new List<string>();
        rig.Add(() =>
        {
            // Depth is set inside the callback, so the engine cannot know it before the callback
            // has run once.
            GUI.Depth = backDepth;
            if (GUI.Button(new Rect(0, 0, 100, 100), "back")) fired.Add("back");
        });
        rig.Add(() =>
        {
            GUI.Depth = frontDepth;
            if (GUI.Button(new Rect(0, 0, 100, 100), "front")) fired.Add("front");
        });
        // One frame to make both depths known before the click; after that the order follows depth
        // and not the order of adding.
        rig.Step();
        rig.Click(50, 50);
        Assert.Equal([winner], fired);
        var texts = rig.Commands<GuiTextCommand>().Select(t => t.Text).ToList();
        // The winner of the press is also the one painted last, so what the user sees on top is
        // what reacts.
        Assert.Equal(winner, texts[^1]); // drawn last, on top
    }

    [Fact]
    public void A_disabled_button_neither_fires_nor_hides_the_button_behind_it()
    {
        var rig = new GuiRig();
        var fired = new List<string>();
        rig.Add(() =>
        {
            GUI.Enabled = false;
            if (GUI.Button(new Rect(0, 0, 100, 100), "off")) fired.Add("off");
            // Enabled affects the calls that follow it, so it is switched back for the second
            // button. The first is disabled and must leave the press unclaimed although it comes
            // earlier.
            GUI.Enabled = true;
            if (GUI.Button(new Rect(0, 0, 100, 100), "on")) fired.Add("on");
        });
        rig.Click(50, 50);
        Assert.Equal(["on"], fired);
    }

    [Fact]
    public void Repeat_button_is_true_while_held_over_it_and_toggle_flips_on_click()
    {
        var rig = new GuiRig();
        int held = 0;
        bool on = false;
        rig.Add(() =>
        {
            if (GUI.RepeatButton(new Rect(0, 0, 50, 50), "hold")) held++;
            // The call returns the new value and stores none, so the result has to be fed back in
            // on the next frame.
            on = GUI.Toggle(new Rect(100, 0, 50, 50), on, "t");
        });
        rig.Press(25, 25);
        rig.Step();
        rig.Step();
        rig.Move(300, 300); // dragged off: no longer held over it
        rig.Release(300, 300);
        // The frames after the pointer left add nothing, although the mouse button was still down
        // in the first of them.
        Assert.Equal(2, held);
        rig.Click(125, 25);
        Assert.True(on);
        rig.Click(125, 25);
        Assert.False(on);
    }

    [Fact]
    public void Without_a_gui_system_the_calls_draw_nothing_and_report_no_input()
    {
        var engine = new Engine(1) { RethrowComponentErrors = true };
        var results = new List<object>();
        var probe = new GameObject(engine, "gui").AddComponent<GuiProbe>();
        // A frame adds five results. The window's content function must not run, or "inside" would
        // be a sixth.
        probe.Draw = () =>
        {
            GUI.Color = Color.Red;
            results.Add(GUI.Button(new Rect(0, 0, 10, 10), "x"));
            results.Add(GUI.TextField(new Rect(0, 0, 10, 10), "kept", 2));
            results.Add(GUI.Toggle(new Rect(0, 0, 10, 10), true, "t"));
            results.Add(GUI.Window(1, new Rect(1, 2, 3, 4), _ => results.Add("inside"), "w"));
            GUILayout.BeginHorizontal();
            results.Add(GUILayout.Button("y"));
            GUILayout.EndHorizontal();
        };
        engine.Input.SetMouseButton(0, true);
        engine.Step(0.02f);
        engine.Input.SetMouseButton(0, false);
        engine.Step(0.02f);
        // Skips the first frame and checks the one with the release, where a working button would
        // click. The text field returns its text whole despite the limit of 2, and the toggle and
        // window return what they were given.
        Assert.Equal([false, "kept", true, new Rect(1, 2, 3, 4), false], results.Skip(5).ToArray());
        // The red set inside the callback must not leak out of the frame.
        Assert.Equal(Color.White, GUI.Color);
    }
}
