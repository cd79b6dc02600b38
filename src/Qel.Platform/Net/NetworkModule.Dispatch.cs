using LiteNetLib.Utils;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

public sealed partial class NetworkModule
{
    readonly Queue<(NetworkPlayer from, ArraySegment<byte> data, long receivedMs)> _held = new();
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

    /// <summary>Holds a message until the queue runs; <paramref name="receivedMs"/> is the network time it arrived
    /// at, which places the short times of sample packets however long they wait.</summary>
    void Hold(NetworkPlayer from, ArraySegment<byte> data, long receivedMs)
    {
        if (_held.Count >= WireLimits.MaxHeldMessages)
        {
            Drop("queue full");
            return;
        }
        _held.Enqueue((from, data, receivedMs));
    }

    void DispatchHeld()
    {
        // A handler may pause the queue (a level load) or leave the game: check before every message.
        while (IsMessageQueueRunning && _held.Count > 0 && PeerType is NetworkPeerType.Server or NetworkPeerType.Client)
        {
            var (from, data, receivedMs) = _held.Dequeue();
            // A client that has left was cleaned up already: what it sent before leaving must not bring it back.
            if (IsServer && from.Id != LocalPlayer.Id && !IsConnected(from))
            {
                Drop("departed");
                continue;
            }
            HandleSafely(from, data, receivedMs);
        }
    }

    void HandleSafely(NetworkPlayer from, ArraySegment<byte> data, long receivedMs)
    {
        try
        {
            if (!Handle(from, new NetDataReader(data.Array, data.Offset, data.Offset + data.Count), receivedMs)) Drop("malformed");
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
    bool Handle(NetworkPlayer from, NetDataReader r, long receivedMs)
    {
        if (r.AvailableBytes > 0 && StreamWire.IsSamplesPacket(r.PeekByte())) return OnSamples(from, r, receivedMs);
        if (!r.TryGetByte(out var kind)) return false;
        switch ((PeerMessage)kind)
        {
            case PeerMessage.Welcome: OnWelcome(r); return true;
            case PeerMessage.TimeRequest: return OnTimeRequest(from, r);
            case PeerMessage.TimeReply: return OnTimeReply(r);
            case PeerMessage.Rpc: return RpcMessage.TryReadLong(r, out var call) && OnRpc(from, call);
            case PeerMessage.ShortRpc: return RpcMessage.TryReadShort(r, out var shortCall) && OnRpc(from, shortCall);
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
