using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

// The per-map limits each map scene sets, and how the world mods differ online.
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

    /// <summary>The beach ball stays awake: the host simulates it for everyone.</summary>
    protected override bool RestsAsleep(Rigidbody? body) => base.RestsAsleep(body) && body!.GameObject.Tag != "Ball";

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

    /// <summary>Online the toon look leaves the horse at once (no restart needed), and the ghost coat keeps its own shader.</summary>
    protected override bool AnimeOffNeedsRestart => false;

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
