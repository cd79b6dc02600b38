using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Net;

namespace Qel.World;

// Games on the local network: while the host list shows, the lobby asks the local network every few
// seconds, so two players at home find each other with no server at all. Those games are listed after
// the master server's, with a "LAN" mark where the count's lower line would be, and join the same way.
public partial class JoinHost
{
    public const string lanMark = "LAN";
    public const float lanSearchPeriod = 3f;

    void BeginLanSearch()
    {
        CancelInvoke(nameof(searchLan));
        InvokeRepeating(nameof(searchLan), 0f, lanSearchPeriod);
    }

    /// <summary>One query to the local network for this game's hosts, while the list is on screen.</summary>
    public void searchLan()
    {
        if (state == stateList && !_leaving) Network.SearchLan(staticV.gameName);
    }

    void LanRow(HostRow row, int t, float w, float h, GUIStyle text)
    {
        GUI.Label(new Rect(225 * w, (t + 5) * h, 60 * w, 20 * h), row.count, text);
        int size = text.FontSize;
        text.FontSize = (int)(10 * h);
        GUI.Label(new Rect(225 * w, (t + 25) * h, 60 * w, 20 * h), lanMark, text);
        text.FontSize = size;
    }
}
