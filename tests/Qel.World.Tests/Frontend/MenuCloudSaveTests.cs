/*
 * Checks how the two counters, supports and crowns, travel between the game's static state, the
 * account client and the preferences store. The tests send the menu the same messages by name that
 * build an upload or take in a download, then compare the client's fields and the counters. Each
 * starts with the menu past its start-up waits.
 */
using Qel.World;

namespace Qel.World.Tests.Frontend;

[Collection("staticV")]
public class MenuCloudSaveTests
{
    static (MenuFixture f, KOVA kova) Ready()
    {
        KOVA? kova = null;
        var f = new MenuFixture(beforeMenu: m => kova = KOVA.Create(m.Engine));
        f.PastStartUp();
        return (f, kova!);
    }

    /// <summary>
    /// The upload puts supports first, while the highlights put crowns first. One counter above
    /// zero is enough to send; with both at zero the client gets a notice instead.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "", "", 0)]
    [InlineData(12, 3, "|12|3|", "Crowns: 3\nSupports: 12", 1)]
    [InlineData(0, 1, "|0|1|", "Crowns: 1\nSupports: 0", 1)]
    public void UploadAndHighlightsCarryBothCounters(int supports, int crowns, string upload, string highlights, int sent)
    {
        var (f, kova) = Ready();
        staticV.supporterAmount = supports;
        staticV.kingAmount = crowns;
        f.Menu.GameObject.SendMessage("createUploadData");
        f.Menu.GameObject.SendMessage("createHighlights");
        // The client starts both texts as "unset", so a match means the menu wrote them, even when
        // nothing is sent.
        Assert.Equal(upload, kova.dataClient);
        Assert.Equal(highlights, kova.highlightsClient);
        Assert.Equal(sent, kova.uploads);
        Assert.Equal(sent == 0 ? Menu.nothingToUpload : "", kova.notifyMessage);
    }

    /// <summary>
    /// Splitting "|12|3|" gives four pieces with the numbers at indexes 1 and 2. Counters above 999
    /// are cut to 999.
    /// </summary>
    [Theory]
    [InlineData("|12|3|", 12, 3)]
    [InlineData("|1500|2000|", 999, 999)]
    public void ADownloadedSaveIsStoredAndLoadedAgain(string text, int supports, int crowns)
    {
        var (f, kova) = Ready();
        staticV.skin = 6; // changed in this run, not yet saved
        kova.downloadedDataArray = text.Split('|');
        f.Menu.GameObject.SendMessage("saveDownloadData");
        Assert.Equal((supports, crowns), (staticV.supporterAmount, staticV.kingAmount));
        Assert.Equal(6, staticV.skin);

        // What a restart reads back from the store.
        staticVDefaults.Reset();
        // The reset wiped the values in memory, so these can only come from the store; the skin
        // shows that taking in a download also saves other unsaved state.
        f.Menu.load();
        Assert.Equal((supports, crowns), (staticV.supporterAmount, staticV.kingAmount));
        Assert.Equal(6, staticV.skin);
    }

    /// <summary>
    /// "|12|3" holds both numbers but splits into three pieces, not four, so it is refused whole.
    /// </summary>
    [Theory]
    [InlineData("|12|3")]
    [InlineData("|twelve|3|")]
    [InlineData("")]
    public void AShortOrUnreadableDownloadChangesNothing(string text)
    {
        var (f, kova) = Ready();
        staticV.supporterAmount = 5;
        staticV.kingAmount = 2;
        kova.downloadedDataArray = text.Split('|');
        f.Menu.GameObject.SendMessage("saveDownloadData");
        Assert.Equal((5, 2), (staticV.supporterAmount, staticV.kingAmount));
        Assert.Equal("", f.Store.GetString("oi3uy"));
    }
}
