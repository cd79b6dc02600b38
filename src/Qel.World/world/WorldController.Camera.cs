using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

// The camera button: the orbit camera behind the horse or the first-person view from its head.
public abstract partial class WorldController
{
    /// <summary>The horse part the first-person camera sits in.</summary>
    protected abstract int HeadPart { get; }

    /// <summary>Draws or hides the horse's own body (first person looks out of it).</summary>
    protected abstract void SetBodyVisible(bool visible);

    /// <summary>The advert point of a camera change; <paramref name="firstPerson"/> is the new view.</summary>
    protected abstract void CameraPoint(bool firstPerson);

    /// <summary>Third person ↔ first person: in first person the camera sits in the horse's head and the
    /// body is not drawn.</summary>
    public void toggleCamera()
    {
        var camera = World(Slots.Camera);
        var cam = camera?.GetComponent<Camera>();
        bool firstPerson = camView == 0;
        camView = firstPerson ? 1 : 0;
        SetBodyVisible(!firstPerson);
        if (cam != null) cam.NearClip = firstPerson ? 0.01f : 0.3f;
        if (firstPerson && camera != null && HorsePart(HeadPart) is { } head)
        {
            camera.Transform.SetParent(head.Transform, false);
            camera.Transform.LocalPosition = Vector3.Zero;
            camera.Transform.LocalRotation = Quaternion.Identity;
        }
        else if (!firstPerson && camera != null && World(Slots.Pivot) is { } pivot)
        {
            camera.Transform.SetParent(pivot.Transform, false);
            camera.Transform.LocalPosition = ThirdPersonCameraPlace(staticV.camDist);
            camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 25f * MathUtil.Deg2Rad);
        }
        CameraPoint(firstPerson);
    }
}
