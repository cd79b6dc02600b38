using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.World;

namespace Qel.World.Tests.Horse;

/// <summary>The orbit camera on the real simulation: a wall between it and the horse pulls it in,
/// the horse's own body and rolling balls do not, and the game's chosen place comes back.</summary>
public class CameraClearanceTests
{
    const float Dt = 1f / 50f;
    readonly Engine _e = new(1) { RethrowComponentErrors = true };
    readonly GameObject _horse;
    readonly Transform _camera;

    public CameraClearanceTests()
    {
        _e.AddModule(new PhysicsWorld());
        _horse = new GameObject(_e, "Horse");
        var pivot = new GameObject(_e, "CameraPivot");
        pivot.Transform.Position = new Vector3(0, 1, 0);
        var cam = new GameObject(_e, "Main Camera");
        cam.Transform.SetParent(pivot.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0, 0, -4);
        cam.AddComponent(new CameraClearance { pivot = pivot.Transform, player = _horse.Transform });
        _camera = cam.Transform;
    }

    GameObject Wall(float z, bool loose = false, Transform? parent = null)
    {
        var wall = new GameObject(_e, "Wall");
        if (parent != null) wall.Transform.SetParent(parent, false);
        wall.Transform.Position = new Vector3(0, 1, z);
        wall.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 0.2f) });
        if (loose) wall.AddComponent(new Rigidbody { UseGravity = false });
        return wall;
    }

    void Step(int frames = 2)
    {
        for (int i = 0; i < frames; i++) _e.Step(Dt);
    }

    [Fact]
    public void AWallPullsTheCameraInAndItGoesBackWhenTheWayIsClear()
    {
        var wall = Wall(-2);
        Step();
        float z = _camera.LocalPosition.Z;
        Assert.InRange(z, -1.9f, -0.6f);
        wall.SetActive(false);
        Step();
        Assert.Equal(-4f, _camera.LocalPosition.Z, 3);
    }

    [Fact]
    public void ThePlaceTheGameGivesIsKept()
    {
        Step();
        _camera.LocalPosition = new Vector3(0, 0, -6);
        Step();
        Assert.Equal(-6f, _camera.LocalPosition.Z, 3);
    }

    [Fact]
    public void TheHorsesOwnBodyNeverBlocksTheView()
    {
        Wall(-2, loose: false, _horse.Transform);
        Step();
        Assert.Equal(-4f, _camera.LocalPosition.Z, 3);
    }

    [Fact]
    public void ALooseBallBehindTheHorseKeepsTheCameraOutLikeAWall()
    {
        // A ball rolling behind the horse would otherwise fill the whole picture.
        Wall(-2, loose: true, null);
        Step();
        Assert.True(_camera.LocalPosition.Z > -2f, $"the camera went into the ball: {_camera.LocalPosition}");
    }
}
