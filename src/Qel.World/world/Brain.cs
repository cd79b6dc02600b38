using System.Collections;
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

/// <summary>The offline world controller: starts the scene, places the horse, applies the saved look and
/// mods, draws the HUD and the options menu, runs the actions bar and hides far map pieces.</summary>
public partial class Brain : WorldController
{
    public TextMesh? textMeshSupporter;

    /// <summary>Map pieces farther than this from the horse are switched off.</summary>
    public const float MapPieceDistance = 120f;

    protected override void Awake()
    {
        MeasureScales();
        SleepBodies();
        spawn();
        terrainPixel = terrainPixelOrig;
        terrainDist = terrainDistOrig;
        RememberCameraFar();
    }

    /// <summary>Puts the horse at a random spawn point, up to 10 units off it, facing a random way.</summary>
    public void spawn()
    {
        var horse = World(Slots.Horse)?.Transform;
        if (horse == null || !spawnPoints.Any(p => p != null)) return;
        (horse.Position, horse.Rotation) = SpawnPlace(10f);
        // The orbit camera starts behind the horse, looking the way it faces.
        if (World(Slots.Pivot)?.Transform is { } pivot) pivot.Rotation = horse.Rotation;
    }

    protected override void Start()
    {
        MeasureScreen();
        StyleFonts();
        load();
        InvokeRepeating(nameof(Distance), 1f, 3f);
        GrantParentalApprovals();
        setQuality(staticV.quality);
        KOVA = AccountClient.Find(Engine);
    }

    /// <summary>Map pieces near the horse are on, far ones off.</summary>
    public void Distance()
    {
        if (World(Slots.Horse)?.Transform is { } horse) HideFarMapPieces(horse.Position, MapPieceDistance);
    }

    /// <summary>After a moment: status 2 the death sound, status 1 the horse's scratch sound, each once.</summary>
    public IEnumerator waitPlay(float time, int status)
    {
        yield return new WaitForSeconds(time);
        var sound = status == 2 ? World(14)?.GetComponent<AudioSource>() : HorsePart(3)?.GetComponent<AudioSource>();
        if (sound != null && !sound.IsPlaying) sound.Play();
    }

    // Offline the shop's close saves the look; arrows count for non-supporters, the other buttons always.
    protected override void LeaveShop()
    {
        closeNPC();
        Save();
        adSetup(1);
    }

    protected override void ShopArrowPoint() => AdvertForNonSupporters();

    protected override void ShopButtonPoint() => adSetup(1);
}
