namespace Qel.World;

// The cloud save texts the account client asks the menu for: the upload of the two progress
// counters, the profile's highlights line, and putting a downloaded save back.
public partial class Menu
{
    public const string nothingToUpload = "You should play more first.\n\nCloud saving is only useful if you have save data   :D";

    /// <summary>Builds the upload text "|supports|crowns|" and starts the upload; with nothing earned yet
    /// it sends nothing and tells the player why.</summary>
    public void createUploadData()
    {
        if (account == null) return;
        if (staticV.supporterAmount == 0 && staticV.kingAmount == 0)
        {
            account.dataClient = "";
            account.notifyMessage = nothingToUpload;
            return;
        }
        var filter = censor ?? new Censor();
        staticV.name = filter.Check(staticV.name, 1);
        staticV.herd = filter.Check(staticV.herd, 1);
        account.dataClient = uploadText();
        account.run(account.WWWUpdateData());
    }

    public static string uploadText() => "|" + staticV.supporterAmount + "|" + staticV.kingAmount + "|";

    /// <summary>The line shown on the player's profile; empty while both counters are 0.</summary>
    public void createHighlights()
    {
        if (account != null) account.highlightsClient = highlightsText();
    }

    public static string highlightsText() =>
        staticV.supporterAmount == 0 && staticV.kingAmount == 0
            ? ""
            : "Crowns: " + staticV.kingAmount + "\nSupports: " + staticV.supporterAmount;

    /// <summary>Restores both counters from the downloaded save, stores them and the whole state, and
    /// loads it all again.</summary>
    public void saveDownloadData()
    {
        if (account?.downloadedData is not { } parts) return;
        restoreDownload(parts);
    }

    /// <summary>The restore itself, from the downloaded save split at "|".</summary>
    public void restoreDownload(IReadOnlyList<string> parts)
    {
        if (parts.Count < 4) return;
        // A save that does not read as two numbers changes nothing, rather than zeroing the counters.
        if (!int.TryParse(parts[1], out int supports) || !int.TryParse(parts[2], out int crowns)) return;
        staticV.supporterAmount = supports;
        staticV.kingAmount = crowns;
        var save = SaveComponent();
        save.crypt(1);
        save.crypt(2);
        save.save();
        load();
        staticV.hasLoaded = 1;
    }
}
