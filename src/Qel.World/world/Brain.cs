using System.Collections;
using System.Numerics;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The offline world controller: starts the scene, places the horse, applies the saved look and
/// mods, draws the HUD and the options menu, runs the actions bar and hides far map pieces.</summary>
public partial class Brain : WorldController
{
    public float notchMargin;
    public float widthScale;
    public float heightScale;

    /// <summary>Objects turned to face the camera each frame; element 5 is the floating name label.</summary>
    public GameObject?[] lookArray = Array.Empty<GameObject?>();
    public GameObject?[] mapsArray = Array.Empty<GameObject?>();
    public Transform?[] spawnPoints = Array.Empty<Transform?>();

    public int shadows;
    public string shadowText = "Off";
    public string xText = "Off";
    public string yText = "Off";
    public string qualityText = "Medium";
    public int terrainPixelOrig = 10;
    public int terrainDistOrig = 10;
    public int cameraFarOrig = 10;

    /// <summary>The terrain detail now in force (pixel error and base-map distance), from the quality setting.</summary>
    public int terrainPixel = 10;
    public int terrainDist = 10;
    public bool rewardInCooldown;
    public PGL? pgl;
    public AdvertManager? advertManager;
    public IAccountClient? KOVA;
    public TextMesh? textMeshSupporter;

    /// <summary>Map pieces farther than this from the horse are switched off.</summary>
    public const float MapPieceDistance = 120f;

    Camera? MainCamera => World(Slots.Camera)?.GetComponent<Camera>();

    protected override void Awake()
    {
        widthScale = Screen.Width / 480f;
        heightScale = Screen.Height / 320f;
        rigidbodies = Engine.FindObjectsOfType<Rigidbody>();
        foreach (var body in rigidbodies) body?.Sleep();
        spawn();
        terrainPixel = terrainPixelOrig;
        terrainDist = terrainDistOrig;
        if (MainCamera is { } camera) cameraFarOrig = (int)camera.FarClip;
    }

    /// <summary>Puts the horse at a random spawn point, up to 10 units off it, facing a random way.</summary>
    public void spawn()
    {
        var horse = World(Slots.Horse)?.Transform;
        var points = spawnPoints.Where(p => p != null).ToArray();
        if (horse == null || points.Length == 0) return;
        var point = points[GameRandom.Range(0, points.Length)]!.Position;
        float r1 = GameRandom.Range(-10f, 10f);
        float r2 = GameRandom.Range(-10f, 10f);
        horse.Position = new Vector3(point.X + r1, point.Y, point.Z + r2);
        horse.Rotation = MathUtil.Euler(0, GameRandom.Range(0, 360), 0);
        // The orbit camera starts behind the horse, looking the way it faces.
        if (World(Slots.Pivot)?.Transform is { } pivot) pivot.Rotation = horse.Rotation;
    }

    protected override void Start()
    {
        notchMargin = Screen.SafeArea.X;
        widthScale = Screen.Width / 480f;
        heightScale = Screen.Height / 320f;
        StyleFonts();
        load();
        InvokeRepeating(nameof(Distance), 1f, 3f);
        staticV.plLinks = 1;
        staticV.plAds = 1;
        staticV.plOnline = 1;
        staticV.plChat = 1;
        setQuality(staticV.quality);
        KOVA = AccountClient.Find(Engine);
    }

    /// <summary>Map pieces near the horse are on, far ones off.</summary>
    public void Distance()
    {
        var horse = World(Slots.Horse)?.Transform;
        if (horse == null) return;
        foreach (var piece in mapsArray)
        {
            if (piece == null) continue;
            bool near = Vector3.Distance(piece.Transform.Position, horse.Position) <= MapPieceDistance;
            if (piece.ActiveSelf != near) piece.SetActive(near);
        }
    }

    /// <summary>Billboards and name labels face the camera.</summary>
    public void LookAt()
    {
        var camera = World(Slots.Camera)?.Transform;
        if (camera == null) return;
        foreach (var o in lookArray) o?.Transform.LookAt(camera.Position);
    }

    public void Shadows(int status)
    {
        shadows = status;
        staticV.shadows = status;
        if (Sun is { } sun) sun.Shadows = status == 1 ? ShadowKind.Hard : ShadowKind.None;
    }

    /// <summary>Graphics quality: 0 medium, 1 low, 2 high (with the expensive extras).</summary>
    public void setQuality(int status)
    {
        var camera = MainCamera;
        var settings = Engine.RenderSettings;
        if (status <= 0)
        {
            qualityText = "Medium";
            if (camera != null) camera.FarClip = cameraFarOrig;
            (terrainPixel, terrainDist) = (terrainPixelOrig, terrainDistOrig);
            settings.QualityLevel = 1;
            staticV.quality = 0;
        }
        else if (status == 1)
        {
            qualityText = "Low";
            if (camera != null) camera.FarClip = cameraFarOrig / 2;
            (terrainPixel, terrainDist) = (terrainPixelOrig * 2, terrainDistOrig / 2);
            settings.QualityLevel = 0;
            staticV.quality = 1;
        }
        else
        {
            qualityText = "High";
            if (camera != null) camera.FarClip = cameraFarOrig * 2;
            (terrainPixel, terrainDist) = (terrainPixelOrig / 2, terrainDistOrig * 2);
            settings.QualityLevel = 2;
            staticV.quality = 2;
        }
        settings.DetailDistance = terrainDistOrig == 0 ? 1f : terrainDist / (float)terrainDistOrig;
        // A network game, if one runs, sends positions less often at low quality.
        if (status <= 1 && Engine.GetModule<Qel.Platform.Net.NetworkModule>() is { } net) net.SendRate = status == 1 ? 5 : 10;
    }

    /// <summary>Opens the touch-screen keyboard on the name field; the desktop has none, so typing goes
    /// straight into the field.</summary>
    public void KeyboardEvent() { }

    /// <summary>Copies the name field into the open touch-screen keyboard; there is none on the desktop.</summary>
    public void SetKeyboard() { }

    /// <summary>The quality button's next choice: medium and low swap; high stays high.</summary>
    public static int NextQuality(int quality) => quality switch { 0 => 1, 1 => 0, _ => 2 };

    public IEnumerator Wait()
    {
        waited = false;
        yield return new WaitForSeconds(0.1f);
        waited = true;
    }

    public IEnumerator PoseWait(float time)
    {
        poseStatus = 3;
        posewaited = false;
        yield return new WaitForSeconds(time);
        poseStatus = 1;
        posewaited = true;
    }

    /// <summary>After a moment: status 2 the death sound, status 1 the horse's scratch sound, each once.</summary>
    public IEnumerator waitPlay(float time, int status)
    {
        yield return new WaitForSeconds(time);
        var sound = status == 2 ? World(14)?.GetComponent<AudioSource>() : HorsePart(3)?.GetComponent<AudioSource>();
        if (sound != null && !sound.IsPlaying) sound.Play();
    }

    /// <summary>Starts the input lock once a button has been accepted.</summary>
    protected void Accept()
    {
        PlayClick();
        StartCoroutine(Wait());
    }

    protected virtual void PlayClick() => GetComponent<AudioSource>()?.Play();

    partial void StyleFonts();

    /// <summary>Closing the game while a shop is open must not lose the new look.</summary>
    public void OnApplicationQuit() => Save();
}
