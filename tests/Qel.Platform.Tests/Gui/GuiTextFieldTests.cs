/*
 * Checks which text field gets typed characters, how keys edit the text and where the caret is
 * drawn. The fields are redrawn each frame from strings the test holds, and each edit comes back
 * as the return value of the field call. Typed text and keys are put into the engine's input first
 * and take effect in the next step.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;

namespace Qel.Platform.Tests.Gui;

public class GuiTextFieldTests
{
    sealed class Form
    {
        public string Name = "";
        public string Other = "";
    }

    /// <summary>
    /// The fields cover y 10 to 40 and 60 to 90, so clicks at (50, 25) and (50, 75) reach "name"
    /// and "other". A maxLength of 0 sets no limit: the tests that pass it still type and keep
    /// text.
    /// </summary>
    static (GuiRig rig, Form form) Build(int maxLength)
    {
        var rig = new GuiRig();
        var form = new Form();
        rig.Add(() =>
        {
            GUI.SetNextControlName("name");
            form.Name = GUI.TextField(new Rect(10, 10, 200, 30), form.Name, maxLength);
            GUI.SetNextControlName("other");
            form.Other = GUI.TextField(new Rect(10, 60, 200, 30), form.Other);
        });
        return (rig, form);
    }

    static void Type(GuiRig rig, string text)
    {
        rig.Engine.Input.AppendTyped(text);
        rig.Step();
    }

    [Fact]
    public void Focus_by_name_takes_typing_up_to_the_limit_and_the_other_field_gets_none()
    {
        var (rig, form) = Build(maxLength: 5);
        rig.Add(() =>
        {
            // Focus is asked for in one frame only, so in later frames the field has to keep it
            // unaided.
            if (rig.Engine.Clock.FrameCount == 1) GUI.FocusControl("name");
        });
        rig.Step();
        rig.Step();
        Type(rig, "hello world");
        Assert.Equal("hello", form.Name);
        Assert.Equal("", form.Other);

        // Backspace turns "hello" into "hell", which makes room for one more character under the
        // limit of 5. The key is let go before the next step, so that step only types.
        rig.Engine.Input.SetKey(Key.Backspace, true);
        rig.Step();
        rig.Engine.Input.SetKey(Key.Backspace, false);
        Type(rig, "!");
        Assert.Equal("hell!", form.Name);

        string focused = "";
        rig.Add(() => focused = GUI.GetNameOfFocusedControl());
        rig.Step();
        Assert.Equal("name", focused);
        Assert.True(rig.Engine.Input.KeyboardCaptured);
    }

    [Fact]
    public void A_press_moves_the_keyboard_and_a_press_on_nothing_takes_it_away()
    {
        var (rig, form) = Build(maxLength: 0);
        // With no field focused the text is dropped, not kept for later: the fields hold just "ab"
        // and "cd" after the clicks below.
        Type(rig, "lost");
        Assert.Equal("", form.Name + form.Other);

        rig.Click(50, 75);
        Type(rig, "ab");
        rig.Click(50, 25);
        Type(rig, "cd");
        Assert.Equal(("cd", "ab"), (form.Name, form.Other));

        rig.Click(400, 300);
        Type(rig, "zz");
        Assert.Equal(("cd", "ab"), (form.Name, form.Other));
        Assert.False(rig.Engine.Input.KeyboardCaptured);
    }

    [Fact]
    public void Caret_keys_edit_in_the_middle()
    {
        var (rig, form) = Build(maxLength: 0);
        form.Name = "horse";
        rig.Click(50, 25);
        var input = rig.Engine.Input;
        input.AddKeyRepeat(Key.Left);
        rig.Step();
        // Backspace and the typed X fall into the same step, and the key acts first. From the end
        // of "horse", Left puts the caret before "e", Backspace removes "s" and X goes in its
        // place.
        input.AddKeyRepeat(Key.Backspace);
        Type(rig, "X");
        Assert.Equal("horXe", form.Name);
    }

    [Theory]
    [InlineData(GuiTextAlign.MiddleLeft, 10f, 60f)]
    [InlineData(GuiTextAlign.MiddleCenter, 90f, 150f)]
    public void The_caret_stands_after_the_text_where_the_style_puts_it(GuiTextAlign align, float min, float max)
    {
        var rig = new GuiRig();
        var style = new GUIStyle("field") { Alignment = align, FontSize = 20 };
        style.Normal.TextColor = Qel.Platform.Rendering.Color.White;
        string text = "Star";
        rig.Add(() =>
        {
            GUI.SetNextControlName("name");
            text = GUI.TextField(new Rect(10, 10, 200, 30), text, 16, style);
            if (rig.Engine.Clock.FrameCount == 1) GUI.FocusControl("name");
        });
        float? caretX = null;
        // The caret need not be drawn in every frame, so up to six are tried. The cast to a
        // nullable float makes a frame without rectangles give null instead of 0.
        for (int i = 0; i < 6 && caretX == null; i++)
        {
            rig.Step();
            caretX = rig.Commands<GuiRectCommand>().Select(c => (float?)c.Rect.X).FirstOrDefault();
        }
        Assert.NotNull(caretX);
        // The field spans x 10 to 210. Centred text has its middle near 110, so its caret stands
        // about half a text width to the right of that.
        Assert.InRange(caretX!.Value, min, max);
    }
}
