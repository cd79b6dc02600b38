/*
 * Tests jointed chains of bones as they change between animated and limp. Bones start kinematic
 * and are carried by their parent transforms; clearing IsKinematic hands them to the simulation,
 * where the joints must hold them together. Build makes the three-bone chain that several tests
 * share, while the horse test adds bones beneath a character controller and goes from walking to
 * limp and back. The tests check positions, joint errors and contact messages after stepping.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.Platform.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class RagdollTests
{
    /// <summary>
    /// Bones run from parent to child, and Joints is one shorter because the first bone has none:
    /// Joints[0] sits on Bones[1] and links it to Bones[0].
    /// </summary>
    sealed class Ragdoll
    {
        public required GameObject Root { get; init; }
        public required Rigidbody[] Bones { get; init; }
        public required CharacterJoint[] Joints { get; init; }

        public void SetKinematic(bool kinematic)
        {
            foreach (var b in Bones) b.IsKinematic = kinematic;
        }
    }

    /// <summary>Three bones in a row along +Z at height 2, each 0.6 m long, each child jointed to its parent
    /// at its own origin.</summary>
    static Ragdoll Build(PhysicsScene s, Vector3 at)
    {
        var root = s.Object("Horse", at);
        var bones = new List<Rigidbody>();
        var joints = new List<CharacterJoint>();
        Transform parent = root.Transform;
        string[] names = { "Pelvis", "Spine", "Head" };
        for (int i = 0; i < names.Length; i++)
        {
            var go = new GameObject(s.Engine, names[i]);
            go.Transform.SetParent(parent, false);
            // The first bone sits on the root. Each later one starts 0.6 m along its parent's Z,
            // where the parent's capsule ends.
            go.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0, 0, 0.6f);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.12f;
            capsule.Height = 0.6f;
            capsule.Direction = 2;
            // Half the capsule's height, so the bone runs from its own origin at z = 0 to z = 0.6
            // and its joint sits at its near end.
            capsule.Center = new Vector3(0, 0, 0.3f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 10f;
            // Kinematic from the start, so the chain holds its pose until SetKinematic(false).
            rb.IsKinematic = true;
            if (i > 0)
            {
                var joint = go.AddComponent<CharacterJoint>();
                // The chain is built parent first, so the previous body is already in the list.
                joint.ConnectedBody = bones[i - 1];
                joint.Axis = Vector3.UnitZ;
                joint.SwingLimit = 40f;
                joints.Add(joint);
            }
            bones.Add(rb);
            parent = go.Transform;
        }
        return new Ragdoll { Root = root, Bones = bones.ToArray(), Joints = joints.ToArray() };
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(1.6f, false)]  // rescaled while animated: the joints re-anchor when the bones go limp
    [InlineData(1f, true)]     // bone colliders off while animated, switched on as the bones go limp
    public void RagdollFallsLimpAndRestsOnTheFloorWithJointsHolding(float scale, bool collidersOffWhileAnimated)
    {
        var s = new PhysicsScene();
        s.Floor();
        var doll = Build(s, new Vector3(0, 2, 0));
        if (collidersOffWhileAnimated)
            foreach (var b in doll.Bones) b.GetComponent<CapsuleCollider>()!.Enabled = false;
        // Animated for a while: the game moves and turns the bones.
        for (int i = 0; i < 30; i++)
        {
            doll.Root.Transform.Position += new Vector3(0.02f, 0, 0);
            // The turn grows to 0.29 rad, about 17°, which stays inside the 40° swing limit, so
            // the joint does not begin the fall beyond its limit.
            doll.Bones[1].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            s.Engine.Step(PhysicsScene.Frame);
        }
        // Scaling the root also stretches the spacing of the bones: at 1.6 the 0.6 m between
        // origins becomes 0.96 m. Joint anchors kept from the unscaled pose would pull the bones
        // out of place.
        doll.Root.Transform.LocalScale = new Vector3(scale);
        doll.SetKinematic(false);
        foreach (var b in doll.Bones) b.GetComponent<CapsuleCollider>()!.Enabled = true;
        // All bones get the same velocity, so the joints have no relative motion to absorb at the
        // start.
        foreach (var b in doll.Bones) b.Velocity = new Vector3(0.5f, 0, 0);
        // Checked before any step, so an error here comes from where the joints were anchored, not
        // from the solver. The same check after one step catches a sudden jump.
        foreach (var j in doll.Joints) Assert.True(s.World.JointError(j) < 0.01f, $"joint starts apart by {s.World.JointError(j)}");
        s.Engine.Step(0.02f);
        foreach (var j in doll.Joints) Assert.True(s.World.JointError(j) < 0.01f, $"joint apart by {s.World.JointError(j)} after the first step");

        s.Run(4f);
        foreach (var b in doll.Bones)
        {
            Assert.False(b.IsKinematic);
            Assert.True(b.Velocity.Length() < 0.1f, $"{b.Name} still moving at {b.Velocity}");
            float y = b.Transform.Position.Y;
            // A bone lying flat has its origin about one scaled radius above the floor, and 0.1 m
            // is allowed on top: at scale 1.6 the ceiling is 0.192 + 0.1 = 0.292.
            Assert.InRange(y, 0f, 0.12f * scale + 0.1f);
        }
        foreach (var j in doll.Joints) Assert.True(s.World.JointError(j) < 0.02f, $"{j.Name} joint apart by {s.World.JointError(j)}");
        // Each bone still starts where its parent's capsule ends.
        for (int i = 1; i < doll.Bones.Length; i++)
        {
            // TransformPoint applies the scale, so the local 0.6 also reaches the capsule's end on
            // the enlarged doll.
            var parentEnd = doll.Bones[i - 1].Transform.TransformPoint(new Vector3(0, 0, 0.6f));
            Assert.True(Vector3.Distance(parentEnd, doll.Bones[i].Transform.Position) < 0.03f * scale);
        }
    }

    [Fact]
    public void KinematicBonesFollowTheAnimationAndHoldNoOneBack()
    {
        var s = new PhysicsScene();
        s.Floor();
        var doll = Build(s, new Vector3(0, 2, 0));
        s.Run(1f);
        // A full second without losing height shows that gravity does not move kinematic bones.
        foreach (var b in doll.Bones) Assert.Equal(2f, b.Transform.Position.Y, 4);
        doll.Root.Transform.Position = new Vector3(0, 3, 0);
        s.Run(0.1f);
        // Only the root was moved. Reading the body's Position on the last bone, not its
        // transform, shows that the simulation followed through the whole chain.
        Assert.Equal(3f, doll.Bones[2].Position.Y, 3);
    }

    [Fact]
    public void BoneHittingTheFloorReportsTheContactOnce()
    {
        var s = new PhysicsScene();
        s.Floor();
        var doll = Build(s, new Vector3(0, 1, 0));
        var head = doll.Bones[2].GameObject.AddComponent<Recorder>();
        // The floor gets a recorder too, so both sides of the contact can be compared.
        var floorRec = GameObject.Find("Floor")!.AddComponent<Recorder>();
        s.Run(0.1f);
        doll.SetKinematic(false);
        s.Run(3f);
        // Exactly one enter and no exit means that the contact did not flicker while the head
        // settled. The message prints both logs to show the order of events on failure.
        Assert.True(1 == head.Count("hit Floor"), string.Join(", ", head.Events) + " / " + string.Join(", ", floorRec.Events));
        Assert.Equal(0, head.Count("left Floor"));
        Assert.Equal(1, floorRec.Count("hit Head"));
        var contact = head.Contacts.Single(c => c.Collider.Name == "Floor");
        // The floor has only a collider, so the contact carries no body.
        Assert.Null(contact.Rigidbody);
        Assert.InRange(contact.Point.Y, -0.1f, 0.2f);
        // Neighbouring bones never report touching each other.
        Assert.DoesNotContain(head.Events, e => e == "hit Spine");

        // A bone removed while lying on the floor ends its contact.
        GameObject.Destroy(doll.Bones[2].GameObject);
        s.Run(0.1f);
        // The floor must still hear the exit under the bone's name, although the bone has been
        // destroyed.
        Assert.Equal(1, floorRec.Count("left Head"));
    }

    [Fact]
    public void IgnoredPairDoesNotCollide()
    {
        var s = new PhysicsScene();
        var floor = s.Floor();
        var ball = s.Ball("Ball", new Vector3(0, 2, 0));
        var kept = s.Ball("Kept", new Vector3(3, 2, 0));
        // The exemption covers this one pair of colliders, so the second ball must still land on
        // the same floor.
        s.World.IgnoreCollision(ball.GetComponent<SphereCollider>()!, floor);
        s.Run(1.5f);
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.InRange(kept.Transform.Position.Y, 0.45f, 0.55f);
    }
}

[Collection(PhysicsCollection.Name)]
public class HorseRigTests
{
    [Fact]
    public void ControllerWithItsOwnBonesWalksFreelyThenGoesLimpAndWalksAgain()
    {
        var s = new PhysicsScene();
        s.Floor();
        var cc = s.Walker(Vector3.Zero, "Horse");
        var rootBody = cc.GameObject.AddComponent<Rigidbody>();
        rootBody.IsKinematic = true;
        var bones = new List<Rigidbody>();
        Transform parent = cc.Transform;
        // Each offset is relative to the previous bone, so the pelvis starts at z = -0.4 and the
        // neck 0.8 further on, at z = 0.4.
        foreach (var (name, local) in new[] { ("Pelvis", new Vector3(0, 0.9f, -0.4f)), ("Neck", new Vector3(0, 0, 0.8f)) })
        {
            var go = new GameObject(s.Engine, name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = local;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.25f;
            capsule.Height = 0.8f;
            capsule.Direction = 2;
            capsule.Center = new Vector3(0, 0, 0.4f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 40f;
            rb.IsKinematic = true;
            // The pelvis comes first and gets no joint; it is tied to the horse only through the
            // transform hierarchy.
            if (bones.Count > 0) go.AddComponent<CharacterJoint>().ConnectedBody = bones[^1];
            bones.Add(rb);
            parent = go.Transform;
        }

        // The bones sit inside the capsule: they must neither block nor push it.
        s.Walk(cc, new Vector3(0, 0, 3), 1f);
        Assert.InRange(cc.Transform.Position.Z, 2.9f, 3.1f);
        // The pelvis keeps its offset of -0.4 from the controller, so after a 3 m walk its body
        // should be near 2.6.
        Assert.InRange(bones[0].Position.Z, 2.5f, 2.7f);

        // The controller is switched off before the bones go limp, because they lie inside its
        // capsule.
        cc.Enabled = false;
        foreach (var b in bones) b.IsKinematic = false;
        bones[0].AddForce(new Vector3(0, 4000, 4000));
        s.Run(0.3f);
        Assert.True(bones[0].Transform.Position.Y > 1f, "the throw lifts the body");
        s.Run(4f);
        foreach (var b in bones)
        {
            Assert.InRange(b.Transform.Position.Y, 0.1f, 0.45f);
            Assert.True(b.Velocity.Length() < 0.2f);
        }
        Assert.True(s.World.JointError(bones[1].GetComponent<CharacterJoint>()!) < 0.02f);

        // The way back reverses the order: the bones become kinematic before the controller is
        // switched on again around them.
        foreach (var b in bones) b.IsKinematic = true;
        cc.Enabled = true;
        // The origin marks the feet, so only the height is reset to the floor, and the horse
        // carries on from where it stands.
        cc.Transform.Position = new Vector3(cc.Transform.Position.X, 0, cc.Transform.Position.Z);
        float z = cc.Transform.Position.Z;
        s.Walk(cc, new Vector3(0, 0, 3), 0.5f);
        Assert.True(cc.IsGrounded);
        // Measured from the position just before this walk: 3 m/s for half a second is 1.5 m.
        Assert.InRange(cc.Transform.Position.Z - z, 1.4f, 1.6f);
    }
}
