using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World;

// The rules of the networked world: far map pieces and horses hidden, the king of the hill on map 2
// (decided by the host), the AFK check, the host's kick list with its self-mute guard, and the account bridge.
public partial class BrainOnline
{
    public GameObject? kingPlayer;
    public GameObject? kingPlayerPrevious;
    public float highestY;
    public string kingsPN = "99999";
    public int autoMute;
    public PlayerScriptOnline? playerScriptKOVA;

    /// <summary>The hill: above 10 and at most 55 high, x and z strictly inside ±40.</summary>
    public static bool OnTheHill(Vector3 p) => p.Y > 10f && p.Y <= 55f && p.X > -40f && p.X < 40f && p.Z > -40f && p.Z < 40f;

    /// <summary>Map pieces near the local horse are on, far ones off; then the horses.</summary>
    public void Distance()
    {
        var me = playerScript?.Transform;
        if (me == null) return;
        foreach (var piece in mapsArray)
        {
            if (piece == null || piece.IsDestroyed) continue;
            bool near = Vector3.Distance(piece.Transform.Position, me.Position) <= disMaps;
            if (piece.ActiveSelf != near) piece.SetActive(near);
        }
        playersDistance();
    }

    public void playersDistance()
    {
        var me = playerScript?.Transform;
        if (me == null) return;
        foreach (var horse in playersArray)
        {
            if (horse == null || horse.IsDestroyed || horse.Name.EndsWith(PlayerScriptOnline.MineSuffix, StringComparison.Ordinal)) continue;
            playerScriptAll = horse.GetComponent<PlayerScriptOnline>();
            if (playerScriptAll == null || playerScriptAll.styles.Length == 0) continue;
            float d = Vector3.Distance(horse.Transform.Position, me.Position);
            playerScriptAll.playerDistance(d <= disPlayerFar ? 1 : 2);
        }
    }

    /// <summary>Host, map 2: the highest horse on the hill takes the crown; an empty hill keeps the king.</summary>
    public void kingCheck()
    {
        if (!isServer) return;
        highestY = -50f;
        foreach (var horse in playersArray)
        {
            // A horse whose owner has not announced itself yet has no number to crown.
            if (horse == null || horse.IsDestroyed || horse.GetComponent<PlayerScriptOnline>() is not { PN: not "loading" }) continue;
            var p = horse.Transform.Position;
            if (p.Y > highestY && OnTheHill(p))
            {
                kingPlayer = horse;
                highestY = p.Y;
            }
        }
        if (kingPlayer != null && kingPlayer.IsDestroyed) kingPlayer = null;
        if (kingPlayer == null || kingPlayer == kingPlayerPrevious) return;
        kingPlayerPrevious = kingPlayer;
        kingsPN = kingPlayer.GetComponent<PlayerScriptOnline>()?.PN ?? "";
        kingRPCAll(kingsPN);
        networkView?.RPC("kingRPCAll", RPCMode.Others, kingsPN);
    }

    /// <summary>The host's ruling: every horse hears who the king is.</summary>
    [RemoteCall(HostOnly = true)]
    public void kingRPCAll(string pnKing)
    {
        kingsPN = pnKing;
        foreach (var horse in playersArray)
            if (horse is { IsDestroyed: false } && horse.GetComponent<PlayerScriptOnline>() is { } script)
                script.StartCoroutine(script.kingRPC(kingsPN));
    }

    /// <summary>Host: a player whose horse has not moved at all since the last check is kicked.</summary>
    public void afkCheck()
    {
        if (!isServer) return;
        ChatLocal("- Checking for afk's -", 5);
        foreach (var connection in Network.Connections)
        {
            foreach (var horse in playersArray)
            {
                if (horse == null || horse.IsDestroyed || horse.GetComponent<PlayerScriptOnline>() is not { } script || script.PN != connection.ToString()) continue;
                if (script.Transform.Position == script.afkPos)
                {
                    Network.CloseConnection(connection, true);
                    ChatToAll("- Kicked " + script.horsename + " for being afk -", 5);
                }
                script.afkPos = script.Transform.Position;
            }
        }
    }

    /// <summary>Whether a connection may be kicked: never one from the staff or master-server addresses the
    /// check service named (<see cref="ProtectedPeers"/>).</summary>
    public static bool Kickable(NetworkPlayer connection) => !ProtectedPeers.Protects(connection.IpAddress);

    /// <summary>Host: closes a player's connection. A host that kicks far too often mutes itself.</summary>
    public void kick(NetworkPlayer connection)
    {
        if (!isServer || !Kickable(connection)) return;
        Network.CloseConnection(connection, true);
        adSetup(1);
        autoMute++;
        if (autoMute >= 2 * staticV.playerAmount + 5)
        {
            staticV.tempMute = GameRandom.Range(1, 100);
            ChatToAll("- Temp muted - " + staticV.name + " for acting suspiciously -", 2);
        }
    }

    /// <summary>The account client's sign-in data arrived: the others learn the friend code.</summary>
    public void checkForFriendCode()
    {
        if (playerScript is not { } horse || horse.kovaFriendCode != "" || staticV.kovaFriendCode == "") return;
        horse.kovaFriendCode = staticV.kovaFriendCode;
        horse.updatePlayerSetup();
    }

    public void storeFriendProfile(string _profileString)
    {
        if (playerScriptKOVA != null) playerScriptKOVA.kovaProfileString = _profileString;
    }
}
