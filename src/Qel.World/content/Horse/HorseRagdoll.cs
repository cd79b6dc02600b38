using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.World.Content.Horse;

/// <summary>The horse's body for the simulation: the character controller it walks with, the root's own
/// body, and the 13 rig bones, each with a body, a collider and a joint to its parent, that go loose
/// when the horse falls.</summary>
public static class HorseRagdoll
{
    public static void Build(HorseRig rig)
    {
        var root = rig.GameObject;
        var cc = root.AddComponent<CharacterController>();
        cc.Radius = 0.55f;
        cc.Height = 2.0f;
        cc.Center = new Vector3(0, 1.05f, 0);
        cc.StepOffset = 0.4f;
        cc.SlopeLimit = 50f;
        rig.character = cc;
        var rootBody = root.AddComponent<Rigidbody>();
        rootBody.Mass = 1.2f; // light: the get-up spring lifts the horse a couple of metres, not a storey
        rootBody.IsKinematic = true;
        rootBody.Drag = 0.3f;
        rig.rootBody = rootBody;
        BuildBones(rig, root);
    }

    static void BuildBones(HorseRig rig, GameObject root)
    {
        var bones = new Transform[HorseShape.RigNames.Length];
        var bodies = new Rigidbody[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            string bone = HorseShape.RigNames[i];
            string parent = HorseShape.ParentOf(bone);
            var parentT = parent == "" ? root.Transform : bones[Array.IndexOf(HorseShape.RigNames, parent)];
            var go = new GameObject(root.Engine, bone);
            go.Transform.SetParent(parentT, false);
            go.Transform.LocalPosition = HorseShape.RestPosition(bone) - (parent == "" ? Vector3.Zero : HorseShape.RestPosition(parent));
            bones[i] = go.Transform;

            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Mass = BoneMass(bone);
            body.Drag = 0.4f;
            body.AngularDrag = 2f;
            bodies[i] = body;

            var collider = AddBoneCollider(go, bone);
            // while animated only the root bone's collider is on; the others switch on when the body goes loose
            collider.Enabled = i == 0;

            var joint = go.AddComponent<CharacterJoint>();
            joint.ConnectedBody = parent == "" ? rig.rootBody : bodies[Array.IndexOf(HorseShape.RigNames, parent)];
            joint.AutoConfigureConnectedAnchor = true;
            (joint.SwingLimit, joint.LowTwistLimit, joint.HighTwistLimit) = JointLimits(bone);

            go.AddComponent<ColliderExtra>();
        }
        rig.bones = bones;
        // the root's own body comes first: it takes the throw and the spring, and carries the horse (and
        // the camera) along with the loose bones
        rig.boneRig = bodies.Prepend(rig.rootBody!).ToArray();
    }

    static float BoneMass(string bone) => bone switch
    {
        "PlayerHolder" or "spinebeginning" or "spinemid" => 3f,
        "neckbase" => 1.2f,
        "neckend" => 1f,
        _ when bone.Contains("upper") => 0.6f,
        _ => 0.4f,
    };

    /// <summary>Limits that let the horse fold like a falling horse: a stiff spine, a loose neck,
    /// legs that swing fore and aft far more than sideways.</summary>
    static (float swing, float lowTwist, float highTwist) JointLimits(string bone) => bone switch
    {
        "PlayerHolder" => (5f, -5f, 5f),
        "spinebeginning" or "spinemid" => (12f, -8f, 8f),
        "neckbase" => (35f, -20f, 20f),
        "neckend" => (45f, -25f, 25f),
        _ when bone.Contains("upper") => (40f, -10f, 10f),
        _ => (70f, -5f, 5f),
    };

    static Collider AddBoneCollider(GameObject go, string bone)
    {
        switch (bone)
        {
            case "PlayerHolder":
            {
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.38f;
                s.Center = new Vector3(0, 0.02f, -0.03f);
                return s;
            }
            case "spinebeginning":
            {
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.34f;
                c.Height = 1.1f;
                c.Direction = 2;
                c.Center = new Vector3(0, 0, 0.05f);
                return c;
            }
            case "spinemid":
            {
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.36f;
                s.Center = new Vector3(0, 0.03f, 0.06f);
                return s;
            }
            case "neckbase":
            {
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.2f;
                s.Center = (HorseShape.RestPosition("neckend") - HorseShape.RestPosition("neckbase")) * 0.5f;
                return s;
            }
            case "neckend":
            {
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.17f;
                s.Center = Vector3.Normalize(new Vector3(0, -0.72f, 0.69f)) * 0.25f;
                return s;
            }
            default:
            {
                bool upper = bone.Contains("upper");
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = upper ? 0.1f : 0.07f;
                c.Height = upper ? 0.55f : 0.56f;
                c.Direction = 1;
                c.Center = new Vector3(0, upper ? -0.25f : -0.27f, 0);
                return c;
            }
        }
    }
}
