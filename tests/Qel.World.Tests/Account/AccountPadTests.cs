using Qel.Platform.Gui;

namespace Qel.World.Tests.Account;

/// <summary>The account window by gamepad or keyboard: the d-pad moves a frame over its tabs, buttons and
/// the friend code field, A presses, B closes; the menu underneath does not react meanwhile.</summary>
[Collection("staticV")]
public sealed class AccountPadTests(AccountServices services) : IClassFixture<AccountServices>
{
    static void Press(AccountFixture f, string button)
    {
        f.Menu.Input.PulseButton(button);
        f.Step();
        f.Settle();
    }

    [Fact]
    public void TabsTheCodeFieldAndClosingAreReachedWithThePad()
    {
        using var f = new AccountFixture(services);
        f.ToChoice();
        f.SignInWithGooglePlay();
        Assert.Equal(KOVA.pageAccount, f.Kova.menuKova);
        int menuChoice = f.Menu.Menu.selected;

        // The tabs come first: profile, friends, rankings, settings. (On the friends page the code field
        // may hold the keyboard, where left and right move its caret: up and down still move the frame.)
        Press(f, "Right");
        Press(f, "A");
        Assert.Equal(KOVA.tabFriends, f.Kova.menuKovaTabs);
        Press(f, "Down");
        Press(f, "A");
        Assert.Equal(KOVA.tabRankings, f.Kova.menuKovaTabs);
        Press(f, "Up");
        Press(f, "A");
        Assert.Equal(KOVA.tabFriends, f.Kova.menuKovaTabs);
        // The menu under the window heard none of it.
        Assert.Equal(SceneNames.menu, f.Menu.Engine.Scenes.ActiveSceneName);
        Assert.Equal(menuChoice, f.Menu.Menu.selected);

        // Down through the friends page to the code field; A gives it the keyboard; then type a code.
        for (int i = 0; i < f.Kova.pad.count && f.Kova.pad.framed != "friendCode"; i++) Press(f, "Down");
        Assert.Equal("friendCode", f.Kova.pad.framed);
        Press(f, "A");
        Assert.True(f.Menu.Input.KeyboardCaptured, "the code field did not take the keyboard");
        Assert.Equal(KOVA.tabFriends, f.Kova.menuKovaTabs);
        var before = f.Friends.inputFieldCodeGUI;
        f.Menu.Input.AppendTyped("4711");
        f.Step(2);
        Assert.Equal(before + "4711", f.Friends.inputFieldCodeGUI);

        // B closes the window as a tap outside it does.
        Press(f, "B");
        Assert.Equal(KOVA.pageClosed, f.Kova.menuKova);
        Assert.Equal(SceneNames.menu, f.Menu.Engine.Scenes.ActiveSceneName);
    }
}
