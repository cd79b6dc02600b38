/*
 * Checks what rays and sphere casts report, and how colliders built from meshes, scales and child
 * objects behave under simulation. Tests place shapes at round coordinates, so the expected
 * distances follow from simple subtraction. Some query straight after building the scene, while
 * others step it first to let bodies settle or moved colliders take effect. The last class feeds
 * unusable meshes to a scene and checks that the rest of it still works.
 */
using System.Numerics;
using Qel.Platform.Physics;
using PhysicsApi = Qel.Platform.Physics.Physics;

namespace Qel.Platform.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class QueryTests
{
    /// <summary>
    /// The rows fit the scene built by the test below: a floor with its top at 0 and a 1 m pillar
    /// centred on (0, 1, 3). Its near face is at x = -0.5, so a ray from x = -5 travels 4.5. The
    /// zero and NaN rows require a plain miss, not an exception.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, string?, float> Rays => new()
    {
        // origin, direction, max distance, collider hit (null = miss), distance
        { new Vector3(0, 5, 0), -Vector3.UnitY, 100f, "Floor", 5f },
        { new Vector3(0, 5, 0), new Vector3(0, -10, 0), 100f, "Floor", 5f },   // direction need not be unit
        { new Vector3(0, 5, 0), -Vector3.UnitY, 4f, null, 0f },                // too short
        { new Vector3(0, 5, 0), Vector3.UnitY, 100f, null, 0f },               // away from everything
        { new Vector3(-5, 1, 3), Vector3.UnitX, float.PositiveInfinity, "Pillar", 4.5f },
        { new Vector3(0, 5, 0), Vector3.Zero, 100f, null, 0f },                // no direction
        { new Vector3(float.NaN, 5, 0), -Vector3.UnitY, 100f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaycastFindsTheNearestSolidCollider(Vector3 origin, Vector3 direction, float max, string? expected, float distance)
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Pillar", new Vector3(0, 1, 3), Vector3.One);
        // No step has run yet, so the query has to see colliders that were only just added.
        bool hit = s.World.Raycast(origin, direction, max, out var info);
        Assert.Equal(expected != null, hit);
        // On a miss the hit details are not examined.
        if (expected == null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        // Distance is in metres even for a long direction vector, so the direction is normalised
        // before the hit point is rebuilt: (0, -10, 0) becomes (0, -1, 0), and 5 m from y = 5
        // lands on y = 0.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(direction) * distance, info.Point) < 1e-3f);
        Assert.True(Vector3.Dot(info.Normal, direction) < 0f, "the normal faces the ray");
    }

    [Fact]
    public void StaticHelpersUseTheCurrentEnginesWorld()
    {
        var s = new PhysicsScene();
        s.Floor(top: 2f);
        // The static calls take no world argument, so this scene's engine has to be made current
        // before them.
        s.Engine.MakeCurrent();
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.True(PhysicsApi.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, out var ball));
        // Distance is how far the sphere's centre travels, 10 - 2 - 0.5 = 7.5, while Point lies on
        // the surface that was touched, at y = 2.
        Assert.Equal(7.5f, ball.Distance, 2);
        Assert.Equal(2f, ball.Point.Y, 2);
        Assert.True(ball.Normal.Y > 0.99f);
    }

    [Fact]
    public void SphereCastLooksPastTheCollidersItIsToldToIgnore()
    {
        var s = new PhysicsScene();
        s.Box("Near", new Vector3(0, 1, 2), Vector3.One);
        s.Box("Far", new Vector3(0, 1, 6), Vector3.One);
        // The filter returns true for colliders that may be hit. The far box's near face is at z =
        // 5.5, and the centre stops one radius short of it, at 5.25.
        Assert.True(s.World.SphereCast(new Vector3(0, 1, 0), 0.25f, Vector3.UnitZ, 20f, c => c.Name != "Near", out var hit));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.Equal(5.25f, hit.Distance, 2);
        // Started inside an ignored collider, it still finds what lies beyond.
        Assert.True(s.World.SphereCast(new Vector3(0, 1, 2), 0.25f, Vector3.UnitZ, 20f, c => c.Name != "Near", out var fromInside));
        Assert.Equal("Far", fromInside.Collider.Name);
        // A filter that refuses everything must end in a miss, although two boxes lie in the path.
        Assert.False(s.World.SphereCast(new Vector3(0, 1, 0), 0.25f, Vector3.UnitZ, 20f, _ => false, out _));
    }

    [Fact]
    public void RaycastSeesTheMovedAndTheScaledCollider()
    {
        var s = new PhysicsScene();
        var box = s.Box("Crate", new Vector3(0, 0, 0), Vector3.One);
        // Stepping first puts the box into the simulation at its old pose, so the later move and
        // scale must update an existing shape.
        s.Run(0.05f);
        box.Transform.Position = new Vector3(0, 0, 10);
        box.Transform.LocalScale = new Vector3(4, 4, 4);
        s.Run(0.05f);
        Assert.True(s.World.Raycast(new Vector3(0, 10, 10), -Vector3.UnitY, 100f, out var hit));
        // Scaled by 4, the unit box reaches 2 m above its centre, so a ray from y = 10 travels 8
        // m.
        Assert.Equal(8f, hit.Distance, 3);
        // The box now covers z from 8 to 12, so a hit at z = 0 would mean that the old pose was
        // left behind.
        Assert.False(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, out _));
    }

    [Fact]
    public void TerrainMeshIsHitWhereItsTransformAndScalePutIt()
    {
        var s = new PhysicsScene();
        var mesh = PhysicsScene.Grid(20, 20f, (x, z) => 0.5f * z);
        var terrain = s.Terrain(mesh, new Vector3(100, 3, 0));
        // X and Z are doubled but heights are not. The mesh spans world x from 80 to 120, so the
        // ray at x = 110 meets local x = 5 and the one at x = 0 misses.
        terrain.Transform.LocalScale = new Vector3(2, 1, 2);
        Assert.True(s.World.Raycast(new Vector3(110, 50, 4), -Vector3.UnitY, 100f, out var hit));
        Assert.Same(terrain, hit.Collider);
        // Local z = 2 at world z = 4 (scale 2): height 3 + 0.5 × 2.
        Assert.Equal(4f, hit.Point.Y, 2);
        Assert.False(s.World.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, 100f, out _));
    }

    [Fact]
    public void BallRollsToRestOnATriangleMesh()
    {
        var s = new PhysicsScene();
        var mesh = PhysicsScene.Grid(30, 30f, (x, z) => 0f);
        s.Terrain(mesh, Vector3.Zero);
        // The ball starts inside one triangle, so rolling along +X past x = 1 takes it over a
        // diagonal and a grid line, where inner edges could catch it.
        var ball = s.Ball("Ball", new Vector3(0.3f, 2, 0.3f), radius: 0.3f);
        ball.Velocity = new Vector3(2, 0, 0);
        s.Run(5f);
        Assert.InRange(ball.Transform.Position.Y, 0.27f, 0.33f);
        Assert.True(ball.Transform.Position.X > 1f);
    }

    [Fact]
    public void ChildCollidersMoveWithTheirParentsRigidBody()
    {
        var s = new PhysicsScene();
        s.Floor();
        var cart = s.Object("Cart", new Vector3(0, 3, 0));
        var rb = cart.AddComponent<Rigidbody>();
        var wheel = new Qel.Platform.Core.GameObject(s.Engine, "Wheel");
        wheel.Transform.SetParent(cart.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        // The wheel has a collider but no body of its own, and the cart has a body but no
        // collider. The cart can therefore rest at 1.5 only if the wheel's shape belongs to its
        // body.
        wheel.AddComponent<SphereCollider>().Radius = 0.5f;
        s.Run(3f);
        // The wheel, one metre under the cart, rests on the floor.
        Assert.InRange(wheel.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(cart.Transform.Position.Y, 1.45f, 1.55f);
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Wheel", hit.Collider.Name);
        Assert.Same(rb, hit.Collider.AttachedRigidbody);
    }
}

[Collection(PhysicsCollection.Name)]
public class BrokenInputTests
{
    /// <summary>
    /// Each row pairs a label for the failure message with a mesh that has no usable triangle, such
    /// as an index of 7 with only three vertices.
    /// </summary>
    public static TheoryData<string, Qel.Platform.Rendering.Mesh> BadMeshes => new()
    {
        { "index out of range", new Qel.Platform.Rendering.Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, Indices = new[] { 0, 1, 7 } } },
        { "all degenerate", new Qel.Platform.Rendering.Mesh { Vertices = new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, Indices = new[] { 0, 1, 2 } } },
        { "no triangles", new Qel.Platform.Rendering.Mesh { Vertices = new[] { Vector3.Zero }, Indices = Array.Empty<int>() } },
        { "non-finite vertex", new Qel.Platform.Rendering.Mesh { Vertices = new[] { new Vector3(float.NaN, 0, 0), Vector3.UnitX, Vector3.UnitZ }, Indices = new[] { 0, 1, 2 } } },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void BadMeshKeepsOutOnlyItself(string what, Qel.Platform.Rendering.Mesh mesh)
    {
        var s = new PhysicsScene();
        s.Terrain(mesh, Vector3.Zero);
        // The floor lies below the mesh, so the ball must fall past the mesh's height of 0 and
        // come to rest at -1 + 0.5 = -0.5.
        s.Floor(top: -1f);
        var ball = s.Ball("Ball", new Vector3(0, 2, 0));
        s.Run(2f);
        Assert.True(MathF.Abs(ball.Transform.Position.Y - -0.5f) < 0.05f, $"{what}: ball at {ball.Transform.Position}");
    }
}
