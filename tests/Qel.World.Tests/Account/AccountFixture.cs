using Qel.Platform.Core;
using Qel.Platform.Device;
using Qel.Platform.Gui;
using Qel.Platform.Social;
using Qel.Platform.Storage;
using Qel.World.Tests.Frontend;

namespace Qel.World.Tests.Account;

/// <summary>The main menu with the real account client pointed at the test services, and helpers to press
/// the window's buttons by their reference-unit rectangles and to wait for the service's answers.</summary>
public sealed class AccountFixture : IDisposable
{
    public readonly MenuFixture Menu;
    public readonly KOVA Kova;
    public readonly string GameDir = Path.Combine(Path.GetTempPath(), "qel-kova-game-" + Guid.NewGuid().ToString("N"));
    readonly (GamePaths, DeviceInfo, FacebookLogin, PlayGamesPlatform) _previous;

    public AccountFixture(AccountServices services, Action<MenuFixture>? beforeMenu = null, Action<KOVA>? configure = null)
    {
        _previous = (GamePaths.Current, DeviceInfo.Current, FacebookLogin.Current, PlayGamesPlatform.Current);
        Directory.CreateDirectory(GameDir);
        var paths = new GamePaths(GameDir, GameDir);
        GamePaths.Current = paths;
        DeviceInfo.Current = new DeviceInfo(paths);
        FacebookLogin.Current = new FacebookLogin(paths);
        PlayGamesPlatform.Current = new PlayGamesPlatform(paths, "rider@example.test");
        KOVA? made = null;
        Menu = new MenuFixture(1280, 720, beforeMenu: m =>
        {
            beforeMenu?.Invoke(m);
            made = KOVAHolder.create(m.Engine);
            made.serverURL = services.AccountBase;
            made.KOVAVC!.vcURL = services.AccountBase + "VC.php?";
            made.KOVAVC.vcURLBU = services.AccountBase + "VC.php?";
            configure?.Invoke(made);
        });
        Kova = made!;
    }

    public KOVAFriends Friends => Kova.KOVAFriends!;
    public float H => Kova.heightScale;

    public void Step(int frames = 1) => Menu.Step(frames);

    /// <summary>Steps frames, letting the real clock run for the requests, until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Menu.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits until no request is in flight and the debounce is over.</summary>
    public void Settle()
    {
        Menu.Step(2);
        Until(() => Kova.waitedServer && Kova.waitedButton, "the account client to settle");
        Menu.Step(2);
    }

    /// <summary>Past the title screen into the choice screen (the automatic sign-in has run).</summary>
    public void ToChoice()
    {
        Menu.ToChoice();
        Until(() => Kova.KOVAVC!.vcStatus != KOVAVC.statusNotRun && Kova.waitedServer, "the version check");
        Settle();
    }

    /// <summary>A click at the centre of a rectangle given in reference units inside a window.</summary>
    public void Press(Rect window, float x, float y, float width, float height)
    {
        Menu.Click(window.X + (x + width / 2) * H, window.Y + (y + height / 2) * H);
        Settle();
    }

    public void PressInWindow(float x, float y, float width, float height) => Press(Kova.windowGUI, x, y, width, height);

    public void PressInProfile(float x, float y, float width, float height) => Press(Friends.windowGUI, x, y, width, height);

    public float W => Kova.windowGUI.Width / H;

    /// <summary>The account button of the main menu opens the window.</summary>
    public void OpenWindow()
    {
        Menu.Click(Menu.Engine.Screen.Width / 2f, 15 * Menu.H);
        Settle();
    }

    /// <summary>Opens the window and signs in through the games platform's button.</summary>
    public void SignInWithGooglePlay()
    {
        OpenWindow();
        PressInWindow(W / 2 + 40, 170, 60, 30);
        Until(() => Kova.accountStatus > 0, "the sign-in");
        Settle();
    }

    public void Tab(int tab) => PressInWindow(60 * (tab - 1), 0, 60, 30);

    public IEnumerable<string> Texts => Menu.Texts.Select(t => t.Text);

    /// <summary>Runs one of the client's routines to its end.</summary>
    public void Run(System.Collections.IEnumerator routine, string what)
    {
        var running = Kova.StartCoroutine(routine);
        Until(() => running.IsFinished, what);
        Menu.Step();
    }

    /// <summary>Accepts the open question of the account window.</summary>
    public void Accept() => PressInWindow(205, 130, 30, 30);

    /// <summary>Closes the open question or notice of the account window.</summary>
    public void CloseDialog(bool notice = false) => PressInWindow(notice ? 165 : 125, 130, 30, 30);

    public void Dispose()
    {
        (GamePaths.Current, DeviceInfo.Current, FacebookLogin.Current, PlayGamesPlatform.Current) = _previous;
        try { Directory.Delete(GameDir, recursive: true); }
        catch (IOException) { }
    }
}
