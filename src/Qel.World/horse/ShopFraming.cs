using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>While a vOriv's shop is open, the camera frames what the shop changes: the head for hats,
/// masks and manes, the legs for shoes and wraps, the whole horse for coats, paints and sizes, the back
/// and tail for back extras and trails, the floating name for names. It looks in from the side away from
/// the keeper, so the keeper stands in the picture and never between the camera and the horse, and it
/// keeps out of solid things. When the shop closes the orbit camera has its place back.</summary>
public sealed class ShopFraming : Component
{
    /// <summary>What one shop shows: where on the horse, and how much around it.</summary>
    public enum Part { None, Head, Legs, Body, Rear, Name }

    const float BlendSeconds = 0.45f;
    const float Margin = 1.5f;

    public WorldController? controller;
    public CameraClearance? clearance;

    Vector3 _savedPosition;
    Quaternion _savedRotation;
    bool _framing;
    float _blend;

    public bool Framing => _framing;

    public static Part PartOf(string npc) => npc switch
    {
        "charlie" or "maddy" or "mac" => Part.Head,
        "sandy" or "willow" => Part.Legs,
        "chestnut" or "mia" or "peanut" => Part.Body,
        "oreo" or "toffee" => Part.Rear,
        "daisy" or "harvey" => Part.Name,
        _ => Part.None, // bonnie's mods, misty's themes and timmy change the world, the HUD or nothing
    };

    protected override void LateUpdate()
    {
        var horse = controller?.playerScript;
        var part = horse == null || controller!.camView != 0 ? Part.None : PartOf(horse.npc);
        if (part == Part.None)
        {
            if (_framing) Release();
            return;
        }
        if (!_framing)
        {
            _savedPosition = Transform.LocalPosition;
            _savedRotation = Transform.LocalRotation;
            _framing = true;
            _blend = 0;
            if (clearance != null) clearance.held = true;
        }
        var camera = GetComponent<Camera>();
        float fov = WorldController.DialogueFieldOfView(horse!.npc);
        var (focus, extent) = FocusOf(horse, part);
        var (eye, look) = Place(horse, part, focus, extent, fov, KeeperOf(horse.npc));
        _blend = MathF.Min(1, _blend + Time.DeltaTime / BlendSeconds);
        float k = _blend * _blend * (3 - 2 * _blend);
        Transform.Position = Vector3.Lerp(Transform.Position, eye, k);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(look - Transform.Position, Vector3.UnitY), k);
        if (camera != null && camera.NearClip > 0.1f) camera.NearClip = 0.1f;
    }

    void Release()
    {
        _framing = false;
        Transform.LocalPosition = _savedPosition;
        Transform.LocalRotation = _savedRotation;
        if (GetComponent<Camera>() is { } camera && controller?.camView == 0) camera.NearClip = 0.3f;
        if (clearance != null) clearance.held = false;
    }

    static (Vector3 focus, float extent) FocusOf(PlayerScript horse, Part part)
    {
        var t = horse.Transform;
        var up = Vector3.UnitY;
        var head = HorsePart(horse, 25)?.Position ?? t.Position + up * 2f + t.Forward * 1.1f;
        return part switch
        {
            ShopFraming.Part.Head => (head, 0.6f),
            ShopFraming.Part.Legs => (t.Position + up * 0.45f + t.Forward * 0.1f, 1.1f),
            ShopFraming.Part.Rear => (t.Position + up * 1.3f - t.Forward * 0.7f, 1.6f),
            ShopFraming.Part.Name => ((HorsePart(horse, 24)?.Position ?? t.Position + up * 2.8f) - up * 0.8f, 3.2f),
            _ => (t.Position + up * 1.1f, 1.7f),
        };
    }

    static Transform? HorsePart(PlayerScript horse, int index) =>
        index < horse.gameObjects.Length && horse.gameObjects[index] is { } go ? go.Transform : null;

    Transform? KeeperOf(string npc) => Engine.FindIncludingInactive("NPC " + npc)?.Transform;

    /// <summary>The camera's place: in front of the horse and to the side away from the keeper, far enough
    /// that the part fills about two thirds of the picture at the shop's field of view, and nearer when a
    /// wall or rock stands in the way.</summary>
    (Vector3 eye, Vector3 look) Place(PlayerScript horse, Part part, Vector3 focus, float extent, float fov, Transform? keeper)
    {
        var t = horse.Transform;
        var forward = Flat(t.Forward);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        float away = keeper != null && Vector3.Dot(keeper.Position - t.Position, right) > 0 ? -1f : 1f;
        float wanted = MathF.Max(1.2f, extent * Margin / MathF.Tan(fov * MathUtil.Deg2Rad / 2));
        // The side away from the keeper first; the other side when that one is walled in nearer.
        var (dir, distance) = Clear(horse, part, focus, forward, right * away, wanted);
        if (distance < wanted)
        {
            var (otherDir, otherDistance) = Clear(horse, part, focus, forward, -right * away, wanted);
            if (otherDistance > distance) (dir, distance) = (otherDir, otherDistance);
        }
        var look = focus;
        // Lean the view a little toward the keeper, so it stays in the picture behind the horse.
        if (keeper != null) look += Flat(keeper.Position - focus) * MathF.Min(extent * 0.5f, Vector3.Distance(keeper.Position, focus) * 0.15f);
        return (focus + dir * distance, look);
    }

    /// <summary>The direction from the part to the camera on one side, and how far the camera may go
    /// along it before something solid.</summary>
    (Vector3 dir, float distance) Clear(PlayerScript horse, Part part, Vector3 focus, Vector3 forward, Vector3 side, float wanted)
    {
        // Back extras and trails are seen from behind, legs from low down, the rest from the front quarter.
        var dir = part switch
        {
            ShopFraming.Part.Rear => Vector3.Normalize(-forward * 0.75f + side * 0.8f + Vector3.UnitY * 0.45f),
            ShopFraming.Part.Legs => Vector3.Normalize(forward * 0.55f + side * 0.9f + Vector3.UnitY * 0.12f),
            _ => Vector3.Normalize(forward * 0.75f + side * 0.8f + Vector3.UnitY * 0.35f),
        };
        float distance = wanted;
        var world = Engine.GetModule<IPhysicsWorld>();
        if (world != null && world.SphereCast(focus, 0.3f, dir, wanted, c => !c.IsTrigger && !Owns(horse, c), out var hit))
            distance = MathF.Max(0.8f, hit.Distance - 0.2f);
        return (dir, distance);
    }

    static bool Owns(PlayerScript horse, Collider c) => c.Transform == horse.Transform || c.Transform.IsChildOf(horse.Transform);

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
