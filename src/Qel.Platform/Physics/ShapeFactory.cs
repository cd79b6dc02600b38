using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Qel.Platform.Physics;

/// <summary>Everything a collider's simulated shapes depend on; when it changes the shapes are rebuilt.</summary>
readonly record struct ShapeKey(Vector4 Size, Vector3 Scale, Vector3 Offset, Quaternion Turn, bool IsTrigger, object? Mesh, int MeshVersion);

/// <summary>Turns colliders into simulation shapes, with the transform's world scale baked in.</summary>
static class ShapeFactory
{
    const float MinSize = 1e-3f;

    /// <summary>The collider's pose relative to the body it joins, and its world scale.</summary>
    public static ShapeKey KeyOf(Collider c, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        var t = c.Transform;
        if (c is CharacterController)
        {
            // A character's capsule stays upright whatever the object's rotation.
            var upright = t.TransformPoint(c.Center) - bodyPosition;
            return new ShapeKey(SizeOf(c), Vector3.Abs(t.LossyScale), Round(upright), Quaternion.Identity, false, null, 0);
        }
        var inv = Quaternion.Inverse(bodyRotation);
        var offset = Vector3.Transform(t.TransformPoint(c.Center) - bodyPosition, inv);
        var turn = Quaternion.Normalize(inv * t.Rotation);
        var scale = Vector3.Abs(t.LossyScale);
        var mesh = (c as MeshCollider)?.Mesh;
        return new ShapeKey(SizeOf(c), scale, Round(offset), Round(turn), c.IsTrigger, mesh, mesh?.Version ?? 0);
    }

    static Vector4 SizeOf(Collider c) => c switch
    {
        BoxCollider b => new Vector4(b.Size, 0),
        SphereCollider s => new Vector4(s.Radius, 0, 0, 0),
        CapsuleCollider k => new Vector4(k.Radius, k.Height, k.Direction, 0),
        CharacterController cc => new Vector4(cc.Radius, cc.Height, 1, 0),
        _ => Vector4.Zero,
    };

    // Tiny float noise from transform round trips must not rebuild shapes every step.
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    static Quaternion Round(Quaternion q)
    {
        if (q.W < 0) q = -q;
        return new(MathF.Round(q.X, 4), MathF.Round(q.Y, 4), MathF.Round(q.Z, 4), MathF.Round(q.W, 4));
    }

    public static List<RigidBodyShape> Build(Collider c, in ShapeKey key)
    {
        var list = new List<RigidBodyShape>();
        if (c is MeshCollider mc)
        {
            BuildMesh(mc, key, list);
            return list;
        }
        var shape = BuildConvex(c, key.Scale, out var axisTurn);
        var turn = key.Turn * axisTurn;
        bool moved = key.Offset.LengthSquared() > 1e-10f || MathF.Abs(turn.W) < 0.99999f;
        list.Add(moved ? new TransformedShape(shape, key.Offset, JMatrix.CreateFromQuaternion(turn)) : shape);
        return list;
    }

    static RigidBodyShape BuildConvex(Collider c, Vector3 s, out Quaternion axisTurn)
    {
        axisTurn = Quaternion.Identity;
        switch (c)
        {
            case BoxCollider b:
                var size = Vector3.Max(Vector3.Abs(b.Size) * s, new Vector3(MinSize));
                return new BoxShape(size.X, size.Y, size.Z);
            case SphereCollider sp:
                return new SphereShape(Math.Max(MinSize, MathF.Abs(sp.Radius) * Max(s)));
            case CapsuleCollider k:
                return Capsule(k.Radius, k.Height, k.Direction, s, out axisTurn);
            case CharacterController cc:
                return Capsule(cc.Radius, cc.Height, 1, s, out axisTurn);
            default:
                return new SphereShape(MinSize);
        }
    }

    /// <summary>Radius and total height of a controller's or capsule's scaled capsule.</summary>
    public static (float Radius, float Height) CapsuleSize(float radius, float height, int direction, Vector3 s)
    {
        float along = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float across = direction == 0 ? Math.Max(s.Y, s.Z) : direction == 2 ? Math.Max(s.X, s.Y) : Math.Max(s.X, s.Z);
        float r = Math.Max(MinSize, MathF.Abs(radius) * across);
        float h = Math.Max(2f * r, MathF.Abs(height) * along);
        return (r, h);
    }

    static RigidBodyShape Capsule(float radius, float height, int direction, Vector3 s, out Quaternion axisTurn)
    {
        var (r, h) = CapsuleSize(radius, height, direction, s);
        // The simulation's capsule lies along Y; turn it onto X or Z.
        axisTurn = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        float length = h - 2f * r;
        return length < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, length);
    }

    static float Max(Vector3 v) => Math.Max(v.X, Math.Max(v.Y, v.Z));

    static void BuildMesh(MeshCollider mc, in ShapeKey key, List<RigidBodyShape> list)
    {
        var mesh = mc.Mesh;
        if (mesh == null || mesh.Vertices.Length == 0 || mesh.Indices.Length < 3) return;
        var src = mesh.Vertices;
        var verts = new JVector[src.Length];
        var turn = key.Turn;
        for (int i = 0; i < src.Length; i++)
        {
            // The offset already holds the collider's centre, which shifts the whole mesh.
            var v = Vector3.Transform(src[i] * key.Scale, turn) + key.Offset;
            if (!PhysicsGuard.IsFinite(v))
            {
                PhysicsGuard.Once($"mesh-nan:{mesh.Name}", $"physics: mesh '{mesh.Name}' has a non-finite vertex; no collider built");
                return;
            }
            verts[i] = v;
        }
        int count = mesh.Indices.Length / 3 * 3;
        var indices = mesh.Indices.AsSpan(0, count).ToArray();
        foreach (int i in indices)
            if ((uint)i >= (uint)verts.Length)
            {
                PhysicsGuard.Once($"mesh:{mesh.Name}", $"physics: mesh '{mesh.Name}' has an index out of range; no collider built");
                return;
            }
        // The engine's front face is the side Cross(c - a, b - a) points to; the simulation's solid side is
        // the other turn, so each triangle's last two corners swap.
        for (int t = 0; t + 2 < count; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        var triangles = TriangleMesh.Create<JVector>(verts, indices, ignoreDegenerated: true);
        list.AddRange(TriangleShape.CreateAllShapes(triangles));
    }
}
