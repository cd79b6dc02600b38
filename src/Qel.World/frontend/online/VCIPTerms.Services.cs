using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Storage;
using Qel.World.account;

namespace Qel.World;

// The services address at the foot of the entry gate: a small field and "Use". A new address is kept in
// the settings file and the check runs again against it, so the verdict always comes from the services
// the player will play on.
public partial class VCIPTerms
{
    public const string servicesLabel = "Game services";
    public const string useButton = "Use";

    /// <summary>The text in the address field.</summary>
    public string servicesField = ServicesAddress.current;

    /// <summary>One line under the field: the address taken, or why a typed one was not.</summary>
    public string servicesNote = "";

    void DrawServicesField(float h, float n, float H)
    {
        var small = GUI.Skin.GetStyle("textwhite8").Clone();
        small.FontSize = (int)(11 * h);
        small.Alignment = GuiTextAlign.MiddleLeft;
        float top = H - 58 * h;
        GUI.Label(new Rect(8 * h + n, top, 200 * h, 16 * h), servicesLabel, small);
        var field = GUI.Skin.TextField.Clone();
        field.FontSize = (int)(12 * h);
        servicesField = GUI.TextField(new Rect(8 * h + n, top + 17 * h, 180 * h, 22 * h), servicesField, 120, field);
        var button = GUI.Skin.Button.Clone();
        button.FontSize = (int)(12 * h);
        if (waited && GUI.Button(new Rect(192 * h + n, top + 17 * h, 44 * h, 22 * h), useButton, button)) useServices(servicesField);
        if (servicesNote.Length > 0) GUI.Label(new Rect(8 * h + n, top + 40 * h, 300 * h, 16 * h), servicesNote, small);
    }

    /// <summary>Takes a typed services address: everything follows it, it is saved, and the check runs again.</summary>
    public void useServices(string typed)
    {
        if (!waited || _leaving) return;
        StartCoroutine(Wait());
        var address = ServicesAddress.normalise(typed, out var error);
        if (address == null)
        {
            servicesNote = error;
            return;
        }
        Click();
        ServicesAddress.apply(address);
        servicesField = address;
        servicesNote = GameSettingsFile.writeServices(GamePaths.Current.ConfigDir, address, out var why)
            ? "Using " + address
            : "Using " + address + " (not saved: " + why + ")";
        Log.Info("entry gate: game services at " + address);
        PointAccountClient(address);
        // The old verdict and master addresses came from the other services.
        staticV.chocolate = 0f;
        staticV.serverIP = "";
        staticV.serverBIP = "";
        state = stateNone;
        if (vcsip != null)
        {
            vcsip.url = GateSettings.checkServiceHost + VCSIP.checkPath;
            vcsip.urlBU = GateSettings.checkServiceBackupHost + VCSIP.checkPath;
            vcsip.doneVCSIP = VCSIP.notAnswered;
        }
        if (staticV.readTerms && !showMute && !showBan) RequestCheck();
    }

    /// <summary>The account client lives across scenes and took its addresses when it was made.</summary>
    void PointAccountClient(string address)
    {
        var kova = Engine.Find("KOVA");
        if (kova == null) return;
        if (kova.GetComponent<KOVA>() is { } client) client.serverURL = KOVASettings.baseUrl(address);
        if (kova.GetComponent<KOVAVC>() is { } check)
        {
            check.vcURL = KOVASettings.baseUrl(address) + AccountEndpoints.versionCheck;
            check.vcURLBU = check.vcURL;
        }
    }
}
