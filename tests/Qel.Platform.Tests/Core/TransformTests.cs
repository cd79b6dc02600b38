/*
 * Fixes the conventions of Transform: which way positive angles turn, how parent and child
 * placement combine, and how LookAt behaves at its awkward direction. With no rotation, forward is
 * +Z and right is +X. Results are compared through Near, which accepts a distance below 0.001
 * because the values come out of float trigonometry.
 */
using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void YawTurnsForwardTowardRight()
    {
        var t = new GameObject(new Engine(1), "t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(30, 0, 0);
        // The forward vector is (0, -sin 30°, cos 30°), so a positive X angle lowers the view.
        Near(new Vector3(0, -0.5f, 0.866f), t.Forward); // pitching down
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 45f, 5f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var t = new GameObject(new Engine(1), "t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;
        var q1 = MathUtil.Euler(x, y, z);
        var q2 = MathUtil.Euler(back);
        // Compares rotations and not angles, since different angle triples can describe one
        // rotation. The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void HierarchyComposesAndSetParentKeepsWorldPlace()
    {
        var engine = new Engine(1);
        var parent = new GameObject(engine, "p").Transform;
        var child = new GameObject(engine, "c").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // Set in world space before there is a parent; the parenting below must keep this place
        // and work out the local one.
        child.Position = new Vector3(10, 0, 2);
        child.SetParent(parent);
        Near(new Vector3(10, 0, 2), child.Position);
        // The child is 2 along world Z from the parent. After the 90 degree yaw the parent's right
        // is -Z, so that is -2 on its X axis, and the scale of 2 halves it to -1.
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
        parent.Position = new Vector3(0, 5, 0);
        // Moving the parent carries the child along at its unchanged world offset of (0, 0, 2).
        Near(new Vector3(0, 5, 2), child.Position);
        // Putting a parent beneath its own child would close a loop in the hierarchy, so it is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void LookAtPointsForwardAtTarget()
    {
        var t = new GameObject(new Engine(1), "t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, -9));
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // Here the view direction is parallel to the up axis, so a cross product of the two is
        // zero and cannot be normalised.
        t.LookAt(new Vector3(1, 11, 1)); // straight up must not produce NaN
        Assert.False(float.IsNaN(t.Forward.X));
        Near(Vector3.UnitY, t.Forward);
    }
}
