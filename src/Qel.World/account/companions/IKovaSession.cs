using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.account;

namespace Qel.World.account.companions;

/// <summary>
/// What the rankings, screenshot and avatar companions need of the account client `KOVA`:
/// the signed-in account, the service address, the window's busy flag, debounce, skin, tint and
/// messages, and the way into the profile window. The account client implements it.
/// </summary>
public interface IKovaSession
{
    /// <summary>Base address of the account service, ending in "/KOVA/V1/".</summary>
    string serverURL { get; }

    /// <summary>The signed-in account and this device, as every own-account request sends them.</summary>
    AccountIdentity identity { get; }

    /// <summary>The account's friend code (account record field 18); "" before sign-in.</summary>
    string friendCodeClient { get; }

    /// <summary>The account record as received at sign-in; null while signed out. Field 23 is lowered here by a saved screenshot.</summary>
    List<string>? loginArray { get; }

    /// <summary>Busy flag: false while a request is in flight.</summary>
    bool waitedServer { get; set; }

    /// <summary>Button debounce: false for 0.2 s after a button of the window.</summary>
    bool waitedButton { get; }

    /// <summary>A window button was pressed: the click sound and the 0.2 s debounce.</summary>
    void clickButton();

    /// <summary>The window's notification text; "" = none.</summary>
    string notifyMessage { get; set; }

    /// <summary>Window page: 0 closed, 1 sign-in, 4 account pages, 5 confirmation.</summary>
    int menuKova { get; set; }

    /// <summary>Screen height / 320 and width / 480.</summary>
    float heightScale { get; }
    float widthScale { get; }

    /// <summary>The window's skin.</summary>
    GUISkin skin { get; }

    /// <summary>The colour of the account's profile theme.</summary>
    Color profileThemeColour { get; }

    /// <summary>The profile on show was not opened from the friend list.</summary>
    bool isRankingsTab { get; }

    /// <summary>The row of the profile on show in the list it was opened from (friends or rankings); 0 = none.</summary>
    int friendSelected { get; }

    /// <summary>The account client's loading spinner, drawn in the window.</summary>
    void loadingGUI();

    /// <summary>
    /// Opens the profile window on a ranked player: the friends component takes the row as its selection,
    /// shows <paramref name="cachedProfile"/> when it is non-empty (keeping the window's colour) or else fetches
    /// the profile into the rankings' cache, and offers the "new" screenshot button when asked to.
    /// </summary>
    void openRankedProfile(int row, string friendCode, string cachedProfile, bool offerNewScreenshot);
}
