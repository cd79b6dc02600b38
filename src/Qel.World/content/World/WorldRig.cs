using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Catalogues;
using Qel.World.Content.Horse;

namespace Qel.World.Content.World;

/// <summary>Indices of the world controller's <c>gameObjects</c> table.</summary>
public static class WorldSlots
{
    public const int Sun = 0, Horse = 1, CameraPivot = 2, Camera = 3, BellSound = 4, SupporterBadge = 5;
    /// <summary>Reward fireworks; the first also carries the fanfare.</summary>
    public const int Fireworks1 = 6, Fireworks2 = 7;
    public const int Snow = 8, Rain = 9, Follower = 10, HorrorLight = 11, DanceMusic = 12, SleepSound = 13, DeathSound = 14;
    public const int Length = 15;
    /// <summary>The horse's floating name label sits at this place of <c>lookArray</c>.</summary>
    public const int LookNameLabel = 5;
}

/// <summary>Everything the world controller needs from its scene, on its object: the world's parts
/// table, billboards, map pieces, spawn points, the vOriv horses and their colliders, the shader kinds
/// of the anime mod and the materials it switches, the horse and the catalogues.</summary>
public sealed class WorldRig : Component
{
    public GameObject?[] gameObjects = new GameObject?[WorldSlots.Length];
    /// <summary>Objects turned to face the camera; element 5 is the horse's floating name label.</summary>
    public GameObject[] lookArray = Array.Empty<GameObject>();
    /// <summary>Map pieces switched on and off by their distance to the horse (120).</summary>
    public GameObject[] mapsArray = Array.Empty<GameObject>();
    public Transform[] spawnPoints = Array.Empty<Transform>();
    public GameObject[] npcs = Array.Empty<GameObject>();
    /// <summary>Extra colliders of the vOriv horses, active only while they can be pushed.</summary>
    public GameObject[] npcColliders = Array.Empty<GameObject>();
    /// <summary>Element 0 is the size vOriv's trigger box (grown while its shop is open).</summary>
    public BoxCollider[] boxcolliders = Array.Empty<BoxCollider>();

    public ShaderKind toonShader = ShaderKind.Toon;
    public ShaderKind legacyDiffuse = ShaderKind.Diffuse;
    public ShaderKind mobileDiffuse = ShaderKind.MobileDiffuse;
    public ShaderKind transparentDiffuse = ShaderKind.Transparent;
    /// <summary>Further materials the anime mod switches (map pieces, ground, vOriv horses, wearables).</summary>
    public Material[] animeMaterials = Array.Empty<Material>();

    public HorseRig? horse;
    public WorldCatalogues? catalogues;
    public MeshRenderer? playerMesh;
    public MeshRenderer? maneMesh;
    public Camera? camera;
    public Light? sun;
    /// <summary>The ground pieces (not culled).</summary>
    public GameObject[] terrain = Array.Empty<GameObject>();
    /// <summary>The water surface material, for the scrolling-water component.</summary>
    public Material? water;
    /// <summary>The controller's button click.</summary>
    public Qel.Platform.Audio.AudioSource? click;

    public MapDefinition? map;

    /// <summary>Shapes the orbit camera keeps out of besides the colliders (tree crowns).</summary>
    public SightBlocker[] sightBlockers = Array.Empty<SightBlocker>();
}
