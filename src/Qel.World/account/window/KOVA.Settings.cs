/*
 * Draws the settings tab anew on each GUI pass and acts on a press within that pass. Buttons
 * depend on waitedButton, which pressed() drops for 0.2 seconds, so one press cannot set off two
 * actions. Costly or destructive actions are not run here: ask() gets a number for the action and
 * a question, and the work waits for the answer. Early returns cut the tab short, so the order of
 * the blocks decides what each account state and scene can reach.
 */
using Qel.Platform.Gui;
using Qel.World.account;

namespace Qel.World;

// The settings tab: the profile theme, the avatar editor and the profile screenshot on the left; cloud
// saving and signing out on the right, in the main menu only (the menu builds and applies the payload).
public partial class KOVA
{
    public void settingsGUI()
    {
        GUI.Box(U(180, 0, 60, 30), "", "boxActive");
        GUI.Box(U(0, 30, w / 2 + 1, h - 30), "", "boxInActive");
        GUI.Box(U(0, 30, w / 2 + 1, 110), "", "boxInActive");
        GUI.Box(U(0, 30, w / 2 + 1, 70), "", "boxInActive");
        if (waitedButton && KOVAPad.Button(U(90, 110, 15, 15), "", "colour"))
        {
            pressed();
            // Changes the theme in this client only, stepping 1 to 21 and back to 1; the service
            // learns of it through the save button below.
            setProfileTheme(KOVAColours.next(profileThemeClient));
        }
        drawAvatarEditor();
        // The theme button and avatar editor above stay available in any account state; everything
        // below needs an account in order.
        if (accountStatus != AccountStatus.ok) return;

        GUI.Label(U(8, 103, 30, 30), "", "profile");
        GUI.Label(U(38, 103, 45, 30), KOVAWindowTexts.themeLabel, "textLeft");
        // Offered only while the chosen theme differs from the stored one: with 3 stored, one
        // press of the colour button gives 4 and the save button appears.
        if (profileThemeClient != storedTheme && profileThemeClient != 0 && waitedButton && KOVAPad.Button(U(145, 104, 30, 30), "", "save"))
        {
            pressed();
            StartCoroutine(WWWUpdateProfileTheme());
        }
        screenshotControls();
        GUI.Box(U(w / 2, 30, w / 2, h - 30), "", "boxInActive");
        if (hasNewCapture) newCaptureControls();
        if (waitedButton && KOVAPad.Button(U(210, 90, 30, 30), "", "news"))
        {
            pressed();
            menuKovaTabs = tabNews;
        }
        // Leaving here outside the menu scene keeps signing out and both cloud transfers out of
        // reach during a game.
        if (activeScene != SceneNames.menu)
        {
            GUI.Label(U(205, 50, 130, 30), KOVAWindowTexts.visitMenu, "textMiddle");
            return;
        }
        if (waitedButton && KOVAPad.Button(U(300, 90, 30, 30), "", "logout"))
        {
            pressed();
            ask(3, KOVAWindowTexts.logoutQuestion);
        }
        if (waitedButton && KOVAPad.Button(U(185, 50, 30, 30), "", "cloudUpload"))
        {
            pressed();
            // The allowance is checked before the question, so a player with none left gets a
            // notice instead of a confirmation.
            if (record.cloudUploadsLeft < 1) notifyMessage = KOVAWindowTexts.noUploads;
            else ask(1, KOVAWindowTexts.overwriting);
        }
        if (dataQEL == 1 && waitedButton && KOVAPad.Button(U(325, 50, 30, 30), "", "cloudDownload"))
        {
            pressed();
            if (record.cloudDownloadsLeft < 1) notifyMessage = KOVAWindowTexts.noDownloads;
            else ask(2, KOVAWindowTexts.overwriting);
        }
        GUI.Label(U(215, 50, 110, 30), KOVAWindowTexts.cloudLabel, "textMiddle");
    }

    /// <summary>The theme the service holds, as received at sign-in (field 22); 0 when unreadable.</summary>
    int storedTheme => loginArray is { Count: > 22 } f ? AccountNumbers.intOr(f[22], 0) : 0;

    bool hasNewCapture => screenshotPage is { SSstatus: 2 };

    void drawAvatarEditor() => avatarPage?.SettingsGUIs();

    void screenshotControls()
    {
        if (waitedButton && KOVAPad.Button(U(6, 143, 30, 30), "", "camera"))
        {
            pressed();
            if (screenshotPage is { } shot)
            {
                shot.SSCapture();
                // Status 2 makes hasNewCapture true, which brings up the panel for the new
                // picture, already in this same pass as it is tested after these controls.
                shot.SSstatus = 2;
            }
        }
        float r = screenshotRatio(2);
        GUI.Box(U(42, 142, 74 * r, 74), "", "bgWhite");
        // The button is called before waitedButton is tested because it also draws the picture;
        // the other way round, the picture would vanish during each debounce.
        if (KOVAPad.Button(U(44, 144, 70 * r, 70), "", "SSlocalSaved") && waitedButton)
        {
            pressed();
            showingSS = 2;
        }
        if (r > 0) GUI.Box(U(44, 144, 70 * r, 20), "Current", "box");
    }

    void newCaptureControls()
    {
        if (waitedButton && KOVAPad.Button(U(6, 183, 30, 30), "", "save"))
        {
            pressed();
            // The screenshot page's own count wins; the account record's serves only when that
            // page is absent.
            int left = screenshotPage?.SSLimit ?? record.SSLimit;
            if (left < 1) notifyMessage = KOVAWindowTexts.noScreenshotUpdates;
            else ask(5, KOVAWindowTexts.saveScreenshotQuestion + left);
        }
        float r = screenshotRatio(3);
        GUI.Box(U(w / 2 + 42, 142, 74 * r, 74), "", "bgWhite");
        if (KOVAPad.Button(U(w / 2 + 44, 144, 70 * r, 70), "", "SSlocalTemp") && waitedButton)
        {
            pressed();
            showingSS = 3;
        }
        GUI.Box(U(w / 2 + 44, 144, 70 * r, 20), "New", "box");
    }
}
