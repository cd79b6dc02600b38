/*
 * Loads the offline world with its real scenes and physics and checks where the camera ends up.
 * RealOfflineWorld sets up the shared state, builds the engine and steps it; both test classes own
 * one and dispose it. CameraInTheWorldTests stands the horse beside props and looks for the camera
 * inside anything solid, while ShopFramingTests puts it in a shopkeeper's volume and checks what
 * the camera shows. Both move the horse by setting its position and then step the world so that
 * the camera can respond.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.Platform.Storage;
using Qel.World.Content;

namespace Qel.World.Tests.World;

/// <summary>The real offline world, built as the game builds it, with its own games-platform folder.</summary>
sealed class RealOfflineWorld : IDisposable
{
    public const float Dt = 1f / 50f;
    readonly string _data = Directory.CreateTempSubdirectory("qel-world-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the platform that was
    /// current before it is replaced; Dispose puts it back.
    /// </summary>
    readonly Qel.Platform.Social.PlayGamesPlatform _previousPlatform = Qel.Platform.Social.PlayGamesPlatform.Current;
    public readonly Engine Engine;
    public readonly PlayerScript Horse;
    public readonly Camera Camera;

    /// <summary>
    /// The order matters: state, store and platform are static and must be in place before the
    /// scene loads and uses them, and the modules and scenes must be registered before LoadNow.
    /// </summary>
    public RealOfflineWorld()
    {
        staticVDefaults.Reset();
        PlayerPrefs.Store = new MemoryPreferencesStore();
        Qel.Platform.Social.PlayGamesPlatform.Current = new Qel.Platform.Social.PlayGamesPlatform(new GamePaths(_data, _data));
        // An exception inside a component is rethrown, so it fails the test instead of passing
        // unnoticed.
        Engine = new Engine(4) { RethrowComponentErrors = true };
        Engine.AddModule(new InputBindingsModule());
        Engine.AddModule(new PhysicsWorld());
        GuiSystem.Install(Engine);
        GameScenes.RegisterAll(Engine);
        Engine.Scenes.LoadNow("QEL World Offline");
        // One second of simulation lets the world start up and the horse settle before anything is
        // looked up.
        Steps(50);
        Horse = Engine.FindObjectOfType<PlayerScript>()!;
        Camera = Engine.FindObjectOfType<CameraClearance>()!.GetComponent<Camera>()!;
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(Dt);
    }

    /// <summary>
    /// Rounding keeps a quotient that falls just under a whole number from losing a step; 1.5 s is
    /// 75 steps.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Dt));

    public void Dispose()
    {
        Qel.Platform.Social.PlayGamesPlatform.Current = _previousPlatform;
        // A file that is still held open must not fail a test that has otherwise passed; the
        // folder is then left behind.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}

/// <summary>The orbit camera in the real offline world, turned so that it would swing into the props
/// behind the horse: walls, houses, the castle, standing stones, trees and their crowns, balls.</summary>
[Collection("staticV")]
public sealed class CameraInTheWorldTests : IDisposable
{
    readonly RealOfflineWorld _world = new();
    readonly Engine _e;
    readonly PlayerScript _horse;
    readonly Camera _camera;
    readonly Transform _pivot;

    public CameraInTheWorldTests()
    {
        (_e, _horse, _camera) = (_world.Engine, _world.Horse, _world.Camera);
        _pivot = _e.FindObjectOfType<CameraClearance>()!.pivot!;
    }

    public void Dispose() => _world.Dispose();

    void Steps(int n) => _world.Steps(n);

    /// <summary>Stands the horse beside a prop with the camera turned to swing behind the horse into it.</summary>
    void StandBeside(Vector3 prop, float gap)
    {
        // The direction from the prop to where the horse stands now, with the height left out, so
        // the horse stays on its own side of the prop.
        var away = new Vector3(_horse.Transform.Position.X - prop.X, 0, _horse.Transform.Position.Z - prop.Z);
        // Normalising a zero vector gives NaN, so a horse right at the prop's centre is sent along
        // X instead.
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
        var spot = new Vector3(prop.X, 0, prop.Z) + away * gap;
        // Looks for the ground with a ray from 80 above the spot. If nothing is hit the prop's own
        // height serves, and the extra 0.3 starts the horse slightly above the surface.
        spot.Y = (Physics.Raycast(spot + new Vector3(0, 80, 0), -Vector3.UnitY, out var ground, 200f) ? ground.Point.Y : prop.Y) + 0.3f;
        // The character is switched off while the position is written, so the horse jumps there
        // rather than being moved through what lies between.
        _horse.character!.Enabled = false;
        _horse.Transform.Position = spot;
        _horse.character.Enabled = true;
        // The camera sits behind the pivot's forward: face the pivot away from the prop.
        _pivot.Rotation = MathUtil.LookRotation(away, Vector3.UnitY);
        // Eight steps, 0.16 s, give the camera time to react to its new surroundings.
        Steps(8);
    }

    /// <summary>
    /// Takes the point into the box's own space, where a rotated or scaled box is axis-aligned, and
    /// compares it with half the size on each axis. A point exactly on a face counts as outside.
    /// </summary>
    static bool Inside(BoxCollider box, Vector3 point)
    {
        // A box squashed flat by its scale has no inverse and cannot contain a point.
        if (!Matrix4x4.Invert(box.Transform.LocalToWorld, out var toLocal)) return false;
        var p = Vector3.Transform(point, toLocal) - box.Center;
        var half = box.Size / 2;
        return MathF.Abs(p.X) < half.X && MathF.Abs(p.Y) < half.Y && MathF.Abs(p.Z) < half.Z;
    }

    [Theory]
    [InlineData("House")]
    [InlineData("Castle keep")]
    [InlineData("Castle wall")]
    [InlineData("Standing stone")]
    [InlineData("Tree")]
    [InlineData("Boat shed")]
    public void TheCameraStaysOutOfEveryPropBehindTheHorse(string propName)
    {
        // Props are matched by their exact object name, at most six of each. The check below stops
        // a renamed prop from passing with nothing tested.
        var props = _e.FindObjectsOfType<BoxCollider>().Where(b => !b.IsTrigger && b.GameObject.Name == propName).Take(6).ToList();
        Assert.NotEmpty(props);
        // The camera is tested against every active solid box, not just the chosen prop, because
        // avoiding one could push it into a neighbour.
        var solids = _e.FindObjectsOfType<BoxCollider>().Where(b => !b.IsTrigger && b.IsActiveAndEnabled).ToList();
        var crowns = _e.FindObjectOfType<CameraClearance>()!.blockers;
        foreach (var prop in props)
        {
            // Half the longer horizontal side plus 1.6: a box of 4 by 6 gives a gap of 4.6 from
            // its centre.
            float gap = MathF.Max(prop.Size.X, prop.Size.Z) / 2 + 1.6f;
            StandBeside(prop.Transform.Position, gap);
            var eye = _camera.Transform.Position;
            var inside = solids.FirstOrDefault(s => Inside(s, eye));
            Assert.True(inside == null, $"the camera at {eye} is inside {inside?.GameObject.Name} at {inside?.Transform.Position} size {inside?.Size}; pivot {_pivot.Position}, horse {_horse.Transform.Position}, prop {prop.Transform.Position}, local {_camera.Transform.LocalPosition}");
            // Tree crowns are spheres known to the camera's clearance and not box colliders, so
            // they need a test of their own.
            Assert.DoesNotContain(crowns, c => Vector3.Distance(c.Centre, eye) < c.Radius);
        }
    }

    [Fact]
    public void ABallBehindTheHorseKeepsTheCameraOutToo()
    {
        // The first solid ball that physics can move, which is why it has to be pinned before the
        // horse stands beside it.
        var ball = _e.FindObjectsOfType<SphereCollider>().First(s => !s.IsTrigger && s.AttachedRigidbody is { IsKinematic: false });
        ball.AttachedRigidbody!.IsKinematic = true; // it must stay where the camera would swing
        StandBeside(ball.Transform.Position, ball.Radius + 1.6f);
        Assert.True(Vector3.Distance(_camera.Transform.Position, ball.Transform.Position) > ball.Radius,
            "the camera is inside the ball");
    }
}

/// <summary>An open shop frames what it changes, with its keeper in the picture and nothing solid
/// between the camera and the part; the orbit camera comes back when the shop closes.</summary>
[Collection("staticV")]
public sealed class ShopFramingTests : IDisposable
{
    readonly RealOfflineWorld _world = new();
    readonly Engine _e;
    readonly PlayerScript _horse;
    readonly Camera _camera;

    public ShopFramingTests() => (_e, _horse, _camera) = (_world.Engine, _world.Horse, _world.Camera);

    public void Dispose() => _world.Dispose();

    void Seconds(float s) => _world.Seconds(s);

    /// <summary>
    /// Projects a world point by hand. The inverse rotation gives its place relative to the camera,
    /// and its slopes are compared with the tangent of half the vertical field of view, widened by
    /// the aspect ratio for X. A margin of 0.9 keeps the point off the picture's edge; 1 accepts
    /// the whole picture.
    /// </summary>
    bool InView(Vector3 point, float margin = 0.9f)
    {
        var t = _camera.Transform;
        var local = Vector3.Transform(point - t.Position, Quaternion.Inverse(t.Rotation));
        // A point behind the camera would otherwise pass, since dividing by a negative depth still
        // gives small slopes.
        if (local.Z <= 0) return false;
        float tan = MathF.Tan(_camera.FieldOfView * MathUtil.Deg2Rad / 2) * margin;
        float aspect = _e.Screen.Width / (float)_e.Screen.Height;
        return MathF.Abs(local.Y / local.Z) < tan && MathF.Abs(local.X / local.Z) < tan * aspect;
    }

    /// <summary>
    /// The number is an index into the horse's gameObjects; -1 stands for the whole horse, aimed at
    /// one unit above its origin.
    /// </summary>
    [Theory]
    [InlineData("charlie", 25)] // hats: the head
    [InlineData("maddy", 25)]   // masks: the head
    [InlineData("sandy", 20)]   // shoes: a hoof
    [InlineData("chestnut", -1)] // coats: the whole horse
    [InlineData("toffee", -1)]
    public void AnOpenShopShowsThePartItChangesAndItsKeeper(string keeper, int part)
    {
        var volume = _e.FindIncludingInactive("NPC " + keeper)!.Transform.Position;
        _horse.character!.Enabled = false;
        _horse.Transform.Position = volume + new Vector3(0, 0.3f, 0);
        _horse.character.Enabled = true;
        // Time for the horse to enter the volume, the shop to open and the camera to reach its
        // framing place.
        Seconds(1.5f);
        Assert.Equal(keeper, _horse.npc);
        // Read while the shop is open, so despite its name this is the framing place, which the
        // camera must have left by the end.
        var orbit = _camera.Transform.LocalPosition;
        Assert.True(_e.FindObjectOfType<ShopFraming>()!.Framing);

        // A hoof is seen a hand above the ground it stands on.
        var target = part >= 0 ? _horse.gameObjects[part]!.Transform.Position + new Vector3(0, part == 20 ? 0.15f : 0, 0) : _horse.Transform.Position + new Vector3(0, 1, 0);
        Assert.True(InView(target), $"{keeper}'s shop does not show the part");
        Assert.True(InView(volume, 1f), $"{keeper} is not in the picture");
        var eye = _camera.Transform.Position;
        float distance = Vector3.Distance(eye, target);
        var world = _e.GetModule<IPhysicsWorld>()!;
        // A thin sphere is cast from the camera towards the part and stops 0.3 short of it.
        // Triggers and the horse's own colliders are ignored, since the horse naturally surrounds
        // the part.
        bool blocked = world.SphereCast(eye, 0.05f, target - eye, distance - 0.3f,
            c => !c.IsTrigger && c.Transform != _horse.Transform && !c.Transform.IsChildOf(_horse.Transform), out var hit);
        Assert.False(blocked, $"{hit.Collider?.GameObject.Name} stands between the camera and the part");
        Assert.True(distance < 6f, $"the part is {distance:F1} m away, too far to see it");

        _e.FindObjectOfType<Brain>()!.closeNPC();
        // The horse is still standing in the keeper's volume, so its npc is cleared by hand along
        // with the dialogue.
        _horse.npc = "";
        Seconds(0.2f);
        Assert.False(_e.FindObjectOfType<ShopFraming>()!.Framing);
        // The orbit place again, behind and above the pivot (walls may still draw it in), not the shop's.
        var back = _camera.Transform.LocalPosition;
        Assert.NotEqual(orbit, back);
        Assert.True(back.Z < 0 && back.Y > 0, $"the camera did not return behind the horse: {back}");
    }
}
