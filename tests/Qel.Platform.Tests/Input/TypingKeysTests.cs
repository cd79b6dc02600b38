/*
 * Checks that a captured keyboard blocks keys used for typing, while Escape and Left still press
 * their buttons.
 */
using Qel.Platform.Core;
using Qel.Platform.Input;

namespace Qel.Platform.Tests.Input;

public class TypingKeysTests
{
    [Theory]
    [InlineData(Key.E, "B", false)]
    [InlineData(Key.Space, "A", false)]
    [InlineData(Key.Escape, "Menu", true)]
    [InlineData(Key.Left, "Left", true)]
    public void ATextFieldTakesTypingKeysButNotTheWayOut(Key key, string button, bool stillPressed)
    {
        var engine = new Engine(1);
        engine.AddModule(new InputBindingsModule());
        engine.Input.KeyboardCaptured = true;
        engine.Input.SetKey(key, true);
        engine.Step(0.02f);
        Assert.Equal(stillPressed, engine.Input.GetButton(button));
        // The key is still held, so ending the capture lets the blocked ones through in the next
        // step, without a new press.
        engine.Input.KeyboardCaptured = false;
        engine.Step(0.02f);
        Assert.True(engine.Input.GetButton(button));
    }
}
