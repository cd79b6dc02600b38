/*
 * Creates and destroys networked objects on the peers of a game and keeps the host's replay buffer
 * in step. The creating peer picks a base view id from its own block, builds the object at once
 * and sends the id with the template name, so that receivers number their views alike. The host
 * checks a client's message, stamps it with its own time, buffers it and relays it before building
 * its own copy. Destruction names the lowest view id, clears the matching buffer entries and
 * removes the whole object tree.
 */
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

public sealed partial class NetworkModule
{
    /// <summary>
    /// Its remainder picks the id slot of the next instance this peer creates.
    /// </summary>
    int _instanceCounter;

    /// <summary>Creates a template on every peer, owned by this peer, buffered so that late joiners get it too.
    /// Null when the template is unknown or this peer is not in a game.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, int group)
    {
        var engine = _engine ?? Core.Engine.Current;
        if (!engine.Templates.IsRegistered(template) || template.Length > WireLimits.MaxNameChars)
        {
            Log.Warn($"network: no template named \"{template}\" to instantiate");
            return null;
        }
        if (PeerType is not (NetworkPeerType.Server or NetworkPeerType.Client)) return null;
        // OnInstantiate on the host refuses such a template from a client, so without this test
        // the client would keep an object nobody else has.
        if (IsClient && !engine.Templates.IsPlayerOwned(template))
        {
            Log.Warn($"network: \"{template}\" is not a player's template; only the host creates it");
            return null;
        }
        // Each instance gets a slot of MaxViewsPerInstance ids, and the remainder keeps the offset
        // below 1 << 20. If the limit were 16, there would be 65,536 slots: counter 3 gives block
        // start + 48, and counter 65,536 returns to slot 0. Receivers refuse a base id that is not
        // a multiple of the limit.
        int baseId = ViewRegistry.BlockStart(LocalPlayer.Id) + (_instanceCounter++ % ((1 << 20) / WireLimits.MaxViewsPerInstance)) * WireLimits.MaxViewsPerInstance;
        var info = new NetworkMessageInfo(LocalPlayer, Time, null);
        var go = CreateInstance(engine, template, position, rotation, group, baseId, LocalPlayer, info);
        var w = WriteInstantiate(LevelPrefix, LocalPlayer.Id, Time, group, baseId, template, position, rotation);
        // The host buffers even when the group's sending is off. A client leaves buffering to the
        // host, which does it in OnInstantiate.
        if (IsServer) AddBuffered(LocalPlayer.Id, group, baseId, PeerMessage.Instantiate, w.CopyData());
        if (IsSendingEnabled(group)) SendOut(w, DeliveryMethod.ReliableOrdered);
        return go;
    }

    /// <summary>
    /// The order and types here must match the reads in OnInstantiate, except for the first byte,
    /// which Handle consumes to choose the handler. The host uses this for its relay too.
    /// </summary>
    static NetDataWriter WriteInstantiate(int prefix, int sender, double stamp, int group, int baseId, string template, Vector3 p, Quaternion q)
    {
        var w = new NetDataWriter();
        w.Put((byte)PeerMessage.Instantiate);
        w.Put(prefix);
        w.Put(sender);
        w.Put(stamp);
        w.Put(group);
        w.Put(baseId);
        w.Put(template, WireLimits.MaxNameChars);
        w.Put(p.X); w.Put(p.Y); w.Put(p.Z);
        w.Put(q.X); w.Put(q.Y); w.Put(q.Z); w.Put(q.W);
        return w;
    }

    GameObject CreateInstance(Engine engine, string template, Vector3 position, Quaternion rotation, int group, int baseId, NetworkPlayer owner, NetworkMessageInfo info)
    {
        var go = engine.Templates.Instantiate(template, position, rotation);
        var views = go.GetComponentsInChildren<NetworkView>(true);
        // Without a view the object would have no id by which a later call or destroy could find
        // it.
        if (views.Length == 0) views = new[] { go.AddComponent<NetworkView>() };
        // Stopping at the limit keeps ids out of the next slot. Ids follow the order of the views,
        // so a template must yield the same order on each peer: base 48 with three views gives 48,
        // 49 and 50.
        for (int i = 0; i < views.Length && i < WireLimits.MaxViewsPerInstance; i++)
        {
            var v = views[i];
            v.Group = group;
            v.Owner = owner;
            v.IsInstantiated = true;
            v.TemplateName = template;
            v.ViewId = baseId + i;
        }
        // Sent only after owners and ids are set, so handlers can use the views. The info is
        // rebuilt because no view existed when the caller made it.
        go.BroadcastMessage("OnNetworkInstantiate", new NetworkMessageInfo(info.Sender, info.Timestamp, views[0]));
        return go;
    }

    bool OnInstantiate(NetworkPlayer from, NetDataReader r)
    {
        // False reports a malformed message. Well-formed but refused messages are counted by their
        // own Drop reason and return true.
        if (!r.TryGetInt(out var prefix) || !r.TryGetInt(out var claimed) || !r.TryGetDouble(out var stamp) || !r.TryGetInt(out var group)
            || !r.TryGetInt(out var baseId) || !RpcArgs.TryGetCapped(r, WireLimits.MaxNameChars, out var template))
            return false;
        // Position x, y, z, then rotation x, y, z, w. NaN or infinity in one of them rejects the
        // message.
        Span<float> f = stackalloc float[7];
        for (int i = 0; i < 7; i++)
            if (!r.TryGetFloat(out f[i]) || !float.IsFinite(f[i])) return false;
        if (prefix != LevelPrefix)
        {
            Drop("level prefix");
            return true;
        }
        var sender = TrueSender(from, claimed);
        // Ids come from the owner's own block, so a peer cannot take over another's objects.
        if (ViewRegistry.OwnerOfAllocated(baseId) != sender.Id || baseId < NetworkView.FirstAllocatedId || baseId % WireLimits.MaxViewsPerInstance != 0)
        {
            Drop("foreign view id");
            return true;
        }
        var engine = _engine!;
        // A base id already in use is refused, since a second object would claim the same id.
        if (!engine.Templates.IsRegistered(template) || Views.Find(baseId) != null)
        {
            Drop("bad instance");
            return true;
        }
        // A player creates only what a player owns (its horse): loaders, world objects and the like are the host's.
        if (sender.Id != 0 && !engine.Templates.IsPlayerOwned(template))
        {
            Drop("host template");
            return true;
        }
        if (IsServer)
        {
            stamp = Time;
            var w = WriteInstantiate(prefix, sender.Id, stamp, group, baseId, template, new Vector3(f[0], f[1], f[2]), new Quaternion(f[3], f[4], f[5], f[6]));
            // When the sender's share of the buffer is full, the instance is neither relayed nor
            // built here.
            if (!AddBuffered(sender.Id, group, baseId, PeerMessage.Instantiate, w.CopyData())) return true;
            SendOut(w, DeliveryMethod.ReliableOrdered, sender);
        }
        var rot = new Quaternion(f[3], f[4], f[5], f[6]);
        // A rotation of almost zero length has no direction to normalize, so it becomes the
        // identity; (0, 0, 0, 2) becomes (0, 0, 0, 1).
        rot = rot.LengthSquared() > 1e-6f ? Quaternion.Normalize(rot) : Quaternion.Identity;
        CreateInstance(engine, template, new Vector3(f[0], f[1], f[2]), rot, group, baseId, sender, new NetworkMessageInfo(sender, stamp, null));
        return true;
    }

    /// <summary>Destroys a networked object on every peer. Only its owner or the host may.</summary>
    public void Destroy(NetworkView view)
    {
        if (view.IsDestroyed) return;
        if (view.Owner != LocalPlayer && !IsServer)
        {
            Log.Warn($"network: view {view.ViewId} belongs to player {view.Owner}, not destroyed");
            return;
        }
        var root = InstanceRoot(view);
        // Taken before the object is destroyed, because it is worked out from the live views.
        // ForgetInstance needs the lowest id to cover the whole slot.
        int id = FirstViewId(root, view);
        if (IsServer) ForgetInstance(id);
        if (PeerType is NetworkPeerType.Server or NetworkPeerType.Client)
        {
            var w = new NetDataWriter();
            w.Put((byte)PeerMessage.Destroy);
            w.Put(LevelPrefix);
            w.Put(LocalPlayer.Id);
            w.Put(id);
            SendOut(w, DeliveryMethod.ReliableOrdered);
        }
        (_engine ?? view.Engine).DestroyImmediate(root);
    }

    public void Destroy(GameObject go)
    {
        // Only the first view found is used, and its whole tree goes, even if a child was passed.
        // An object without views is left alone.
        if (go.GetComponentInChildren<NetworkView>(true) is { } v) Destroy(v);
    }

    /// <summary>Host: destroys every object the player instantiated, on every peer.</summary>
    public void DestroyPlayerObjects(NetworkPlayer player)
    {
        if (!IsServer)
        {
            Log.Warn("network: only the host destroys a player's objects");
            return;
        }
        // Destroying changes the set of views, so the loop runs over a copy. An instance with
        // several views goes with its first; the rest are then skipped as destroyed.
        foreach (var v in Views.All.Where(v => v.IsInstantiated && v.Owner == player).ToArray())
            if (!v.IsDestroyed) Destroy(v);
        // Only instance records go here: the player's buffered calls on other views stay until
        // RemoveRPCs is called.
        RemoveBuffered(b => b.Kind == PeerMessage.Instantiate && b.Sender == player.Id);
    }

    bool OnDestroyMessage(NetworkPlayer from, NetDataReader r)
    {
        if (!r.TryGetInt(out var prefix) || !r.TryGetInt(out var claimed) || !r.TryGetInt(out var viewId)) return false;
        if (prefix != LevelPrefix)
        {
            Drop("level prefix");
            return true;
        }
        var sender = TrueSender(from, claimed);
        var view = Views.Find(viewId);
        if (IsServer)
        {
            if (view == null || view.Owner != sender)
            {
                Drop("foreign destroy");
                return true;
            }
            ForgetInstance(viewId);
            var w = new NetDataWriter();
            w.Put((byte)PeerMessage.Destroy);
            w.Put(prefix);
            w.Put(sender.Id);
            w.Put(viewId);
            SendOut(w, DeliveryMethod.ReliableOrdered, sender);
        }
        // Only what was made over the network goes by a network destroy: a map's own objects (the world,
        // the chat) are not the host's to take from a player's scene.
        if (view is { IsInstantiated: false })
        {
            Drop("scene destroy");
            return true;
        }
        // A client that has no such view has nothing to remove and accepts the message.
        if (view != null) _engine!.DestroyImmediate(InstanceRoot(view));
        return true;
    }

    /// <summary>
    /// Drops the creation record and calls to any view of the slot: with a limit of 16, base 48
    /// covers 48 to 63. Ids below FirstAllocatedId match nothing.
    /// </summary>
    void ForgetInstance(int baseId) =>
        RemoveBuffered(b => b.ViewId >= baseId && b.ViewId < baseId + WireLimits.MaxViewsPerInstance && baseId >= NetworkView.FirstAllocatedId);

    /// <summary>
    /// The topmost ancestor, so destroying a view removes the entire tree it sits in.
    /// </summary>
    static GameObject InstanceRoot(NetworkView view) => view.GameObject.Transform.Root.GameObject;

    static int FirstViewId(GameObject root, NetworkView fallback)
    {
        var views = root.GetComponentsInChildren<NetworkView>(true);
        return views.Length > 0 ? views.Min(v => v.ViewId) : fallback.ViewId;
    }
}
