using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Rendering;

namespace Qel.World;

// The options menu's settings (shadows, quality, invert labels) and the scene lists both worlds are given:
// billboards, map pieces and spawn points.
public abstract partial class WorldController
{
    /// <summary>Objects turned to face the camera each frame; element 5 is the floating name label offline.</summary>
    public GameObject?[] lookArray = Array.Empty<GameObject?>();
    public GameObject?[] mapsArray = Array.Empty<GameObject?>();
    public Transform?[] spawnPoints = Array.Empty<Transform?>();

    /// <summary>An optional object hidden at "Low" quality.</summary>
    public GameObject? disableOnLow;

    public int shadows;
    public string shadowText = "Off";
    public string xText = "Off";
    public string yText = "Off";
    public string qualityText = "Medium";
    public int terrainPixelOrig = 10;
    public int terrainDistOrig = 10;
    public float terrainDetailDistOrig = 1f;
    public int cameraFarOrig = 10;

    /// <summary>The terrain detail now in force (pixel error and base-map distance), from the quality setting.</summary>
    public int terrainPixel = 10;
    public int terrainDist = 10;

    protected Camera? MainCamera => World(Slots.Camera)?.GetComponent<Camera>();

    /// <summary>The camera's far plane as the scene set it: the quality setting scales from it.</summary>
    protected void RememberCameraFar()
    {
        if (MainCamera is { } camera) cameraFarOrig = (int)camera.FarClip;
    }

    public void Shadows(int status)
    {
        shadows = status;
        staticV.shadows = status;
        shadowText = status == 1 ? "On" : "Off";
        if (Sun is { } sun) sun.Shadows = status == 1 ? ShadowKind.Hard : ShadowKind.None;
    }

    /// <summary>The quality button's next choice: medium and low swap; high stays high.</summary>
    public static int NextQuality(int quality) => quality switch { 0 => 1, 1 => 0, _ => 2 };

    /// <summary>Graphics quality: 0 medium, 1 low, 2 high. Low halves the view and the terrain detail and
    /// streams positions half as often in a network game; high doubles them.</summary>
    public void setQuality(int status)
    {
        var camera = MainCamera;
        var settings = Engine.RenderSettings;
        (string text, int level, float scale) = status <= 0 ? ("Medium", 1, 1f) : status == 1 ? ("Low", 0, 0.5f) : ("High", 2, 2f);
        qualityText = text;
        if (camera != null) camera.FarClip = (int)(cameraFarOrig * scale);
        (terrainPixel, terrainDist) = status <= 0 ? (terrainPixelOrig, terrainDistOrig)
            : status == 1 ? (terrainPixelOrig * 2, terrainDistOrig / 2) : (terrainPixelOrig / 2, terrainDistOrig * 2);
        settings.DetailDistance = terrainDetailDistOrig * scale;
        settings.QualityLevel = level;
        staticV.quality = Math.Clamp(status, 0, 2);
        disableOnLow?.SetActive(status != 1);
        if (Engine.GetModule<NetworkModule>() is { } net) net.SendRate = status == 1 ? 5 : 10;
    }

    /// <summary>The saved shadows and the invert labels.</summary>
    protected void ApplySavedSettings()
    {
        Shadows(staticV.shadows);
        xText = staticV.invertx == 1 ? "On" : "Off";
        yText = staticV.inverty == 1 ? "On" : "Off";
    }

    /// <summary>Map pieces near <paramref name="from"/> are on, far ones off.</summary>
    protected void HideFarMapPieces(Vector3 from, float distance)
    {
        foreach (var piece in mapsArray)
        {
            if (piece == null || piece.IsDestroyed) continue;
            bool near = Vector3.Distance(piece.Transform.Position, from) <= distance;
            if (piece.ActiveSelf != near) piece.SetActive(near);
        }
    }

    /// <summary>Billboards and name labels face the camera.</summary>
    public virtual void LookAt()
    {
        var camera = World(Slots.Camera)?.Transform;
        if (camera == null) return;
        foreach (var o in lookArray) o?.Transform.LookAt(camera.Position);
    }

    /// <summary>A random place near a random spawn point (the world's origin when there is none), up to
    /// <paramref name="spread"/> off it in x and z, facing a random way.</summary>
    protected (Vector3 at, Quaternion facing) SpawnPlace(float spread)
    {
        var points = spawnPoints.Where(p => p != null).ToArray();
        var point = points.Length > 0 ? points[GameRandom.Range(0, points.Length)]!.Position : Vector3.Zero;
        float dx = GameRandom.Range(-spread, spread);
        float dz = GameRandom.Range(-spread, spread);
        return (new Vector3(point.X + dx, point.Y, point.Z + dz), MathUtil.Euler(0, GameRandom.Range(0, 360), 0));
    }

    /// <summary>Closing the game while a shop is open must not lose the new look.</summary>
    public void OnApplicationQuit() => Save();
}
