namespace Qel.Platform.Physics;

/// <summary>What the physics last made of one collider: the body it belongs to (found again only when the
/// scene's structure changed) and what its shapes were built from, so each step leaves an unchanged
/// collider alone after a few comparisons.</summary>
sealed class ColliderPlacement
{
    /// <summary>The engine's hierarchy version and the world's bindings version when <see cref="Target"/> was found.</summary>
    public int Hierarchy = -1;
    public int Bindings = -1;
    public BodyBinding? Target;

    /// <summary>The body holding the collider's shapes now (null when none).</summary>
    public BodyBinding? Home;

    public bool Seen;
    /// <summary>The collider's <see cref="Collider.ShapeVersion"/> and its mesh's version when its shapes were last looked at.</summary>
    public int ShapeVersion = -1;
    public int MeshVersion;
    public int Version;
    public int BodyVersion;
    public BodyBinding? SeenBody;
}
