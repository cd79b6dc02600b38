/*
 * Draws the friends tab and turns its presses into changes of the friend list, searches and
 * profile views. Rows are numbered from 1, and friendSelected carries the chosen row to the code
 * that moves or removes it. List edits and saving are separate steps: the save button shows while
 * the list text differs from its original or showSaveIcon is set. Controls that start a request
 * also wait for waitedServer, so they rest while another one runs.
 */
using System.Text.RegularExpressions;
using Qel.Platform.Gui;
using Qel.World.account;

namespace Qel.World;

// The friends tab: the numbered rows with remove and move buttons, the code field, the search and
// random buttons, the player's own code and the save button for unsaved changes.
public sealed partial class KOVAFriends
{
    static readonly Regex NotDigit = new("[^0-9]", RegexOptions.Compiled);

    public void friendsGUI()
    {
        if (KOVA is not { } k) return;
        GUI.Box(k.U(60, 0, 60, 30), "", "boxActive");
        var tint = GUI.BackgroundColor;
        // Entry 0 is never drawn, and the second bound stops the loop when fewer names are held
        // than friendsAmount says.
        for (int i = 1; i <= friendsAmount && i < friendsNameArray.Count; i++) friendRow(k, i);
        // Each row leaves its own tint behind, so the saved colour is put back before the rest of
        // the tab is drawn.
        GUI.BackgroundColor = tint;

        GUI.Box(k.U(320, 90, 30, 30), "", "boxInActive");
        GUI.Box(k.U(230, 90, 90, 30), "", "boxInActive");
        GUI.Box(k.U(230, 140, 120, 30), "", "boxInActive");
        GUI.Box(k.U(230, 175, 120, 30), "", "boxInActive");
        inputFieldCodeGUI = KOVAPad.TextField(k.U(230, 90, 90, 30), inputFieldCodeGUI, 12, "codeField", "friendCode");
        // Filters on every pass, so text put in the field by the chat is cleaned too: "12a4"
        // becomes "124".
        inputFieldCodeGUI = NotDigit.Replace(inputFieldCodeGUI, "");
        GUI.Label(k.U(230, 175, 120, 30), KOVAFriendsTexts.myFriendCode + k.friendCodeClient, "textMiddle");

        if (friendsListString != friendsListStringOrig || showSaveIcon)
        {
            GUI.Box(k.U(275, 42, 30, 30), "", "boxInActive");
            if (k.waitedButton && k.waitedServer && KOVAPad.Button(k.U(277, 44, 26, 26), "", "save"))
            {
                k.pressed();
                UpdateFriendString();
                StartCoroutine(WWWUpdateFriendsList());
                k.notify(KOVAFriendsTexts.savedChanges);
            }
        }
        // The frames and the code field are already drawn, so only the search and random buttons
        // disappear while waiting.
        if (!k.waitedButton || !k.waitedServer) return;
        if (KOVAPad.Button(k.U(322, 92, 26, 26), "", "search"))
        {
            k.pressed();
            closeProfile();
            SearchFriendCode();
        }
        if (KOVAPad.Button(k.U(230, 140, 120, 30), KOVAFriendsTexts.randomProfile, "textButton"))
        {
            k.pressed();
            closeProfile();
            StartCoroutine(WWWRandomProfile());
        }
    }

    void friendRow(KOVA k, int i)
    {
        // Row 1 starts at 40 and row 2 at 57; boxes 18 high on a step of 17 share their border.
        float y = 23 + 17 * i;
        GUI.Box(k.U(4, y, 211, 18), "", "boxInActive");
        GUI.Label(k.U(17, y + 1, 18, 18), i.ToString(System.Globalization.CultureInfo.InvariantCulture), "textMiddle");
        if (k.waitedServer && k.waitedButton && KOVAPad.Button(k.U(40, y, 120, 18), friendsNameArray[i], "nameButton"))
        {
            k.pressed();
            openFromList(i);
        }
        // The default is written back into the list, not just used for drawing. The theme list
        // runs parallel to the names and needs an entry for each row drawn.
        if (friendsThemeArray[i].Length == 0) friendsThemeArray[i] = "3";
        profileThemeFriendsList = KOVAColours.preset(AccountNumbers.clampTheme(AccountNumbers.intOr(friendsThemeArray[i], 3)));
        GUI.BackgroundColor = KOVAColours.panelTint(profileThemeFriendsList);
        if (!k.waitedButton) return;
        if (KOVAPad.Button(k.U(5, y + 1, 16, 16), "", "close"))
        {
            k.pressed();
            closeProfile();
            // The confirmation receives only the action number 4, so the row must be recorded
            // before asking.
            friendSelected = i;
            k.ask(4, KOVAFriendsTexts.removeQuestion);
        }
        // The first row has no up arrow and the last no down arrow, so a move always has a
        // neighbour to go to; 1 means up and 0 down.
        if (i > 1 && KOVAPad.Button(k.U(171, y + 1, 16, 16), "", "arrowU"))
        {
            k.pressed();
            closeProfile();
            friendSelected = i;
            FriendPositionChange(1);
        }
        if (i < friendsAmount && KOVAPad.Button(k.U(197, y + 1, 16, 16), "", "arrowD"))
        {
            k.pressed();
            closeProfile();
            friendSelected = i;
            FriendPositionChange(0);
        }
    }
}
