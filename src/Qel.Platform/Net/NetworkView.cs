using Qel.Platform.Core;

namespace Qel.Platform.Net;

/// <summary>A network identity, the same on every peer. Scene objects get a fixed id
/// (below <see cref="NetworkView.FirstAllocatedId"/>); networked instances get ids allocated per owner.</summary>
public sealed class NetworkView : Component
{
    /// <summary>Ids from here up are allocated by <c>Network.Instantiate</c>, one block per owner.</summary>
    public const int FirstAllocatedId = 1 << 20;

    int _viewId;

    /// <summary>The identity; setting it on a scene object registers the view with the engine's network.</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (_viewId == value) return;
            var module = GameObject?.Engine.GetModule<NetworkModule>();
            module?.Views.Unregister(this);
            _viewId = value;
            if (value != 0) module?.Views.Register(this);
        }
    }

    /// <summary>The network group: sending can be switched per group and buffered calls are removed by group.</summary>
    public int Group { get; set; }

    /// <summary>The peer that owns the view; scene views belong to the host.</summary>
    public NetworkPlayer Owner { get; internal set; }

    /// <summary>The component whose state this view streams (a <see cref="INetworkStreamSerializer"/>).
    /// When unset, the first such component on the object.</summary>
    public Component? Observed { get; set; }

    /// <summary>Made by <c>Network.Instantiate</c> rather than by the scene.</summary>
    public bool IsInstantiated { get; internal set; }

    /// <summary>The name of the template this view's object was made from (instances only).</summary>
    public string TemplateName { get; internal set; } = "";

    public bool IsMine => Engine.GetModule<NetworkModule>() is { } m ? m.LocalPlayer == Owner : true;

    internal INetworkStreamSerializer? Serializer =>
        Observed as INetworkStreamSerializer ?? GameObject.GetComponent<INetworkStreamSerializer>();

    /// <summary>Calls a <see cref="RemoteCallAttribute"/> method of this object's components on the peers of <paramref name="mode"/>.</summary>
    public void RPC(string name, RPCMode mode, params object[] args) => Module.SendRpc(this, name, mode, args);

    NetworkModule Module => Engine.GetModule<NetworkModule>() ?? throw new InvalidOperationException("no network module on this engine");

    protected override void Awake()
    {
        if (_viewId != 0) Engine.GetModule<NetworkModule>()?.Views.Register(this);
    }
}
