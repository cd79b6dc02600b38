using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;

namespace Qel.Platform.Tests.Gui;

public class GuiScrollViewTests
{
    // A 100 × 100 view over 1000 pixels of rows, each a button.
    static (GuiRig rig, Func<Vector2> scroll, List<int> clicked) Build()
    {
        var rig = new GuiRig();
        var scroll = Vector2.Zero;
        var clicked = new List<int>();
        rig.Add(() =>
        {
            scroll = GUI.BeginScrollView(new Rect(10, 10, 100, 100), scroll, new Rect(0, 0, 80, 1000));
            for (int i = 0; i < 50; i++)
                if (GUI.Button(new Rect(0, i * 20, 80, 20), i.ToString())) clicked.Add(i);
            GUI.EndScrollView();
        });
        return (rig, () => scroll, clicked);
    }

    [Theory]
    [InlineData(50, 50, -2, 60)]   // two notches down over the view
    [InlineData(300, 300, -2, 0)]  // not over the view: nothing
    [InlineData(50, 50, 3, 0)]     // up at the top: stays at 0
    [InlineData(50, 50, -100, 900)] // clamped at the end (1000 − 100 visible)
    public void The_wheel_scrolls_the_view_under_the_pointer(float x, float y, float notches, float expected)
    {
        var (rig, scroll, _) = Build();
        rig.Move(x, y);
        rig.Engine.Input.MouseWheel = notches;
        rig.Step();
        Assert.Equal(expected, scroll().Y);
    }

    [Fact]
    public void Dragging_over_the_rows_scrolls_and_does_not_click_the_row_pressed()
    {
        var (rig, scroll, clicked) = Build();
        rig.Press(50, 90);
        rig.Move(50, 60);
        rig.Move(50, 30);
        rig.Release(50, 30);
        Assert.Equal(60 - 30 + (90 - 60), scroll().Y, 3);
        Assert.Empty(clicked);

        rig.Click(50, 15); // row at content y 60 + 5 → row 3
        Assert.Equal([3], clicked);
    }

    [Fact]
    public void Rows_scrolled_out_of_view_take_no_press()
    {
        var (rig, _, clicked) = Build();
        rig.Click(50, 115); // just below the view: row 5 exists there but is clipped away
        Assert.Empty(clicked);
    }
}
