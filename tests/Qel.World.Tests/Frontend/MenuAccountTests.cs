/*
 * Checks how the main menu and an account client find and drive each other, with a recording
 * client standing in for a real one. In all tests but the last the client exists before the menu
 * loads; the test then steps the engine and reads what the client recorded or what the GUI drew.
 * The client outlives scene loads, so its records add up across menu visits.
 */
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.World;

namespace Qel.World.Tests.Frontend;

[Collection("staticV")]
public class MenuAccountTests
{
    /// <summary>
    /// The fixture resets the static game state, then runs its hook, then loads the menu, so
    /// whatever `before` sets is still in place when the menu starts.
    /// </summary>
    static MenuFixture WithAccount(out KOVA kova, Action<MenuFixture>? before = null)
    {
        // A lambda cannot capture an out parameter, so the client passes through this local, which
        // the hook fills before the constructor returns.
        KOVA? made = null;
        var f = new MenuFixture(beforeMenu: m =>
        {
            made = KOVA.Create(m.Engine);
            before?.Invoke(m);
        });
        kova = made!;
        return f;
    }

    [Fact]
    public void TheMenuBecomesTheAccountClientsDataReceiver()
    {
        var f = WithAccount(out var kova);
        f.Step();
        Assert.Same(f.Menu.GameObject, kova.dataMessageObject);
        Assert.Same(kova, f.Menu.KOVA);
    }

    /// <summary>
    /// The codes do not rank by size: hamster (6) wins over potato (8), potato over rabbit (5), and
    /// rabbit over tempMute (7), so potato+rabbit+tempMute reports a single 8.
    /// </summary>
    [Theory]
    [InlineData("hamster", 6)]
    [InlineData("potato", 8)]
    [InlineData("hamster+potato", 6)]
    [InlineData("rabbit", 5)]
    [InlineData("potato+rabbit+tempMute", 8)]
    [InlineData("tempMute", 7)]
    [InlineData("rabbit+tempMute", 5)]
    [InlineData("", 0)]
    public void TheLoadReportsTheStrongestSanction(string sanctions, int expected)
    {
        var f = WithAccount(out var kova, m =>
        {
            // Full mutes and bans come from the save; the temporary ones live only in this run.
            foreach (var s in sanctions.Split('+', StringSplitOptions.RemoveEmptyEntries))
                switch (s)
                {
                    case "hamster": m.Store.SetInt("4567y9uinsna", 2); break;
                    case "potato": m.Store.SetInt("7nhhanygdmd", 2); break;
                    case "rabbit": staticV.rabbit = 2; break;
                    case "tempMute": staticV.tempMute = 2; break;
                }
        });
        f.PastStartUp();
        Assert.Equal(expected == 0 ? Array.Empty<int>() : new[] { expected }, kova.reportedStatuses);
    }

    [Fact]
    public void ASecondVisitDoesNotReportAgainButTheClientCanAskForIt()
    {
        var f = WithAccount(out var kova, _ => staticV.tempMute = 3);
        f.PastStartUp();
        Assert.Single(kova.reportedStatuses);
        f.Engine.Scenes.LoadNow(SceneNames.lobby);
        f.Engine.Scenes.LoadNow(SceneNames.menu);
        f.PastStartUp();
        // The static mute and the client both survive the scene change, so a report on every menu
        // load would leave a second 7 in this list.
        Assert.Single(kova.reportedStatuses);
        // After a sign-in the account client asks the menu by name.
        f.Menu.GameObject.SendMessage("KOVASetAccountStatus2");
        Assert.Equal(new[] { 7, 7 }, kova.reportedStatuses);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void PassingTheTitleStartsTheSignInOnlyWhenTheClientIsIdle(bool idle, int logins)
    {
        var f = WithAccount(out var kova);
        f.PastStartUp();
        kova.waitedServer = idle;
        f.Tap(Key.Return);
        Assert.Equal(Menu.statusChoice, f.Menu.menuStatus);
        Assert.Equal(logins, kova.logins);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheAccountButtonShowsWhileTheClientIsIdle(bool idle, bool problem)
    {
        var f = WithAccount(out var kova);
        f.ToChoice();
        kova.waitedServer = idle;
        kova.connectionProblem = problem;
        f.Step();
        bool drawn = f.Gui.DrawList.Commands.OfType<GuiTextureCommand>().Any(c => c.Texture.Name == "KOVAHorizontal");
        Assert.Equal(idle, drawn);
        Assert.Equal(problem, f.Texts.Any(t => t.Text == "x"));
        // At the fixture's default height of 640, H is 2, so the click lands 30 pixels below the
        // top edge, halfway across the screen.
        f.Click(f.Engine.Screen.Width / 2f, 15 * f.H);
        Assert.Equal(idle ? 1 : 0, kova.opened);
        Assert.Equal(Menu.statusChoice, f.Menu.menuStatus);
    }

    [Fact]
    public void WithoutAnAccountClientTheMenuRunsAsUsual()
    {
        var f = new MenuFixture();
        f.ToChoice();
        Assert.Null(f.Menu.KOVA);
        Assert.DoesNotContain(f.Gui.DrawList.Commands.OfType<GuiTextureCommand>(), c => c.Texture.Name == "KOVAHorizontal");
        // Called directly rather than by message, so an exception caused by the absent client
        // would fail the test here.
        f.Menu.KOVASetAccountStatus2();
        f.Click(f.Engine.Screen.Width / 2f, 15 * f.H);
        Assert.Equal(SceneNames.menu, f.Scene);
    }
}
