using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Rendering;
using Qel.World.Content.Catalogues;
using Qel.World.Content.Horse;

namespace Qel.World;

/// <summary>The networked horse template: the horse rig without a camera or HUD of its own (the world has
/// those), with the badges other players see over it (chat bubble, developer and supporter stars, crown),
/// its celebration effects, the action sounds heard on other peers, its network view in the horses' group
/// and its position stream. It starts hidden and without a solid body until its look arrives.</summary>
public static class OnlineHorse
{
    public const string templateName = "-PlayerHolderOnline";
    public const string objectName = "-PlayerHolderOnline(Clone)";

    /// <summary>Every player creates its own horse over the network.</summary>
    public static void Register(Engine e) => e.Templates.Register(templateName, Build, playerOwned: true);

    public static GameObject Build(Engine e)
    {
        var catalogues = e.FindObjectOfType<WorldCatalogues>();
        if (catalogues == null)
        {
            catalogues = new GameObject(e, "Horse catalogues").AddComponent<WorldCatalogues>();
            catalogues.Fill();
        }
        // The world's camera follows the local horse, the world draws the touch controls and plays the
        // local horse's action sounds; the copies never play them.
        var look = HorseLook.From(catalogues);
        look.carriesControls = false;
        var rig = HorseBuilder.Build(e, look, objectName);
        var root = rig.GameObject;
        var at = root.Transform;

        var g = new GameObject?[OnlineHorseSlots.Length];
        var r = rig.gameObjects;
        var soundAt = new Vector3(0, 1.2f, 0);
        g[OnlineHorseSlots.PawSound] = r[HorseSlots.PawSound];
        g[OnlineHorseSlots.NeighSound] = HorseParts.Sound(e, at, "Sound Neigh", "neigh", soundAt);
        g[OnlineHorseSlots.KickSound] = r[HorseSlots.KickSound];
        g[OnlineHorseSlots.Splash] = r[HorseSlots.Splash];
        g[OnlineHorseSlots.ModelRoot] = root;
        g[OnlineHorseSlots.HeadPoint] = r[HorseSlots.HeadPoint];
        for (int i = 0; i < 4; i++) g[OnlineHorseSlots.ShoeFL + i] = r[HorseSlots.ShoeFL + i];
        g[OnlineHorseSlots.Name] = r[HorseSlots.NameLabel];
        g[OnlineHorseSlots.Mane] = rig.maneMesh?.GameObject;
        g[OnlineHorseSlots.Body] = rig.playerMesh?.GameObject;
        g[OnlineHorseSlots.Fire] = r[HorseSlots.Fire];
        g[OnlineHorseSlots.NameShadow] = r[HorseSlots.NameLabelShadow];
        g[OnlineHorseSlots.SleepSound] = HorseParts.Sound(e, at, "Sound Sleep", "sleep", soundAt);
        g[OnlineHorseSlots.PlayDeadSound] = HorseParts.Sound(e, at, "Sound Play Dead", "play dead", soundAt);

        var (supporterCount, kingCount) = OnlineHorseBadges.Add(root, g);

        // hidden, and without a solid body, until its look arrives
        rig.character!.Enabled = false;
        rig.playerMesh!.Enabled = false;
        rig.maneMesh!.Enabled = false;

        var view = root.AddComponent<NetworkView>();
        view.Group = NetworkLevelLoad.horseGroup;
        view.Observed = root.AddComponent<NetworkPlayerTransform>();

        var horse = HorseWiring.Controller(new PlayerScriptOnline
        {
            networkView = view,
            textMesh = r[HorseSlots.NameLabel]?.GetComponent<TextMesh>(),
            textMeshSupporter = supporterCount,
            textMeshKing = kingCount,
        }, rig, g, Array.Empty<HudImage?>());
        foreach (var bone in rig.boneRig)
            bone.GameObject.AddComponent(new ColliderExtraOnline { playerScript = horse });
        root.AddComponent(horse);
        return root;
    }
}
