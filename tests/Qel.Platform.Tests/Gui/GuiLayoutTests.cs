/*
 * Checks where automatic layout puts controls, by reading the rectangles of the text commands they
 * draw. Layout is worked out from the sizes seen in one frame and applied in the next, so most
 * tests step twice before they measure. Scroll positions live in the test: BeginScrollView takes
 * the old value and returns the corrected one. Row heights are fixed in most styles, so the
 * expected numbers follow from simple sums.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.Platform.Tests.Gui;

public class GuiLayoutTests
{
    /// <summary>
    /// Stretching is off so that the control keeps this size and leaves spare room to the flexible
    /// space.
    /// </summary>
    static GUIStyle Plain(float w, float h) => new("plain") { FixedWidth = w, FixedHeight = h, StretchWidth = false };

    /// <summary>
    /// Single throws if the text was drawn twice or not at all, so labels in a test have to be
    /// distinct. The rectangle is in screen coordinates, with the offset of the area included.
    /// </summary>
    static Rect TextRect(GuiRig rig, string text) =>
        rig.Commands<GuiTextCommand>().Single(t => t.Text == text).Rect;

    [Fact]
    public void Rows_stack_in_order_and_a_flexible_space_pushes_the_rest_to_the_far_side()
    {
        var rig = new GuiRig();
        rig.Add(() =>
        {
            GUILayout.BeginArea(new Rect(20, 10, 300, 200));
            GUILayout.BeginHorizontal();
            GUILayout.Label("a", Plain(40, 20));
            GUILayout.Label("b", Plain(40, 20));
            GUILayout.EndHorizontal();
            GUILayout.Space(5);
            GUILayout.BeginHorizontal();
            GUILayout.FlexibleSpace();
            GUILayout.Label("c", Plain(50, 30));
            GUILayout.EndHorizontal();
            GUILayout.Label("d", Plain(60, 10));
            GUILayout.EndArea();
        });
        rig.Step();
        rig.Step(); // the layout worked out in the first frame is used from the second
        Assert.Equal(new Rect(20, 10, 40, 20), TextRect(rig, "a"));
        Assert.Equal(new Rect(60, 10, 40, 20), TextRect(rig, "b"));
        // The right edge is 20 + 300, less the width of 50, which gives x 270. The first row ends
        // at y 30 and the space of 5 puts this one at 35.
        Assert.Equal(new Rect(270, 35, 50, 30), TextRect(rig, "c"));
        // Follows the second row, whose height is that of its label: 35 + 30 = 65.
        Assert.Equal(new Rect(20, 65, 60, 10), TextRect(rig, "d"));
    }

    [Fact]
    public void A_first_frame_column_is_already_in_order()
    {
        var rig = new GuiRig();
        rig.Add(() =>
        {
            GUILayout.Label("a", Plain(40, 20));
            GUILayout.Label("b", Plain(40, 25));
            GUILayout.Label("c", Plain(40, 10));
        });
        // One step only: a plain column must not need a second frame, since each position follows
        // from the heights above it, 0, 20 and 20 + 25.
        rig.Step();
        Assert.Equal([0f, 20f, 45f], new[] { "a", "b", "c" }.Select(t => TextRect(rig, t).Y));
    }

    [Fact]
    public void Widths_options_and_shared_room()
    {
        var rig = new GuiRig();
        var style = new GUIStyle("s") { FixedHeight = 20 };
        rig.Add(() =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 100));
            GUILayout.BeginHorizontal();
            // The option overrides the style, which sets no width and so lets the other two
            // buttons stretch.
            GUILayout.Button("fixed", style, GUILayout.Width(100));
            GUILayout.Button("x", style);
            GUILayout.Button("y", style);
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
        });
        rig.Step();
        rig.Step();
        Assert.Equal(100, TextRect(rig, "fixed").Width);
        // The 200 left beside the fixed button is split evenly, and the check below makes sure
        // that the row is filled to its end.
        Assert.Equal(TextRect(rig, "x").Width, TextRect(rig, "y").Width, 3);
        Assert.Equal(300, TextRect(rig, "y").XMax, 3);
    }

    [Fact]
    public void A_layout_scroll_view_scrolls_over_its_measured_content()
    {
        var rig = new GuiRig();
        var scroll = Vector2.Zero;
        rig.Add(() => GUI.Window(1, new Rect(0, 0, 200, 130), _ =>
        {
            scroll = GUILayout.BeginScrollView(scroll);
            for (int i = 0; i < 20; i++)
            {
                GUILayout.BeginHorizontal();
                GUILayout.Label("line " + i, Plain(100, 20));
                GUILayout.EndHorizontal();
                GUILayout.Space(1);
            }
            // The window style sets no padding, so the view fills the window and its height is the
            // full 130.
            GUILayout.EndScrollView();
        }, "", new GUIStyle("bare")));
        rig.Step();
        rig.Step();
        rig.Move(50, 50);
        // Far more than the content can move, and negative means down, so the result shows the
        // clamp at the end.
        rig.Engine.Input.MouseWheel = -1000;
        rig.Step();
        // Twenty rows of 20 + 1 make 420 of content; less the 130 visible, the largest offset is
        // 290.
        Assert.Equal(20 * 21 - 130, scroll.Y, 3);
        // Row 19 begins at 399 in the content and shows at 399 - 290 = 109.
        Assert.Equal(19 * 21 - scroll.Y, TextRect(rig, "line 19").Y, 3); // the last line shows at the bottom
    }
}

public class GuiChatListTests
{
    [Fact]
    public void Tapping_a_row_of_a_laid_out_list_in_a_window_picks_that_row()
    {
        var rig = new GuiRig();
        var scroll = Vector2.Zero;
        var picked = new List<int>();
        var row = new GUIStyle("row") { FixedHeight = 20 };
        rig.Add(() => GUI.Window(1, new Rect(40, 20, 300, 200), _ =>
        {
            scroll = GUILayout.BeginScrollView(scroll);
            for (int i = 0; i < 30; i++)
            {
                GUILayout.BeginHorizontal();
                // Puts odd rows at the right edge, so picking the correct row depends on x as well
                // as y.
                if (i % 2 == 1) GUILayout.FlexibleSpace();
                // The press and the release must resolve to the same button in different frames,
                // so rows need a stable identity while the list is rebuilt each frame.
                if (GUILayout.Button("line " + i, row, GUILayout.Width(120))) picked.Add(i);
                GUILayout.EndHorizontal();
                GUILayout.Space(1);
            }
            GUILayout.EndScrollView();
        }, "", new GUIStyle("bare")));
        rig.Step();
        // The second frame places the rows by the measured layout; a click before that could miss
        // them.
        rig.Step();
        // Row 3 (odd: pushed right) spans content y 63..83, x 300 − 120 − bar .. 300 − bar in the window.
        float bar = rig.System.DefaultSkin.ScrollbarSize;
        // The 40 and 20 are the window's corner. The x lies in the middle of the 120 wide button,
        // and 70 lies within its height.
        rig.Click(40 + 300 - bar - 60, 20 + 70);
        rig.Click(40 + 30, 20 + 70); // left of row 3: nothing there
        Assert.Equal([3], picked);
    }
}

public class GuiWrappedLayoutTests
{
    [Fact]
    public void A_wrapping_label_takes_the_height_of_its_lines_at_the_width_it_gets()
    {
        var rig = new GuiRig();
        var wrap = new GUIStyle("w") { WordWrap = true, FontSize = 10 };
        var fixedLine = new GUIStyle("f") { FixedHeight = 10 };
        rig.Add(() =>
        {
            // The area sets the width of 60. Two words with their space are 9 glyphs or 49.5 px,
            // and a third would make it 77.
            GUILayout.BeginArea(new Rect(0, 0, 60, 300));
            GUILayout.Label("aaaa bbbb cccc dddd eeee ffff", wrap); // 5.5 px a glyph: two words a line
            GUILayout.Label("after", fixedLine);
            GUILayout.EndArea();
        });
        rig.Step();
        // The height depends on the width, which the label learns from the layout, so the line
        // below it is measured after a second frame.
        rig.Step();
        var after = rig.Commands<GuiTextCommand>().Single(t => t.Text == "after");
        Assert.Equal(3 * 12, after.Rect.Y, 3); // three lines of 12 px above it
    }
}

public class GuiScrollToEndTests
{
    [Fact]
    public void Asking_for_the_end_shows_a_line_added_in_the_same_frame_and_the_wheel_still_scrolls_back()
    {
        var rig = new GuiRig();
        var scroll = Vector2.Zero;
        var lines = Enumerable.Range(0, 10).Select(i => "line " + i).ToList();
        var row = new GUIStyle("row") { FixedHeight = 20, StretchWidth = false, FixedWidth = 100 };
        rig.Add(() => GUI.Window(1, new Rect(0, 0, 200, 100), _ =>
        {
            scroll = GUILayout.BeginScrollView(scroll);
            foreach (var l in lines) GUILayout.Label(l, row);
            GUILayout.EndScrollView();
        }, "", new GUIStyle("bare")));
        rig.Step();
        lines.Add("newest");
        // An offset far past the end is the way to ask for the bottom; the view has to bring it
        // back into range.
        scroll = new Vector2(0, 100000);
        rig.Step();
        // The new line makes the content 220 high where the last measurement said 200. Clamping to
        // the old height would stop at 100 and leave the newest line below the view.
        rig.Step();
        var newest = rig.Commands<GuiTextCommand>().Single(t => t.Text == "newest").Rect;
        Assert.Equal(100, newest.YMax, 3); // the bottom line of the view

        rig.Move(50, 50);
        rig.Engine.Input.MouseWheel = 1;
        rig.Step();
        // The wheel starts from the clamped 220 - 100 = 120. Had the stored offset stayed at
        // 100000, one notch back would change nothing on screen.
        Assert.Equal(11 * 20 - 100 - rig.System.WheelStep, scroll.Y, 3);
    }
}
