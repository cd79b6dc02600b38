using System.Collections;
using System.Globalization;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.World.account.companions;

/// <summary>
/// The rankings tab of the account window: the service's top players with the votes they received for
/// their profile, screenshot and highlights. A row opens that player's profile; the list and the profiles
/// opened from it are cached until the next refresh or sign-out.
/// </summary>
public sealed class KOVARankings : Component, IRankingsPage
{
    public IKovaSession? KOVA;
    public float widthScale = 1;
    public float heightScale = 1;

    /// <summary>The last rankings answer; "" = none held.</summary>
    public string rankingsString = "";
    /// <summary>The answer cut at every "|": row 0 is the heading, rows 1.. the ranked players.</summary>
    public List<string> rankingsArray = new();
    /// <summary>Added to the row number when a row is read and numbered.</summary>
    public int rankingsPositions;
    public List<string> rankingsArrayParted = new();
    /// <summary>Entry n: the profile record text of row n once fetched.</summary>
    public List<string> rankingsProfileArrayStrings = new();
    /// <summary>Entry n: row n's screenshot counter, empty once its newest screenshot was fetched.</summary>
    public List<string> rankingsSSCounterArray = new();

    List<string> IRankingsPage.rankingsArray => rankingsArray;
    List<string> IRankingsPage.rankingsProfileArrayStrings => rankingsProfileArrayStrings;
    List<string> IRankingsPage.rankingsSSCounterArray => rankingsSSCounterArray;
    public List<string> rankingsArrayTemp = new();

    const float rowTop = 42, rowStep = 16, rowHeight = 17;
    const float windowHeightUnits = 220;

    GUIStyle? nameStyle;
    float nameStyleScale;

    /// <summary>The rankings tab; the account window draws it as tab 3.</summary>
    public void rankingsGUI()
    {
        if (KOVA is not { } kova) return;
        heightScale = kova.heightScale;
        widthScale = kova.widthScale;
        var skin = kova.skin;
        var inactive = skin.GetStyle("boxInActive");
        GUI.Box(units(120, 0, 60, 30), "", skin.GetStyle("boxActive"));
        header(skin, inactive);

        if (rankingsArray.Count < 2)
        {
            kova.loadingGUI();
            return;
        }
        var small = nameFont(skin);
        var middle = skin.GetStyle("textMiddle");
        float below = rowTop + rowStep;
        for (int i = 1; ; i++)
        {
            int r = i + rankingsPositions;
            float y = rowTop + rowStep * i;
            // Rows below the window are clipped away; a long list costs nothing past its edge.
            if (r < 1 || r >= rankingsArray.Count || y > windowHeightUnits) break;
            below = y + rowStep + 4;
            rankingsArrayParted = new List<string>(rankingsArray[r].Split('/'));
            GUI.Box(units(15, y, 345, rowHeight), "", inactive);
            GUI.Label(units(0, y, 15, rowHeight), r.ToString(CultureInfo.InvariantCulture), middle);
            GUI.Label(units(15, y, 140, rowHeight), part(0), small);
            GUI.Label(units(155, y, 50, rowHeight), part(1), middle);
            GUI.Label(units(205, y, 53, rowHeight), part(2), middle);
            GUI.Label(units(258, y, 50, rowHeight), part(3), middle);
            GUI.Label(units(308, y, 52, rowHeight), part(4), middle);
            if (kova.waitedButton && kova.waitedServer &&
                KOVAPad.Button(new Rect(5 * widthScale, y * heightScale, 330 * widthScale, rowHeight * heightScale), "", skin.GetStyle("blank")))
                openRow(kova, r, part(5));
        }
        // Under a short list, what a row does.
        if (below + rowHeight <= windowHeightUnits) GUI.Label(units(15, below, 345, rowHeight), rowHint, small);
    }

    public const string rankCaption = "#";
    public const string rowHint = "Press a player to see their profile and vote for it.";

    void header(GUISkin skin, GUIStyle box)
    {
        var middle = skin.GetStyle("textMiddle");
        (string caption, float x, float w, string? icon)[] columns =
        [
            ("Name", 15, 140, null), ("Profile", 155, 50, "emojiCool"), ("Screenshot", 205, 53, "emojiHeart"),
            ("Highlights", 258, 50, "emojiLit"), ("Total\nVotes", 308, 52, null),
        ];
        // The place column: a caption over the numbers, no box (the rows' boxes start beside it).
        GUI.Label(units(0, 31, 15, 26), rankCaption, middle);
        foreach (var (caption, x, w, icon) in columns)
        {
            GUI.Box(units(x, 31, w, 26), "", box);
            // Captions with an icon sit under it; the others are centred in their box.
            GUI.Label(icon == null ? units(x, 31, w, 26) : units(x, 40, w, 17), caption, middle);
            if (icon != null) GUI.Box(units(x + w / 2 - 5, 34, 10, 10), "", skin.GetStyle(icon));
        }
    }

    void openRow(IKovaSession kova, int row, string friendCode)
    {
        kova.clickButton();
        if (rankingsProfileArrayStrings.Count == 0) rankingsProfileArrayStrings = emptyRows();
        var cached = row < rankingsProfileArrayStrings.Count ? rankingsProfileArrayStrings[row] : "";
        var marker = row < rankingsSSCounterArray.Count ? rankingsSSCounterArray[row] : "";
        kova.openRankedProfile(row, friendCode, cached, marker.Length > 0 && friendCode != kova.friendCodeClient);
    }

    /// <summary>Fetches the list when none is held.</summary>
    public Coroutine? WWWGetRankings()
    {
        if (rankingsString.Length > 0 || KOVA == null) return null;
        return StartCoroutine(getRankings(KOVA));
    }

    IEnumerator getRankings(IKovaSession kova)
    {
        kova.waitedServer = false;
        var request = AccountPost.send(kova.serverURL, AccountRequests.rankings(kova.friendCodeClient));
        yield return request;
        var body = AccountPost.body(request);
        var verdict = AccountAnswer.judge(AccountOperation.rankings, body, body == null);
        if (verdict.failed) kova.notifyMessage = verdict.notifyText ?? AccountTexts.rankingsError;
        else takeRankings(body!);
        kova.waitedServer = true;
    }

    /// <summary>A new list: cached profiles are dropped, and each row's screenshot marker is its seventh part.</summary>
    public void takeRankings(string answer)
    {
        rankingsString = answer;
        rankingsArray = new List<string>(AccountAnswer.cut(answer));
        rankingsProfileArrayStrings = emptyRows();
        rankingsSSCounterArray = emptyRows();
        for (int r = 1; r < rankingsArray.Count; r++)
        {
            var parts = rankingsArray[r].Split('/');
            rankingsSSCounterArray[r] = parts.Length > 6 ? parts[6] : "";
        }
    }

    /// <summary>Counts an accepted vote in the row it went to, when the profile on show came from this page.</summary>
    public void LocallyUpdateRankings(int category)
    {
        if (KOVA is not { } kova || !kova.isRankingsTab) return;
        int r = kova.friendSelected;
        if (r < 1 || r >= rankingsArray.Count || category is < 1 or > 3) return;
        rankingsArrayTemp = new List<string>(rankingsArray[r].Split('/'));
        if (rankingsArrayTemp.Count < RankingsRow.partCount) return;
        rankingsArrayTemp[category] = (number(rankingsArrayTemp[category]) + 1).ToString(CultureInfo.InvariantCulture);
        rankingsArrayTemp[4] = (number(rankingsArrayTemp[1]) + number(rankingsArrayTemp[2]) + number(rankingsArrayTemp[3]))
            .ToString(CultureInfo.InvariantCulture);
        rankingsArray[r] = string.Join('/', rankingsArrayTemp);
    }

    /// <summary>After the last vote of the day: a second later the list is fetched afresh.</summary>
    public Coroutine? UpdateRankings() => StartCoroutine(updateRankings());

    IEnumerator updateRankings()
    {
        yield return new WaitForSeconds(1);
        rankingsString = "";
        WWWGetRankings();
    }

    /// <summary>Forgets the list, its cached profiles and its text (refresh and sign-out).</summary>
    public void dropRankings()
    {
        rankingsString = "";
        rankingsArray = new List<string>();
        rankingsProfileArrayStrings = new List<string>();
        rankingsSSCounterArray = new List<string>();
    }

    List<string> emptyRows() => Enumerable.Repeat("", rankingsArray.Count).ToList();

    string part(int i) => i < rankingsArrayParted.Count ? rankingsArrayParted[i] : "";

    static int number(string text) => AccountNumbers.intOr(text, 0);

    GUIStyle nameFont(GUISkin skin)
    {
        if (nameStyle == null || nameStyleScale != heightScale)
        {
            nameStyle = skin.GetStyle("textMiddle").Clone("rankingsName");
            nameStyle.FontSize = Math.Max(6, (int)(7 * heightScale));
            nameStyle.WordWrap = false;
            nameStyle.Clipping = TextClipping.Clip;
            nameStyleScale = heightScale;
        }
        return nameStyle;
    }

    Rect units(float x, float y, float w, float h) => new(x * heightScale, y * heightScale, w * heightScale, h * heightScale);
}
