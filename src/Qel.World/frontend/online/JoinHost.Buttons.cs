using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World;

// What the lobby's buttons do; the GUI and the gamepad both come here.
public partial class JoinHost
{
    public const string connectingHeader = "Connecting to\n";
    public const string updateHeader = "Update\nneeded";
    public const string fullHeader = "Server\nfull";
    public const string filterHeader = "Filter\nconnections";

    /// <summary>A host row: connect when there is room and the map is known; a banned player gets nowhere.</summary>
    public void join(HostRow row)
    {
        if (!joinWait || !ready || state != stateList) return;
        if (staticV.rabbit != 0 || staticV.hamster != 0) return;
        Sound(1)?.Play();
        Click();
        if (!row.hasRoom(staticV.feet))
        {
            header = fullHeader;
            StartCoroutine(waiting(1));
        }
        else if (!HostListing.isKnownMap(row.map))
        {
            header = updateHeader;
            StartCoroutine(waiting(1));
        }
        else
        {
            StartCoroutine(waiting(3));
            header = connectingHeader + row.name + "..";
            Network.Connect(row.host);
        }
    }

    /// <summary>Shows or hides the hosts with a limited connection.</summary>
    public void toggleFilter()
    {
        if (!waited || !ready || state != stateList) return;
        Click();
        header = filterHeader;
        filterStatus = filterStatus == filterOff ? filterOn : filterOff;
        scrollViewVector = System.Numerics.Vector2.Zero;
        StartCoroutine(Wait());
    }

    /// <summary>The host button: the refresh stops, the connection test begins.</summary>
    public void beginHosting()
    {
        if (!waited || !ready || state != stateList) return;
        Click();
        StopRefresh();
        state = stateTest;
        StartCoroutine(Wait());
        if (staticV.plAds == 0 && pgl != null) pgl.Open(PGL.unlockAdverts);
        else if (advertManager != null && staticV.supporter < 1)
        {
            int r = Engine.Random.Range(0, 5);
            if (r <= 1) advertManager.StartInterstitial();
            else if (r == 2) advertManager.StartRewarded(1);
        }
        testerSettings(1);
    }

    /// <summary>The next arrow of the test and player screens, and the star that starts the server.</summary>
    public void forward()
    {
        if (!waited) return;
        switch (state)
        {
            case stateTest when staticV.connectionType.Length > 0:
                Click();
                StartCoroutine(Wait());
                state = statePlayers;
                break;
            case statePlayers:
                Click();
                StartCoroutine(Wait());
                state = stateMap;
                break;
            case stateMap:
                Click();
                StartCoroutine(Wait());
                state = stateLoading;
                startHost();
                break;
        }
    }

    /// <summary>The back arrow of the hosting screens: to the list, with the refresh going again.</summary>
    public void backToList()
    {
        if (!waited || state is stateList or stateLoading) return;
        Sound(0)?.Play();
        StartCoroutine(Wait());
        state = stateList;
        header = listHeader;
        StartRefresh(now: false);
    }

    /// <summary>The left (-1) and right (+1) arrows: the player amount or the map, wrapping round.</summary>
    public void step(int direction)
    {
        if (!waited) return;
        if (state == statePlayers)
        {
            int amount = staticV.playerAmount + direction;
            if (amount < playerMin) amount = playerMax;
            else if (amount > playerMax) amount = playerMin;
            staticV.playerAmount = amount;
        }
        else if (state == stateMap)
        {
            mapNo += direction;
            if (mapNo < 1) mapNo = mapNoTotal;
            else if (mapNo > mapNoTotal) mapNo = 1;
            setMap();
        }
        else return;
        Click();
        StartCoroutine(Wait());
    }
}
