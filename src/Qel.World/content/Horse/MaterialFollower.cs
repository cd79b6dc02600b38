using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World.Content.Horse;

/// <summary>Keeps a body part dressed like its lead renderer: the horse's legs, head and rump show the
/// same coat and paint as the body renderer the game changes, the tail the same colour as the mane.</summary>
public sealed class MaterialFollower : Component
{
    public MeshRenderer? source;
    MeshRenderer? _self;

    protected override void Awake() => _self = GetComponent<MeshRenderer>();

    protected override void LateUpdate() => Sync();

    /// <summary>Copies the lead's material slots when they differ.</summary>
    public void Sync()
    {
        if (source == null) return;
        _self ??= GetComponent<MeshRenderer>();
        if (_self == null) return;
        var src = source.Materials;
        var dst = _self.Materials;
        bool same = src.Length == dst.Length;
        for (int i = 0; same && i < src.Length; i++) same = ReferenceEquals(src[i], dst[i]);
        if (!same) _self.Materials = (Material[])src.Clone();
        // the game hides the body in the first-person view by switching the lead off
        if (_self.Enabled != source.Enabled) _self.Enabled = source.Enabled;
    }
}
