/*
 * Checks how GUI windows move, stack, take presses and order their drawing. A window call gets a
 * rect and returns the rect to use next, so a test that drags must store the result for the move
 * to last. Window contents run as callbacks with coordinates relative to the window, and they are
 * drawn after the component's own controls even when the window call comes first.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.Platform.Tests.Gui;

public class GuiWindowTests
{
    [Fact]
    public void Dragging_the_window_moves_its_rect_and_keeps_it_on_screen()
    {
        var rig = new GuiRig();
        var window = new Rect(100, 100, 200, 100);
        rig.Add(() => window = GUI.Window(1, window, _ => GUI.DragWindow(), "w"));
        rig.Press(150, 120);
        // The pointer moves by (20, 30) from the press, and the window's corner goes from (100,
        // 100) to (120, 130).
        rig.Move(170, 150);
        Assert.Equal(new Rect(120, 130, 200, 100), window);
        // The screen is 480 wide and the window 200, so x stops at 280.
        rig.Move(600, 150); // far right: stops at the edge
        rig.Release(600, 150);
        Assert.Equal(new Rect(280, 130, 200, 100), window);
        rig.Move(100, 100); // released: no more dragging
        Assert.Equal(new Rect(280, 130, 200, 100), window);
    }

    [Fact]
    public void A_window_takes_presses_before_the_controls_behind_it()
    {
        var rig = new GuiRig();
        var fired = new List<string>();
        var window = new Rect(100, 100, 200, 100);
        rig.Add(() =>
        {
            // A full-screen button behind, drawn before the window in the same OnGUI.
            if (GUI.Button(new Rect(0, 0, 480, 320), "fader")) fired.Add("fader");
            window = GUI.Window(1, window, _ =>
            {
                if (GUI.Button(new Rect(10, 30, 50, 30), "ok")) fired.Add("ok");
                GUI.DragWindow();
            }, "w");
        });
        rig.Click(130, 145); // on the window's button (window coordinates 30, 45)
        // Neither button fires here: the window takes the press although the full-screen button
        // was called first. Press and release are at one point, so DragWindow leaves the rect
        // unchanged.
        rig.Click(250, 180); // on the window, away from its button
        rig.Click(20, 20);   // outside the window
        Assert.Equal(["ok", "fader"], fired);
        Assert.Equal(new Rect(100, 100, 200, 100), window);
    }

    [Fact]
    public void Window_inside_is_drawn_after_the_component_and_clipped_to_the_window()
    {
        var rig = new GuiRig();
        rig.Add(() =>
        {
            GUI.Window(3, new Rect(50, 40, 100, 80), _ => GUI.Label(new Rect(5, 5, 50, 20), "inside"), "title");
            GUI.Label(new Rect(0, 0, 50, 20), "outside");
        });
        rig.Step();
        var cmds = rig.System.DrawList.Commands;
        int outside = cmds.ToList().FindIndex(c => c is GuiTextCommand { Text: "outside" });
        int clip = cmds.ToList().FindIndex(c => c is GuiPushClipCommand { Rect: var r } && r == new Rect(50, 40, 100, 80));
        var inside = (GuiTextCommand)cmds.First(c => c is GuiTextCommand { Text: "inside" });
        Assert.True(outside < clip);
        // The label's x of 5 is relative to the window at 50, which gives 55 on screen before the
        // style's padding.
        Assert.Equal(55 + GUI.Skin.Label.Padding.Left, inside.Rect.X);
    }

    [Fact]
    public void The_window_opened_last_is_on_top_until_another_is_pressed()
    {
        var rig = new GuiRig();
        var fired = new List<int>();
        rig.Add(() =>
        {
            // Window 1 covers x 50 to 150 and window 2 covers 100 to 200, so x 120 lies in both
            // and x 60 only in window 1.
            for (int id = 1; id <= 2; id++)
                GUI.Window(id, new Rect(id * 50, 50, 100, 100), w =>
                {
                    // The callback uses its own argument w, because the loop variable is shared by
                    // both lambdas and would read 3 once the loop has ended.
                    if (GUI.Button(new Rect(0, 0, 100, 100), "b" + w)) fired.Add(w);
                }, "");
        });
        rig.Click(120, 100); // where both overlap: window 2 is on top
        rig.Click(60, 100);  // window 1 alone: raises it
        rig.Click(120, 100);
        Assert.Equal([2, 1, 1], fired);
        // The top window is drawn last, so its button text ends the draw list.
        Assert.Equal("b1", rig.Commands<GuiTextCommand>().Last().Text);
    }
}
