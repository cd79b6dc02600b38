using LiteNetLib.Utils;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

public sealed partial class NetworkModule
{
    readonly Queue<(NetworkPlayer from, byte[] data)> _held = new();
    readonly HashSet<int> _sendingDisabled = new();

    /// <summary>While false, incoming messages are held (not lost) until processing resumes.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>The level prefix every message carries; messages of another prefix are dropped,
    /// except those for views on objects kept across scenes (the level loader).</summary>
    public int LevelPrefix { get; private set; }

    public void SetLevelPrefix(int prefix) => LevelPrefix = prefix;

    public void SetSendingEnabled(int group, bool enabled)
    {
        if (enabled) _sendingDisabled.Remove(group);
        else _sendingDisabled.Add(group);
    }

    public bool IsSendingEnabled(int group) => !_sendingDisabled.Contains(group);

    /// <summary>Messages from <paramref name="player"/> waiting for the queue to run (tests).</summary>
    internal int HeldFrom(NetworkPlayer player) => _held.Count(m => m.from == player);

    void Hold(NetworkPlayer from, byte[] data)
    {
        if (_held.Count >= WireLimits.MaxHeldMessages)
        {
            Drop("queue full");
            return;
        }
        _held.Enqueue((from, data));
    }

    void DispatchHeld()
    {
        // A handler may pause the queue (a level load) or leave the game: check before every message.
        while (IsMessageQueueRunning && _held.Count > 0 && PeerType is NetworkPeerType.Server or NetworkPeerType.Client)
        {
            var (from, data) = _held.Dequeue();
            // A client that has left was cleaned up already: what it sent before leaving must not bring it back.
            if (IsServer && from.Id != LocalPlayer.Id && !IsConnected(from))
            {
                Drop("departed");
                continue;
            }
            HandleSafely(from, data);
        }
    }

    void HandleSafely(NetworkPlayer from, byte[] data)
    {
        try
        {
            if (!Handle(from, new NetDataReader(data))) Drop("malformed");
        }
        catch (ComponentException)
        {
            throw; // tests ask component faults to surface
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or IndexOutOfRangeException or OverflowException)
        {
            Drop("malformed");
            Log.Warn($"network: message from player {from} dropped: {e.Message}");
        }
    }

    /// <summary>False when the message is malformed.</summary>
    bool Handle(NetworkPlayer from, NetDataReader r)
    {
        if (!r.TryGetByte(out var kind)) return false;
        switch ((PeerMessage)kind)
        {
            case PeerMessage.Welcome: OnWelcome(r); return true;
            case PeerMessage.TimeRequest: return OnTimeRequest(from, r);
            case PeerMessage.TimeReply: return OnTimeReply(r);
            case PeerMessage.Rpc: return OnRpc(from, r);
            case PeerMessage.Instantiate: return OnInstantiate(from, r);
            case PeerMessage.Destroy: return OnDestroyMessage(from, r);
            case PeerMessage.Stream: return OnStream(from, r);
            default:
                return false;
        }
    }

    bool PrefixAccepts(int prefix, NetworkView? view)
    {
        if (prefix == LevelPrefix) return true;
        // Objects that outlive scenes (the level loader) are not part of any level.
        return view != null && view.GameObject.Transform.Root.GameObject.KeepAcrossScenes;
    }

    bool IsConnected(NetworkPlayer player)
    {
        foreach (var p in _peers.Values)
            if (p.Player == player) return true;
        return false;
    }

    /// <summary>On the host, a client's claimed sender is never trusted: the true sender is the connection.</summary>
    NetworkPlayer TrueSender(NetworkPlayer from, int claimed) => IsServer ? from : new NetworkPlayer(claimed);
}
