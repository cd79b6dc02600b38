using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World.Content.Horse;

/// <summary>Indices of the horse's <c>gameObjects</c> table.</summary>
public static class HorseSlots
{
    public const int CameraPivot = 1;
    public const int Camera = 2;
    /// <summary>The paw sound (also played for the scratch).</summary>
    public const int PawSound = 3;
    public const int JumpSound = 4;
    /// <summary>The get-up whinny (also the neigh action's sound).</summary>
    public const int GetUpSound = 5;
    public const int HoofGround = 6;
    public const int HoofWater = 7;
    public const int Splash = 8;
    public const int Push1 = 11, Push2 = 12, Push3 = 13;
    public const int BigFall = 14;
    public const int SmallFall = 15;
    public const int Bump1 = 16, Bump2 = 17, Bump3 = 18;
    /// <summary>Shoes on the front-left, front-right, back-left and back-right hooves.</summary>
    public const int ShoeFL = 20, ShoeFR = 21, ShoeBL = 22, ShoeBR = 23;
    public const int NameLabel = 24;
    public const int HeadPoint = 25;
    public const int Fire = 26;
    public const int KickSound = 27;
    public const int NameLabelShadow = 28;
    public const int Length = 29;

    /// <summary>HUD control images (<c>guiTextures</c>).</summary>
    public const int MoveStick = 0, CameraStick = 1, JumpPad = 2, RagdollPad = 3, Times1 = 4, Times2 = 5, Times3 = 6, GuiLength = 7;
}

/// <summary>Everything a horse controller needs from the horse model, gathered on the horse's root so
/// the controller can copy it at start: the parts table, the HUD images, the animator, the ragdoll
/// bones, the renderers and the wearable catalogues.</summary>
public sealed class HorseRig : Component
{
    public GameObject?[] gameObjects = new GameObject?[HorseSlots.Length];
    public HudImage?[] guiTextures = new HudImage?[HorseSlots.GuiLength];

    public HorseAnimator? animator;
    public CharacterController? character;

    /// <summary>The ragdoll bones in rig order; element 0 is the root bone "PlayerHolder".</summary>
    public Rigidbody[] boneRig = Array.Empty<Rigidbody>();
    public Transform[] bones = Array.Empty<Transform>();

    /// <summary>The horse root's own body, which receives the throw and the get-up spring.</summary>
    public Rigidbody? rootBody;

    public MeshRenderer? playerMesh;
    public MeshRenderer? maneMesh;
    public Transform? head;
    public Transform? tail;

    public GameObject?[] extras = Array.Empty<GameObject?>();
    public GameObject?[] masks = Array.Empty<GameObject?>();
    public GameObject?[] extrasBack = Array.Empty<GameObject?>();
    public GameObject?[] trails = Array.Empty<GameObject?>();
    public GameObject?[] wrapsFL = Array.Empty<GameObject?>();
    public GameObject?[] wrapsFR = Array.Empty<GameObject?>();
    public GameObject?[] wrapsBL = Array.Empty<GameObject?>();
    public GameObject?[] wrapsBR = Array.Empty<GameObject?>();
    /// <summary>Floating-name materials; a label takes the material's colour.</summary>
    public Material[] nameC = Array.Empty<Material>();

    public Transform? Bone(string rigName)
    {
        int i = Array.IndexOf(HorseShape.RigNames, rigName);
        return i >= 0 && i < bones.Length ? bones[i] : null;
    }

    public T? Slot<T>(int index) where T : class =>
        index >= 0 && index < gameObjects.Length ? gameObjects[index]?.GetComponent<T>() : null;
}
