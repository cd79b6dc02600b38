/*
 * Draws the profile window on each GUI pass, choosing one of four views from shared state: an open
 * question, a notice, the loading screen or the profile. Buttons change only that state, and the
 * next pass draws the result. Votes, reports and adding a friend go through question(), which sets
 * confirmStatus and confirmMessage; confirmGUI then shows them and accept() carries out the action
 * for that status. The texts and numbers on show come from friendsProfileArray, filled by
 * WWWGetFriendProfile.
 */
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.account;

namespace Qel.World;

// The profile window over the account window: another player's name, status, avatar, screenshot,
// highlights and votes, with the report, add-friend and vote buttons and their questions.
public sealed partial class KOVAFriends
{
    public void FriendProfileWindow(int id)
    {
        if (KOVA is not { } k) return;
        // Takes the screen scale out again: the window is kept at 360 by 220 times the scale, so w
        // is 360 and h is 220, whatever the resolution.
        float w = windowGUI.Width / k.hs, h = windowGUI.Height / k.hs;
        var tint = KOVAColours.panelTint(profileThemeColourFriend);
        GUI.BackgroundColor = tint;
        // The order is the priority: a question hides a notice, and a notice raised meanwhile
        // appears once the question is closed.
        if (confirmStatus != 0) confirmGUI(k);
        else if (k.notifyMessage.Length > 0) notifyGUI(k);
        else if (!k.waitedServer) k.loadingGUI();
        else profileContents(k, w, h, tint);
        GUI.DragWindow();
    }

    void profileContents(KOVA k, float w, float h, Color tint)
    {
        GUI.Box(k.U(w - 30, 0, 30, 30), "", "boxInActive");
        if (k.waitedButton && KOVAPad.Button(k.U(w - 28, 2, 26, 26), "", "close"))
        {
            k.pressed();
            showingSS = false;
            k.closeKOVA();
        }
        // Without a loaded profile only the close button is offered; everything below reads
        // profile fields.
        if (friendsProfileArray.Length <= 1 || friendsProfileArray[0].Length == 0) return;
        GUI.Box(k.U(w - 65, 0, 30, 30), "", "boxInActive");
        GUI.Box(k.U(w - 100, 0, 30, 30), "", "boxInActive");
        if (!showingSS)
        {
            GUI.Box(k.U(0, 30, w / 2 + 1, h - 30), "", "boxInActive");
            GUI.Label(k.U(60, 35, w / 2 - 62, 16), profileField(5), "textLeft");
            GUI.Label(k.U(60, 50, w / 2 - 62, 26), "Last Online:  " + profileField(2) + "\n" + profileField(3), "textLeft");
            GUI.Label(k.U(60, 75, w / 2 - 62, 26), "Status:  " + accountStatusText + "\nType:  " + profileField(8), "textLeft");
        }
        if (k.waitedButton && KOVAPad.Button(k.U(w - 63, 2, 26, 26), "", "warning"))
        {
            k.pressed();
            showingSS = false;
            if (k.reportsClient > 0) question(4, KOVAFriendsTexts.reportQuestion + k.reportsClient);
            else k.notify(KOVAFriendsTexts.noReports);
        }
        if (k.waitedButton && KOVAPad.Button(k.U(w - 98, 2, 26, 26), "", "add"))
        {
            k.pressed();
            showingSS = false;
            // Loads the list if it is still empty, so that addFriend can check the code against
            // the friends already there.
            startFetch();
            // Code and name are copied now, because addFriend runs only after the question is
            // accepted.
            addFriendCode = friendSelectedCode;
            addFriendName = profileField(5);
            addFriendTheme = AccountNumbers.intOr(profileField(15), 3);
            question(5, KOVAFriendsTexts.addQuestion(addFriendName));
        }
        if (showingSS)
        {
            showingSSGUI(k, w, tint);
            return;
        }
        // The ratio is width to height: at 1.4 the picture is 98 by 70 units inside a frame of
        // 103.6 by 74.
        float r = SSRatioRemote;
        GUI.Box(k.U(4, 142, 74 * r, 74), "", "bgWhite");
        // The button stands first in the condition because it also draws the picture; tested after
        // waitedButton, it would vanish while buttons are held back.
        if (KOVAPad.Button(k.U(6, 144, 70 * r, 70), "", friendPictureStyle) && k.waitedButton && k.notifyMessage.Length == 0 && confirmStatus == 0)
        {
            k.pressed();
            showingSS = true;
        }
        if (newFriendSS && !isOwnProfile && k.waitedButton && KOVAPad.Button(k.U(155, 145, 20, 20), "", "new"))
        {
            k.pressed();
            showingSS = false;
            StartCoroutine(SSupdateLatestClient(friendSelectedCode));
        }
        GUI.Box(k.U(w / 2, 30, w / 2, h - 30), "", "boxInActive");
        k.highlightsPanel(friendsHighlightsArray);
        drawAvatar(k);
        k.voteCounts(AccountNumbers.intOr(profileField(12), 0), AccountNumbers.intOr(profileField(13), 0),
            AccountNumbers.intOr(profileField(14), 0), vote);
    }

    /// <summary>Draws the avatar with the avatar page's layer skins; without that page, a plain frame.</summary>
    void drawAvatar(KOVA k)
    {
        var page = k.avatarPage;
        var layers = new (string skin, int picture, int colour)[]
        {
            ("skinBG", bgNo, bgNoCol), ("skinBody", bodyNo, bodyNoCol), ("skinFace", faceNo, faceNoCol), ("skinHair", hairNo, hairNoCol),
        };
        // Each layer swaps GUI.Skin for its own, so the window's skin is kept here and put back
        // after the loop, before the fallback frame is drawn.
        var windowSkin = GUI.Skin;
        bool drew = false;
        // Drawn in array order at the same place, so hair ends up over face, face over body and
        // body over background.
        foreach (var (skinName, picture, colour) in layers)
        {
            // A missing page or layer skin skips just that layer; the plain frame appears only if
            // no layer was drawn.
            if (page?.layerSkin(skinName) is not { } layerSkin) continue;
            GUI.Skin = layerSkin;
            GUI.Color = KOVAColours.preset(colour);
            GUI.Box(k.U(5, 35, 50, 50), "", layerSkin.GetStyle(picture.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            drew = true;
        }
        GUI.Color = Color.White;
        GUI.Skin = windowSkin;
        if (drew) return;
        GUI.Box(k.U(5, 35, 50, 50), "", "bgWhite");
        GUI.Label(k.U(10, 40, 40, 40), "", "profile");
    }

    /// <summary>
    /// The status decides what accept() does: 1 to 3 are the vote categories, 4 a report, 5 adding
    /// the friend. 0 means no question is open.
    /// </summary>
    void question(int status, string text)
    {
        confirmStatus = status;
        confirmMessage = text;
    }

    /// <summary>A vote button of the profile on show; category 1 profile, 2 screenshot, 3 highlights.</summary>
    void vote(int category)
    {
        if (KOVA is not { } k) return;
        showingSS = false;
        k.rankingsPage?.WWWGetRankings();
        // Votes left in this category; the server is asked only after the question is accepted.
        int left = category switch { 1 => k.votedProfile, 2 => k.votedSS, _ => k.votedHighlights };
        if (friendSelectedCode == k.friendCodeClient) k.notify(KOVAFriendsTexts.noSelfVote);
        else if (left < 1) k.notify(KOVAFriendsTexts.noVotesLeft(category));
        else question(category, KOVAFriendsTexts.voteQuestion(category));
    }

    void confirmGUI(KOVA k)
    {
        GUI.BackgroundColor = k.themeTint;
        GUI.Box(k.U(0, 0, windowGUI.Width / k.hs, windowGUI.Height / k.hs), "", "fader");
        k.dialogBox(confirmMessage);
        if (k.waitedButton && KOVAPad.Button(k.U(125, 130, 30, 30), "", "close"))
        {
            k.pressed();
            confirmStatus = 0;
            confirmMessage = "";
            showingSS = false;
        }
        // Needs waitedServer too, so a list fetch begun by the add button has ended before
        // addFriend runs.
        if (k.waitedButton && k.waitedServer && KOVAPad.Button(k.U(205, 130, 30, 30), "", "accept"))
        {
            k.pressed();
            showingSS = false;
            // Has to run before the status is cleared, since it switches on confirmStatus. A
            // notice raised inside it survives and shows on the next pass.
            accept(k);
            confirmStatus = 0;
            confirmMessage = "";
        }
    }

    void accept(KOVA k)
    {
        switch (confirmStatus)
        {
            case 1 or 2 or 3:
                acceptVote(k, confirmStatus);
                break;
            case 4:
                // The allowance drops at once, without waiting for the answer.
                k.reportsClient--;
                StartCoroutine(WWWUpdateReportsStrikes());
                break;
            case 5:
                addFriend();
                break;
        }
    }

    /// <summary>A confirmed vote counts at once on the profile, the allowance and the rankings row.</summary>
    void acceptVote(KOVA k, int category)
    {
        var rankings = k.rankingsPage;
        // Without a rankings list of at least two entries the vote is dropped: nothing is counted
        // and nothing is sent.
        if (rankings?.rankingsArray is not { Count: >= 2 }) return;
        // Categories 1, 2 and 3 map to profile fields 12, 13 and 14, the ones profileContents
        // hands to voteCounts.
        int field = 11 + category;
        if (field < friendsProfileArray.Length)
            friendsProfileArray[field] = (AccountNumbers.intOr(friendsProfileArray[field], 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        switch (category)
        {
            case 1: if (k.votedProfile > 0) k.votedProfile--; break;
            case 2: if (k.votedSS > 0) k.votedSS--; break;
            default: if (k.votedHighlights > 0) k.votedHighlights--; break;
        }
        rankings.LocallyUpdateRankings(category);
        StartCoroutine(WWWUpdateVotes(category));
        // Only when all three allowances are used up are the rankings updated as a whole.
        if (k.votedProfile <= 0 && k.votedSS <= 0 && k.votedHighlights <= 0) rankings.UpdateRankings();
    }

    void notifyGUI(KOVA k)
    {
        GUI.BackgroundColor = k.themeTint;
        // This button fills the window behind the dialog, so a click anywhere dismisses the
        // notice, not just one on the X.
        if (k.waitedButton && KOVAPad.Button(k.U(0, 0, windowGUI.Width / k.hs, windowGUI.Height / k.hs), "", "fader")) dismiss(k);
        k.dialogBox(k.notifyMessage);
        if (k.waitedButton && KOVAPad.Button(k.U(165, 130, 30, 30), "X", "close")) dismiss(k);
    }

    /// <summary>
    /// An empty notifyMessage is what lets FriendProfileWindow go on to the next view.
    /// </summary>
    void dismiss(KOVA k)
    {
        k.pressed();
        k.notifyMessage = "";
        showingSS = false;
    }

    /// <summary>The shown player's screenshot big, in the profile's colour.</summary>
    void showingSSGUI(KOVA k, float w, Color tint)
    {
        float r = SSRatioRemote;
        // The two frames and the picture share one centre, at height 123. With a ratio of 1.4 the
        // picture is 196 wide and starts at (360 - 196) / 2 = 82.
        GUI.Box(k.U((w - 156 * r) / 2, 41, 156 * r, 164), "", "boxInActive");
        GUI.BackgroundColor = tint;
        GUI.Box(k.U((w - 147 * r) / 2, 47, 147 * r, 152), "", "bgWhite");
        if (!KOVAPad.Button(k.U((w - 140 * r) / 2, 53, 140 * r, 140), "", friendPictureStyle) || !k.waitedButton) return;
        k.pressed();
        if (k.notifyMessage.Length > 0) k.notifyMessage = "";
        else if (confirmStatus != 0) confirmStatus = 0;
        else showingSS = false;
    }
}
