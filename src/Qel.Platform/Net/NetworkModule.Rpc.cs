using System.Collections;
using System.Buffers;
using System.Reflection;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

public sealed partial class NetworkModule
{
    /// <summary>A call or instance the host replays to peers that connect later.</summary>
    sealed record Buffered(int Sender, int Group, int ViewId, PeerMessage Kind, byte[] Data);

    readonly List<Buffered> _buffer = new();
    readonly Dictionary<int, int> _bufferedBySender = new();

    /// <summary>Calls held by the host for late joiners.</summary>
    public int BufferedCount => _buffer.Count;

    internal void SendRpc(NetworkView view, string name, RPCMode mode, object[] args)
    {
        if (name.Length == 0 || name.Length > WireLimits.MaxNameChars) throw new ArgumentException($"bad remote call name \"{name}\"", nameof(name));
        var call = new RpcMessage
        {
            Prefix = LevelPrefix, Sender = LocalPlayer.Id, Stamp = Time, ViewId = view.ViewId, Group = view.Group, Mode = (byte)mode, Name = name, Args = args,
        };
        var w = new NetDataWriter();
        if (!TryWriteCall(w, call)) throw new ArgumentException($"remote call {name}: only up to {WireLimits.MaxArgs} int, float and string arguments", nameof(args));

        if (mode != RPCMode.Others) Invoke(view, name, args, new NetworkMessageInfo(LocalPlayer, Time, view));
        if (PeerType is not (NetworkPeerType.Server or NetworkPeerType.Client) || !IsSendingEnabled(view.Group)) return;
        if (IsServer && mode == RPCMode.AllBuffered) AddBuffered(LocalPlayer.Id, view.Group, view.ViewId, PeerMessage.Rpc, w.CopyData());
        SendOut(w, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>The short form, or the older one for what the short form does not carry; false when neither can.</summary>
    static bool TryWriteCall(NetDataWriter w, in RpcMessage call)
    {
        if (call.TryWrite(w)) return true;
        w.Reset();
        w.Put((byte)PeerMessage.Rpc);
        w.Put(call.Prefix);
        w.Put(call.Sender);
        w.Put(call.Stamp);
        w.Put(call.ViewId);
        w.Put(call.Group);
        w.Put(call.Mode);
        w.Put(call.Name, WireLimits.MaxNameChars);
        return RpcArgs.TryWrite(w, call.Args);
    }

    bool OnRpc(NetworkPlayer from, RpcMessage call)
    {
        var (name, args, viewId, group) = (call.Name, call.Args, call.ViewId, call.Group);
        var mode = (RPCMode)call.Mode;
        var stamp = call.Stamp;
        var view = Views.Find(viewId);
        if (!PrefixAccepts(call.Prefix, view))
        {
            Drop("level prefix");
            return true;
        }
        var sender = TrueSender(from, call.Sender);
        if (IsServer)
        {
            // The host is the one place every call passes: what it would refuse, it neither relays nor keeps.
            if (Refusal(view, name, args, sender) is { } refused)
            {
                Drop(refused);
                return true;
            }
            stamp = Time;
            var w = new NetDataWriter();
            TryWriteCall(w, call with { Sender = sender.Id, Stamp = stamp });
            if (mode == RPCMode.AllBuffered && !AddBuffered(sender.Id, group, viewId, PeerMessage.Rpc, w.CopyData())) return true;
            SendOut(w, DeliveryMethod.ReliableOrdered, sender);
        }
        if (view == null)
        {
            Drop("unknown view");
            return true;
        }
        Invoke(view, name, args, new NetworkMessageInfo(sender, stamp, view));
        return true;
    }

    /// <summary>Why the host refuses a client's call, or null when it may run and be relayed: the view must
    /// exist, a component must mark a method of that name for these arguments, a host-only method is the
    /// host's alone, and a networked instance takes calls only from its owner.</summary>
    string? Refusal(NetworkView? view, string name, object[] args, NetworkPlayer sender)
    {
        if (view == null) return "unknown view";
        if (view.IsInstantiated && sender != view.Owner && sender.Id != LocalPlayer.Id) return "foreign call";
        bool known = false, open = false;
        foreach (var c in view.GameObject.Components)
        {
            if (c.IsDestroyed || RemoteMethod.Find(c.GetType(), name, args) is not { } method) continue;
            known = true;
            if (!method.HostOnly || sender.Id == LocalPlayer.Id) open = true;
        }
        if (!known) return "no remote method";
        return open ? null : "host only";
    }

    void Invoke(NetworkView view, string name, object[] args, NetworkMessageInfo info)
    {
        bool ran = false;
        // A handler may add or remove components: run those the object had when the call came.
        var all = view.GameObject.Components;
        int count = all.Count;
        var components = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) components[i] = all[i];
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || RemoteMethod.Find(c.GetType(), name, args) is not { } method) continue;
                ran = true;
                if (info.Sender.Id != 0 && method.HostOnly)
                {
                    Drop("host only");
                    continue;
                }
                var call = new object?[method.ParameterCount];
                Array.Copy(args, call, args.Length);
                if (method.TakesInfo) call[^1] = info;
                object? result;
                try
                {
                    result = method.Method.Invoke(c, call);
                }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    c.Engine.ReportError(c, name, e.InnerException);
                    continue;
                }
                if (result is IEnumerator routine) c.StartCoroutine(routine);
            }
        }
        finally
        {
            Array.Clear(components, 0, count);
            ArrayPool<Component>.Shared.Return(components);
        }
        if (!ran)
        {
            Drop("no remote method");
            if (_dropReasons["no remote method"] <= 5) // a hostile peer must not flood the log
                Log.Warn($"network: remote call {name} has no marked method with matching arguments on view {view.ViewId}");
        }
    }

    /// <summary>False when the sender has used up its share of the buffer, or has left the game; its message
    /// is then refused whole, so that late joiners never see a different game from the others.</summary>
    bool AddBuffered(int sender, int group, int viewId, PeerMessage kind, byte[] data)
    {
        if (sender != LocalPlayer.Id && !IsConnected(new NetworkPlayer(sender)))
        {
            Drop("departed");
            return false;
        }
        int held = _bufferedBySender.GetValueOrDefault(sender);
        if (held >= WireLimits.MaxBufferedPerPlayer)
        {
            Drop("buffer full");
            if (sender == LocalPlayer.Id) Log.Warn("network: this host's share of the replay buffer is full; late joiners will miss a call");
            return false;
        }
        _bufferedBySender[sender] = held + 1;
        _buffer.Add(new Buffered(sender, group, viewId, kind, data));
        return true;
    }

    void SendBufferedTo(RemotePeer peer)
    {
        var w = new NetDataWriter();
        foreach (var b in _buffer)
        {
            w.Reset();
            w.Put(b.Data);
            peer.Outbox.Add(peer.Peer, w, reliable: true);
        }
    }

    /// <summary>Host: forgets the buffered calls and instances of a group.</summary>
    public void RemoveRPCs(int group) => RemoveBuffered(b => b.Group == group);

    /// <summary>Host: forgets the buffered calls and instances a player sent.</summary>
    public void RemoveRPCs(NetworkPlayer player) => RemoveBuffered(b => b.Sender == player.Id);

    /// <summary>Host: forgets the buffered calls addressed to one view.</summary>
    public void RemoveRPCs(NetworkView view) => RemoveBuffered(b => b.ViewId == view.ViewId && b.Kind == PeerMessage.Rpc);

    void RemoveBuffered(Predicate<Buffered> match)
    {
        foreach (var b in _buffer.Where(x => match(x)))
        {
            int left = _bufferedBySender.GetValueOrDefault(b.Sender) - 1;
            if (left > 0) _bufferedBySender[b.Sender] = left;
            else _bufferedBySender.Remove(b.Sender);
        }
        _buffer.RemoveAll(match);
    }

    void ClearBuffer()
    {
        _buffer.Clear();
        _bufferedBySender.Clear();
    }
}
