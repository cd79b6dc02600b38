using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

// The per-map limits each map scene sets, and the settings of the options menu (shadows, quality).
public partial class BrainOnline
{
    public int mapMaxX = 200, mapMaxXminus = -200;
    public int mapMaxZ = 200, mapMaxZminus = -200;
    public int mapMaxY = 53, mapMaxYminus = -12;
    public float mapWaterY = -9.15f;
    public int camFarDist = 200;
    public float defaultLight = 0.8f;
    public float disInvoke = 3f;
    public float disMaps = 120f;
    public float disPlayerFar = 70f;
    public GameObject?[] mapsArray = Array.Empty<GameObject?>();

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
    public int cameraFarOrig = 200;
    public int terrainPixel = 10;
    public int terrainDist = 10;

    public void Shadows(int status)
    {
        shadows = status;
        staticV.shadows = status;
        shadowText = status == 1 ? "On" : "Off";
        if (Sun is { } sun) sun.Shadows = status == 1 ? ShadowKind.Hard : ShadowKind.None;
    }

    /// <summary>Graphics quality: 0 medium, 1 low, 2 high; low also streams positions half as often.</summary>
    public void setQuality(int status)
    {
        var camera = MainCamera;
        var settings = Engine.RenderSettings;
        int sendRate;
        if (status <= 0)
        {
            qualityText = "Medium";
            if (camera != null) camera.FarClip = cameraFarOrig;
            (terrainPixel, terrainDist) = (terrainPixelOrig, terrainDistOrig);
            settings.DetailDistance = terrainDetailDistOrig;
            settings.QualityLevel = 1;
            staticV.quality = 0;
            sendRate = 10;
        }
        else if (status == 1)
        {
            qualityText = "Low";
            if (camera != null) camera.FarClip = cameraFarOrig / 2;
            (terrainPixel, terrainDist) = (terrainPixelOrig * 2, terrainDistOrig / 2);
            settings.DetailDistance = terrainDetailDistOrig / 2;
            settings.QualityLevel = 0;
            staticV.quality = 1;
            sendRate = 5;
        }
        else
        {
            qualityText = "High";
            if (camera != null) camera.FarClip = cameraFarOrig * 2;
            (terrainPixel, terrainDist) = (terrainPixelOrig / 2, terrainDistOrig * 2);
            settings.DetailDistance = terrainDetailDistOrig * 2;
            settings.QualityLevel = 2;
            staticV.quality = 2;
            sendRate = 10;
        }
        disableOnLow?.SetActive(status != 1);
        if (Engine.GetModule<NetworkModule>() is { } net) net.SendRate = sendRate;
    }

    /// <summary>The beach ball stays awake: the host simulates it for everyone.</summary>
    protected override bool KeepsSleepingOnGravityChange(Rigidbody? body) =>
        base.KeepsSleepingOnGravityChange(body) && body!.GameObject.Tag != "Ball";

    public override void setPush(int status)
    {
        if (playerScript == null) return;
        base.setPush(status);
    }

    public override void setMegaRagdoll(int status)
    {
        if (playerScript == null) return;
        base.setMegaRagdoll(status);
    }

    /// <summary>Online the toon look leaves the horse at once, and the ghost coat keeps its own shader.</summary>
    public override void setAnime(int status)
    {
        staticV.anime = status;
        var others = extrasAnime?.animeMaterials ?? Array.Empty<Material?>();
        if (status == 1)
        {
            if (playerMesh?.Material is { } body) body.Shader = toonShader;
            foreach (var list in new[] { skins, manes, shoesM, blockColours, others })
                foreach (var m in list) if (m != null) m.Shader = toonShader;
        }
        else
        {
            if (playerMesh?.Material is { } body) body.Shader = legacyDiffuse;
            for (int i = 0; i < skins.Length; i++)
                if (i != GhostCoat && skins[i] is { } coat) coat.Shader = legacyDiffuse;
            foreach (var (list, shader) in new[] { (shoesM, legacyDiffuse), (manes, transparentDiffuse), (blockColours, mobileDiffuse), (others, mobileDiffuse) })
                foreach (var m in list) if (m != null) m.Shader = shader;
        }
        modText = modLabel(11);
    }
}
