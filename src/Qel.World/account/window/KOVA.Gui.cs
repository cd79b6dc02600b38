/*
 * Draws the account window afresh on each GUI pass and turns presses into changes of shared state.
 * OnGUI wraps drawWindow in a pad pass; drawWindow rescales for the screen, draws the dimmed
 * backdrop and passes KOVAWindow to GUI.Window, which picks the page. The pages do not call one
 * another: they set menuKova, showHelpGUI, notifyMessage or showingSS, and KOVAWindow reads these
 * to choose what to draw. waitedServer is false while a request is in flight, which puts the
 * spinner in place of the page, and waitedButton must be true before a press is acted on.
 */
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.World;

// The account window: a dimmed screen behind it, the window with its corner controls, and the pages
// shared by every state (sign-in, news, help, notification, confirmation). Sizes are reference units
// (the screen is 320 units high); w and h are the window's size in units.
public partial class KOVA
{
    /// <summary>Draw order against the scene's own GUI: in front of everything else.</summary>
    public const int guiDepth = -20;

    /// <summary>
    /// Zero until followScreen has run once, which is how that method recognises its first pass.
    /// </summary>
    int _lastScreenHeight;

    /// <summary>
    /// Pixels per reference unit. Dividing the window's pixel size by it gives w and h, and U
    /// multiplies by it again, so page layout stays in units.
    /// </summary>
    internal float hs => heightScale;
    internal float w => windowGUI.Width / heightScale;
    internal float h => windowGUI.Height / heightScale;

    /// <summary>A rectangle in reference units, in pixels.</summary>
    internal Rect U(float x, float y, float width, float height) => new(x * hs, y * hs, width * hs, height * hs);

    /// <summary>The tint of the window's panels, frames and icons (texts stay white).</summary>
    internal Color themeTint => KOVAColours.panelTint(profileThemeColour);

    /// <summary>The window's gamepad and keyboard control.</summary>
    public readonly KOVAPad pad = new();

    /// <summary>
    /// pad.step comes first in the test, so the pad goes on reading input while waitedButton blocks
    /// presses; a true result then closes the window.
    /// </summary>
    protected override void Update()
    {
        if (menuKova <= pageClosed) return;
        if (pad.step(Engine.Input) && waitedButton)
        {
            pressed();
            closeKOVA();
        }
    }

    /// <summary>
    /// The finally block closes the pad pass even when a page throws, so a beginPass is not left
    /// without its endPass.
    /// </summary>
    protected override void OnGUI()
    {
        if (menuKova <= pageClosed) return;
        pad.beginPass();
        try
        {
            drawWindow();
        }
        finally
        {
            pad.endPass();
        }
    }

    /// <summary>
    /// Scale, skin and tint are set before anything is drawn, because the backdrop and both windows
    /// use them.
    /// </summary>
    void drawWindow()
    {
        followScreen();
        GUI.Depth = guiDepth;
        GUI.Skin = skin;
        GUI.BackgroundColor = themeTint;
        var screen = new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        // The button is called before waitedButton is tested, so the dimming is drawn even while
        // presses are blocked. Swapping the two would make the backdrop vanish during that time.
        if (KOVAPad.Button(screen, "", "fader") && waitedButton)
        {
            pressed();
            closeKOVA();
        }
        // The returned rectangle is stored back so that a drag made through GUI.DragWindow lasts
        // into the next pass.
        windowGUI = GUI.Window(1, windowGUI, KOVAWindow, "", GUI.Skin.Window);
        // A friend's profile is a second window with its own id and tint. It gets another
        // full-screen backdrop over the first window and is then brought to the front.
        if (KOVAFriends is { showingFriendsProfile: true } friends)
        {
            GUI.BackgroundColor = KOVAColours.panelTint(friends.profileThemeColourFriend);
            if (waitedButton && KOVAPad.Button(screen, "", "fader"))
            {
                pressed();
                closeKOVA();
            }
            friends.windowGUI = GUI.Window(2, friends.windowGUI, friends.FriendProfileWindow, "", GUI.Skin.Window);
            GUI.BringWindowToFront(2);
        }
        // Puts the colours back to white so that the window's tint does not carry over to whatever
        // is drawn next.
        GUI.BackgroundColor = Color.White;
        GUI.Color = Color.White;
    }

    /// <summary>A resized screen keeps the window at the same place relative to the screen.</summary>
    void followScreen()
    {
        int height = Engine.Screen.Height;
        // Only a change of height counts; a change of width alone leaves the window as it is.
        if (height == _lastScreenHeight) return;
        bool first = _lastScreenHeight == 0;
        _lastScreenHeight = height;
        // The old scale must be read before updateScales replaces it, since the position is
        // converted from one to the other. With a scale going from 2 to 3, a window at X 100 moves
        // to 100 / 2 * 3 = 150. The 0.01 floor keeps an old scale of zero from dividing by zero.
        float old = heightScale;
        updateScales();
        if (!first && old > 0 && _skin != null) KOVASkin.SetFontSizes(_skin, heightScale);
        windowGUI = new Rect(windowGUI.X / Math.Max(old, 0.01f) * heightScale, windowGUI.Y / Math.Max(old, 0.01f) * heightScale,
            windowWidthUnits * heightScale, windowHeightUnits * heightScale);
        KOVAFriends?.followScreen(heightScale);
    }

    /// <summary>
    /// The order of the tests is the priority: the spinner hides help, help hides a notification,
    /// and a notification hides the page. A message set during a request therefore appears once
    /// waitedServer is true again. The corner controls are drawn in all of these states.
    /// </summary>
    public void KOVAWindow(int id)
    {
        GUI.BackgroundColor = themeTint;
        if (!waitedServer) loadingGUI();
        else if (showHelpGUI) menuHelp();
        else if (notifyMessage.Length > 0) notifyGUI();
        else if (menuKova == pageConfirm) confirmGUI();
        else if (menuKova == pageAccount) menuLoggedIn();
        else if (menuKova == pageSignIn) menuMain();
        cornerControls();
        GUI.DragWindow();
    }

    /// <summary>
    /// Places are counted from the right edge, so in a window 360 units wide the close button
    /// starts at 332 and the help button at 297.
    /// </summary>
    void cornerControls()
    {
        GUI.BackgroundColor = themeTint;
        GUI.Box(U(w - 30, 0, 30, 30), "", "boxInActive");
        if (waitedButton && KOVAPad.Button(U(w - 28, 2, 26, 26), "", "close"))
        {
            pressed();
            closeKOVA();
        }
        if (!showHelpGUI)
        {
            GUI.Box(U(w - 65, 0, 30, 30), "", "boxInActive");
            if (waitedButton && KOVAPad.Button(U(w - 63, 2, 26, 26), "", "help"))
            {
                pressed();
                showHelpGUI = true;
                // Leaves the big screenshot view, so the page is back in its normal form when help
                // ends.
                showingSS = 0;
            }
        }
        // The "or" parts belong to the pattern on menuKovaTabs, so five conditions must all hold:
        // account page, one of the three tabs, no request in flight, no help and no notification.
        if (menuKova == pageAccount && menuKovaTabs is tabProfile or tabFriends or tabRankings && waitedServer &&
            !showHelpGUI && notifyMessage.Length == 0) refreshControl();
    }

    void refreshControl()
    {
        GUI.Box(U(w - 100, 0, 30, 30), "", "boxInActive");
        // The press is kept in a variable so that the icon over the button is still drawn in the
        // pass that handles it.
        bool press = waitedButton && KOVAPad.Button(U(w - 100, 0, 30, 30), "", "blank");
        GUI.Label(U(w - 98, 2, 26, 26), "", refreshTimer != 0 ? "refreshCooldown" : "refreshReady");
        if (!press) return;
        pressed();
        KOVAFriends?.closeProfile();
        // During the cooldown a press shows a notice and fetches nothing, but an open friend
        // profile has already been closed.
        if (refreshTimer != 0)
        {
            notifyMessage = KOVAWindowTexts.refreshCooldown;
            return;
        }
        refreshTimer = refreshCooldownSeconds;
        notifyMessage = KOVAWindowTexts.refreshDone;
        // Cancelling first leaves a single pending call. A successful sign-in restarts the same
        // delay in SetLoggedInDefaults.
        CancelInvoke(nameof(RefreshCooldownInvoke));
        Invoke(nameof(RefreshCooldownInvoke), refreshCooldownSeconds);
        switch (menuKovaTabs)
        {
            case tabRankings:
                if (rankingsPage is { } rankings)
                {
                    rankings.dropRankings();
                    rankings.WWWGetRankings();
                }
                break;
            case tabFriends:
                KOVAFriends?.dropProfileCache();
                break;
            case tabProfile:
                // Signing in again is what reloads the profile. False means the sign-in does not
                // force the account page open, and a failure replaces the "done" notice with its
                // own text.
                StartCoroutine(WWWLogin(false));
                break;
        }
    }

    /// <summary>The spinner that stands in for a page while a request is in flight.</summary>
    public void loadingGUI()
    {
        KOVASkin.Spin(GUI.Skin, Engine.Clock.Elapsed);
        GUI.Label(U(w / 2 - 20, 155, 40, 40), "", "loading");
    }

    /// <summary>The sign-in page: the news, then the version check's state or the two sign-in buttons.</summary>
    public void menuMain()
    {
        newsGUI();
        if (!waitedServer)
        {
            loadingGUI();
            return;
        }
        if (!versionPassed)
        {
            KOVAVC?.vcGUI();
            return;
        }
        // autoHideLogin keeps the two buttons hidden behind the spinner; takeLogin clears it when
        // a sign-in fails, so the player can try by hand.
        if (!waitedButton || autoHideLogin)
        {
            loadingGUI();
            return;
        }
        if (KOVAPad.Button(U(w / 2 - 100, 170, 60, 30), "Facebook", "boxInActive"))
        {
            pressed();
            // A sanctioned device gets a notice instead of a sign-in. Otherwise the bridge is
            // called by method name, and the id comes back later through loginCallBackID.
            if (Sanctions.isSanctioned) notifyMessage = KOVAWindowTexts.disabled;
            else if (KOVAC is { IsDestroyed: false } bridge) bridge.SendMessage("setupLoginFB");
        }
        if (KOVAPad.Button(U(w / 2 + 40, 170, 60, 30), "Google Play", "boxInActive"))
        {
            pressed();
            if (Sanctions.isSanctioned) notifyMessage = KOVAWindowTexts.disabled;
            else if (socialManager is { IsDestroyed: false } social) social.SendMessage("SignIn");
        }
    }

    public void newsGUI()
    {
        GUI.Box(U(30, 30, w - 60, 30), "", "boxInActive");
        GUI.Label(U(30, 30, w - 60, 30), KOVAWindowTexts.title, "textMiddle");
        GUI.Box(U(30, 60, w - 60, h / 2 - 20), "", "boxInActive");
        GUI.Label(U(30, 62, w - 60, 16), KOVAWindowTexts.newsHeading, "textMiddle");
        KOVASkin.FittedLabel(U(35, 80, w - 70, h / 2 - 40), KOVAVC?.serverNews ?? "", "textMiddle");
    }

    public void menuHelp()
    {
        // While presses are blocked a plain box takes the button's place, so the page looks the
        // same. A press calls closeKOVA rather than just leaving help.
        if (!waitedButton) GUI.Box(U(30, 30, w - 60, h - 60), "", "boxInActive");
        else if (KOVAPad.Button(U(30, 30, w - 60, h - 60), "", "boxInActive"))
        {
            pressed();
            closeKOVA();
        }
        bool votes = accountStatus > 0;
        // With an account, the text area gives up 20 units at the bottom for the row of remaining
        // votes.
        KOVASkin.FittedLabel(U(35, 30, w - 70, votes ? h - 80 : h - 60), helpText, "textMiddle");
        if (!votes) return;
        GUI.Label(U(40, 168, 100, 20), KOVAWindowTexts.votesRemaining, "textLeft");
        voteLeft(140, "emojiCool", votedProfile);
        voteLeft(210, "emojiHeart", votedSS);
        voteLeft(280, "emojiLit", votedHighlights);
    }

    void voteLeft(float x, string icon, int left)
    {
        GUI.Label(U(x, 170, 16, 16), "", icon);
        GUI.Label(U(x + 18, 168, 40, 20), "x" + left, "textLeft");
    }

    /// <summary>The notification: any tap on the window, or its X, dismisses it.</summary>
    public void notifyGUI()
    {
        // The whole window is a button, called before the box is drawn. With a friend's profile
        // open the box is left out here, but a press still dismisses the message.
        if (waitedButton && KOVAPad.Button(U(0, 0, w, h), "", "fader")) dismissNotification();
        if (KOVAFriends is { showingFriendsProfile: true }) return;
        dialogBox(notifyMessage);
        if (waitedButton && KOVAPad.Button(U(165, 130, 30, 30), "X", "close")) dismissNotification();
    }

    void dismissNotification()
    {
        pressed();
        notifyMessage = "";
        showingSS = 0;
    }

    /// <summary>The box every question and notice is drawn in, its text fitted inside.</summary>
    internal void dialogBox(string text)
    {
        GUI.Box(U(115, 40, 130, 130), "", "boxInActive");
        GUI.Box(U(115, 40, 130, 130), "", "menuBackground");
        KOVASkin.FittedLabel(U(120, 46, 120, 80), text, "textMiddle");
    }

    /// <summary>
    /// Shows the question that ask stored. Cancelling leaves confirmStatus as it was, which does no
    /// harm because ask sets it anew with the next question.
    /// </summary>
    public void confirmGUI()
    {
        GUI.Box(U(0, 0, w, h), "", "fader");
        dialogBox(confirmMessage);
        if (waitedButton && KOVAPad.Button(U(125, 130, 30, 30), "", "close"))
        {
            pressed();
            menuKova = pageAccount;
            setHelpStatus(2);
            showingSS = 0;
            confirmMessage = "";
        }
        if (waitedButton && waitedServer && KOVAPad.Button(U(205, 130, 30, 30), "", "accept"))
        {
            pressed();
            accept();
        }
    }

    /// <summary>The confirmed action: 1 upload, 2 download, 3 sign out, 4 remove a friend, 5 save the new
    /// screenshot, 6 apply the downloaded save.</summary>
    void accept()
    {
        // Must come before the switch: Logout sets menuKova to pageClosed, and a later assignment
        // would open the account page again.
        menuKova = pageAccount;
        showingSS = 0;
        switch (confirmStatus)
        {
            case 1:
                if (activeScene == SceneNames.menu) tellReceiver("createUploadData");
                break;
            case 2:
                // The answer may call ask with action 6, after the request has returned, so
                // clearing confirmMessage below does not wipe that new question.
                StartCoroutine(WWWDownloadData());
                break;
            case 3:
                Logout();
                break;
            case 4:
                KOVAFriends?.removeFriend();
                break;
            case 5:
                if (screenshotPage is { } shot)
                {
                    shot.SSstatus = 1;
                    shot.SSsaveNewProfile();
                }
                break;
            case 6:
                tellReceiver("saveDownloadData");
                notifyMessage = KOVAWindowTexts.downloaded;
                break;
        }
        setHelpStatus(2);
        confirmMessage = "";
    }
}
