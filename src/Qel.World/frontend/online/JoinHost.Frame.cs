using Qel.Platform.Core;
using Qel.Platform.Input;
using Qel.Platform.Net;
using MasterServer = Qel.Platform.Net.MasterServer;

namespace Qel.World;

// Once per frame: the connection test runs, and the gamepad presses the buttons of the screen showing
// ("B" quit, and "Menu" (Escape) too, as on the entry gate; "A" join the first host / next / host, "X" host, "Y" filter, "Left" and "Right" the arrows).
public partial class JoinHost
{
    /// <summary>The hosts the list shows now, in the master server's order.</summary>
    public List<HostRow> rows => HostListing.shown(HostListing.merged(MasterServer.PollHostList(), Network.PollLanHosts()), filterStatus == filterOn);

    protected override void Update()
    {
        if (state == stateTest) TestStep();
        if (pgl != null && pgl.IsActiveAndEnabled) return;
        if (Input.GetButtonDown("B") || Input.GetButtonDown("Menu"))
        {
            quit();
            return;
        }
        switch (state)
        {
            case stateList:
                if (Input.GetButtonDown("A")) JoinFirst();
                else if (Input.GetButtonDown("X")) beginHosting();
                else if (Input.GetButtonDown("Y")) toggleFilter();
                break;
            case stateTest or statePlayers or stateMap:
                if (Input.GetButtonDown("A")) forward();
                else if (Input.GetButtonDown("Left")) step(-1);
                else if (Input.GetButtonDown("Right")) step(1);
                break;
        }
    }

    void JoinFirst()
    {
        if (!ready) return;
        var shown = rows;
        // With nothing listed "A" does nothing: a player pressing it while waiting for a game must not end up hosting.
        if (shown.Count > 0) join(shown[0]);
    }
}
