/*
 * Runs the page's server calls as coroutines built on one pattern: busy() clears
 * KOVA.waitedServer, send() posts, the coroutine yields until the answer is in, checks it, copies
 * it into the page's fields, and idle() sets the flag again. While the flag is false the profile
 * window draws its loading screen. List and search answers go into friendsListString, which
 * setupFriendsList cuts into the row arrays. A profile request reads friendSelectedCode, and
 * friendSelected as the row to cache under, so callers set both before starting it.
 */
using System.Collections;
using Qel.Platform.Core;
using Qel.Platform.Web;
using Qel.World.account;

namespace Qel.World;

// The friends page's requests: the list, a typed code, a random pick, a profile, votes and reports.
public sealed partial class KOVAFriends
{
    /// <summary>
    /// Gives null only without an account client; the "!" at the call sites holds because busy()
    /// has returned true before each send.
    /// </summary>
    WebRequest? send(AccountRequest request) => KOVA == null ? null : KOVAWeb.post(KOVA.serverURL, request);

    /// <summary>Marks the account client busy for one request; true when there is a client to send with.</summary>
    bool busy()
    {
        if (KOVA == null) return false;
        KOVA.waitedServer = false;
        return true;
    }

    /// <summary>
    /// Each path after a successful busy() has to end here, early exits included, or waitedServer
    /// stays false and the profile window stays on its loading screen.
    /// </summary>
    void idle()
    {
        if (KOVA != null) KOVA.waitedServer = true;
    }

    /// <summary>Fetches the list the first time the tab opens after sign-in.</summary>
    public void startFetch()
    {
        if (friendsListString.Length == 0) StartCoroutine(WWWGetFriendsList());
    }

    public IEnumerator WWWGetFriendsList()
    {
        // The length test comes first so that busy() does not run, and leave the client marked
        // busy, when the list is already loaded.
        if (friendsListString.Length > 0 || !busy()) yield break;
        var www = send(AccountRequests.getFriendsList(KOVA!.identity))!;
        yield return www;
        // Nothing is left to do on failure, as failed() has shown the message; the list stays ""
        // and startFetch can ask again.
        if (failed(www, AccountTexts.friendListError)) { }
        else
        {
            friendsListString = www.Text;
            friendsListStringOrig = www.Text;
            setupFriendsList();
        }
        idle();
    }

    public IEnumerator WWWUpdateFriendsList()
    {
        if (!busy()) yield break;
        // The text is held across the wait, so a list edited meanwhile is not recorded in
        // friendsListStringOrig as stored.
        var stored = friendsListString;
        var www = send(AccountRequests.updateFriendsList(KOVA!.identity, stored))!;
        yield return www;
        if (!failed(www, AccountTexts.updatingFriendsError)) friendsListStringOrig = stored;
        idle();
    }

    /// <summary>
    /// An empty answer counts as a failure just like a transfer error. The player is notified here,
    /// so callers need no message of their own.
    /// </summary>
    bool failed(WebRequest www, string failureText)
    {
        if (!KOVAWeb.transferError(www) && www.Text.Length > 0) return false;
        KOVA?.notify(failureText);
        return true;
    }

    public void SearchFriendCode()
    {
        var code = inputFieldCodeGUI;
        // The blank row 0 counts as an entry, so 11 entries mean ten friends.
        if (friendsListArray.Count >= maxEntries) KOVA?.notify(KOVAFriendsTexts.friendLimit);
        else if (code.Length is < 6 or > 12 || !code.All(char.IsAsciiDigit)) KOVA?.notify(KOVAFriendsTexts.invalidCode);
        else if (friendsListString.Contains("|" + code + ",", StringComparison.Ordinal)) KOVA?.notify(KOVAFriendsTexts.alreadyFriends);
        else StartCoroutine(WWWSearchFriend(code));
    }

    public IEnumerator WWWSearchFriend(string code)
    {
        if (!busy()) yield break;
        var www = send(AccountRequests.searchFriend(code))!;
        yield return www;
        var answer = SearchAnswer.read(www.Text, KOVAWeb.transferError(www));
        friendSearchArray = www.Text.Split('|');
        if (!answer.found) KOVA?.notify(answer.notifyText ?? AccountTexts.friendSearchError);
        else
        {
            // The new row has three parts and no theme, so its friendsThemeArray entry stays ""
            // until a fetched profile lets checkUpdatedFriends fill it in.
            friendsListString += "|" + code + "," + listSafe(answer.displayName) + ",0";
            friendsProfileArrayStrings.Add("");
            setupFriendsList();
        }
        idle();
    }

    public IEnumerator WWWRandomProfile()
    {
        if (!busy()) yield break;
        var www = send(AccountRequests.randomProfile(KOVA!.identity))!;
        yield return www;
        var answer = RandomProfileAnswer.read(www.Text, KOVAWeb.transferError(www));
        // The answer names a friend code; anything else is no profile at all.
        var code = answer.friendCode?.Trim() ?? "";
        if (code.Length == 0 || !code.All(char.IsAsciiDigit))
        {
            KOVA!.notify(AccountTexts.randomProfileError);
            idle();
            yield break;
        }
        KOVA!.notify(AccountTexts.randomProfileFound);
        inputFieldCodeGUI = code;
        friendSelectedCode = code;
        // Row 0 is no friend, so nothing that acts on the selected row, such as removeFriend,
        // touches the list for a random profile.
        friendSelected = 0;
        KOVA.isRankingsTab = true;
        // The client is released before the profile request starts, because that coroutine marks
        // it busy for itself; an idle() after the start could clear the mark while the profile is
        // still on its way.
        idle();
        StartCoroutine(WWWGetFriendProfile(0));
        showingFriendsProfile = true;
        newFriendSS = true;
    }

    /// <summary>Fetches the profile of <see cref="friendSelectedCode"/>; source 0 random or chat, 1 friend
    /// list, 2 rankings.</summary>
    public IEnumerator WWWGetFriendProfile(int source)
    {
        if (!busy()) yield break;
        var www = send(AccountRequests.friendProfile(friendSelectedCode))!;
        yield return www;
        var profile = ProfileRecord.read(www.Text, KOVAWeb.transferError(www), friendSelectedCode, SSRatioRemote);
        if (profile == null)
        {
            KOVA!.notify(AccountTexts.friendProfileError);
            idle();
            yield break;
        }
        var text = www.Text;
        friendsProfileArray = profile.fields;
        friendsHighlightsArray = profile.highlightsArray;
        SSRatioRemote = profile.SSRatio;
        AvatarString = profile.AvatarString;
        if (profile.fields.Length >= ProfileRecord.fieldsWithCode) inputFieldCodeGUI = profile.fields[16];
        else if (friendSelectedCode.Length > 0) inputFieldCodeGUI = friendSelectedCode;
        if (source == 2) storeInRankings(text);
        else if (source == 1 && friendsProfileArrayStrings.Count > 0)
        {
            while (friendsProfileArrayStrings.Count <= friendSelected) friendsProfileArrayStrings.Add("");
            friendsProfileArrayStrings[friendSelected] = text;
        }
        idle();
        // Runs once friendsProfileArray holds the new profile, since it compares the listed row
        // with profileField values.
        if (source == 1) checkUpdatedFriends();
        getAccountStatus();
        setupAvatar();
        SSfriendSetup();
        setupTheme();
        KOVA!.tellReceiver("storeFriendProfile", text);
    }

    /// <summary>
    /// For source 2 friendSelected is a row of the rankings, not of the friend list; without a
    /// rankings page or with a row out of range the text is not cached.
    /// </summary>
    void storeInRankings(string text)
    {
        if (KOVA?.rankingsPage?.rankingsProfileArrayStrings is { } cache && friendSelected >= 0 && friendSelected < cache.Count)
            cache[friendSelected] = text;
    }

    /// <summary>A friend whose name or theme changed since it was listed gets its row renewed and stored.</summary>
    public void checkUpdatedFriends()
    {
        int i = friendSelected;
        if (i < 1 || i >= friendsNameArray.Count || i >= friendsThemeArray.Count) return;
        var name = profileField(5);
        var themeText = profileField(15);
        if (friendsThemeArray[i] == themeText && friendsNameArray[i] == name) return;
        friendsNameArray[i] = listSafe(name);
        // A theme outside 1 to 21, or one that is no number, is listed as "3": "21" is kept, "22"
        // becomes "3".
        friendsThemeArray[i] = AccountNumbers.intOr(themeText, 0) is >= 1 and <= 21 ? themeText : "3";
        KOVA?.notify(KOVAFriendsTexts.friendChanged);
        // Writes the two changed parts into friendsListString, which the delayed store reads when
        // it starts.
        updateFriendArray();
        Invoke(nameof(storeListLater), 0.2f);
    }

    /// <summary>
    /// Started by name through Invoke, so it must keep a signature without parameters.
    /// </summary>
    void storeListLater() => StartCoroutine(WWWUpdateFriendsList());

    public IEnumerator WWWUpdateVotes(int category)
    {
        if (!busy()) yield break;
        var www = send(AccountRequests.vote(KOVA!.identity, category, friendSelectedCode))!;
        yield return www;
        // The result is not needed; the call is made for the message it shows on failure.
        failed(www, AccountTexts.votesError);
        idle();
    }

    public IEnumerator WWWUpdateReportsStrikes()
    {
        if (!busy()) yield break;
        KOVA!.checkName();
        var www = send(AccountRequests.report(KOVA.identity, friendSelectedCode, KOVA.displayNameClient))!;
        yield return www;
        failed(www, AccountTexts.reportsError);
        idle();
    }
}
