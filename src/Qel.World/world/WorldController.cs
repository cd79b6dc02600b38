using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>Where a world controller keeps its world objects; the online worlds number them differently.</summary>
public sealed record WorldObjectSlots(int Sun, int Horse, int Pivot, int Camera, int Snow, int Rain, int HorrorLight)
{
    public static readonly WorldObjectSlots Offline = new(Sun: 0, Horse: 1, Pivot: 2, Camera: 3, Snow: 8, Rain: 9, HorrorLight: 11);
}

/// <summary>What both world controllers share: the vOriv shops with their catalogues and selection rules,
/// the colour table, the look setters and the twelve world mods with the day cycle.</summary>
public abstract partial class WorldController : Component
{
    public PlayerScript? playerScript;
    public MeshRenderer? playerMesh;
    public MeshRenderer? maneMesh;

    /// <summary>The world objects of this scene, by <see cref="Slots"/>.</summary>
    public GameObject?[] gameObjects = new GameObject?[15];

    public bool showOptions;
    public bool waited = true;
    public bool posewaited = true;
    public int poseStatus = 1;
    public int camView;

    // Shops.
    public string npcText = "";
    public string modText = "";
    public int selected = 1;
    public int selected2 = 1;
    public string inputField = "";
    public Color themeColour = Color.White;
    public Color themeColourGUI = Color.White;
    public Material?[] CurMaterial = Array.Empty<Material?>();
    public Material?[] skins = Array.Empty<Material?>();
    public Material?[] manes = Array.Empty<Material?>();
    public Material?[] shoesM = Array.Empty<Material?>();
    public Material?[] paints = Array.Empty<Material?>();
    public Material?[] blockColours = Array.Empty<Material?>();
    public Color[] themeArrayGUI = Array.Empty<Color>();
    public Texture2D?[] defaultGUI = Array.Empty<Texture2D?>();
    public Texture2D?[] whiteGUI = Array.Empty<Texture2D?>();
    public Texture2D?[] blackGUI = Array.Empty<Texture2D?>();
    public Material? ghostSkinTemp;
    public BoxCollider?[] boxcolliders = Array.Empty<BoxCollider?>();

    /// <summary>The achievements object; messages go to it by name.</summary>
    public GameObject? sm;
    public Extras? extras;
    public Censor? censor;

    // Mods and the day cycle.
    public int multiplierDN = 1;
    public float dayNight = 0.4f;
    public float dayNightD = 0.0005f;
    public float dayNightN = 0.001f;
    public float rotateSpeed = 0.1f;
    public bool forwardDay = true;
    public Rigidbody?[] rigidbodies = Array.Empty<Rigidbody?>();
    public GameObject?[] npcs = Array.Empty<GameObject?>();
    public GameObject?[] npcColliders = Array.Empty<GameObject?>();
    public ShaderKind toonShader = ShaderKind.Toon;
    public ShaderKind legacyDiffuse = ShaderKind.Diffuse;
    public ShaderKind mobileDiffuse = ShaderKind.MobileDiffuse;
    public ShaderKind transparentDiffuse = ShaderKind.Transparent;
    public Extras? extrasAnime;

    protected virtual WorldObjectSlots Slots => WorldObjectSlots.Offline;

    /// <summary>The sun's everyday intensity.</summary>
    protected virtual float DefaultLight => 0.8f;

    /// <summary>The horse's HUD control textures: 0 move stick, 1 camera stick, 2 jump pad, 3 ragdoll pad, 4-6 badges.</summary>
    protected virtual HudImage?[] HudTextures => playerScript?.guiTextures ?? Array.Empty<HudImage?>();

    protected GameObject? World(int index) => index >= 0 && index < gameObjects.Length ? gameObjects[index] : null;

    protected GameObject? HorsePart(int index)
    {
        var parts = playerScript?.gameObjects;
        return parts != null && index >= 0 && index < parts.Length ? parts[index] : null;
    }

    protected Light? Sun => World(Slots.Sun)?.GetComponent<Light>() ?? Engine.FindIncludingInactive("Sun")?.GetComponent<Light>();

    /// <summary>Writes the game state to the save store.</summary>
    protected void Save() => extras?.save();

    /// <summary>The player's name with the herd under it, as the floating label shows it.</summary>
    public static string NameLabel(string name, string herd) => herd == "" ? name : name + "\n- " + herd + " -";

    protected static void SetAlpha(HudImage? image, float alpha)
    {
        if (image != null) image.Color = image.Color.WithAlpha(alpha);
    }

    /// <summary>The HUD controls at rest: sticks faint, pads faint unless cooling down, badges hidden.</summary>
    public void IdleHud()
    {
        var hud = HudTextures;
        for (int i = 0; i < hud.Length; i++)
        {
            float a = i switch
            {
                0 or 1 => 0.2f,
                2 => playerScript?.actionWaited ?? true ? 0.2f : 0.5f,
                3 => playerScript?.ragdollWaited ?? true ? 0.2f : 0.5f,
                _ => 0f,
            };
            SetAlpha(hud[i], a);
        }
    }

    /// <summary>Every HUD control hidden, while a menu or dialogue is open.</summary>
    public void HideHud()
    {
        foreach (var image in HudTextures) SetAlpha(image, 0f);
    }
}
