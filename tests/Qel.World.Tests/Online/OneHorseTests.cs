/*
 * Compares the horse of the offline world with the horse a network host spawns. Objects of two
 * engines cannot be compared directly, so each horse is first reduced to strings and numbers:
 * ShapeOf describes its parts, bones and wearables, and ControlsOf the touch controls. The offline
 * description is taken first and outlives its world; the online one is then taken inside the
 * host's Run and compared with it. What only the networked horse has is checked separately at the
 * end.
 */
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Horse;
using Qel.World.Tests.World;

namespace Qel.World.Tests.Online;

/// <summary>The networked horse is the offline horse with its network parts: every part the offline horse
/// carries for others to see is there under the same name and place, its wearables and ragdoll are the
/// same, and the touch controls the online world puts on the screen are the offline world's.</summary>
[Collection("staticV")]
public sealed class OneHorseTests
{
    /// <summary>Offline horse slot, the online horse's slot for the same part.</summary>
    public static readonly (int offline, int online)[] SharedParts =
    {
        (HorseSlots.PawSound, OnlineHorseSlots.PawSound),
        (HorseSlots.KickSound, OnlineHorseSlots.KickSound),
        (HorseSlots.Splash, OnlineHorseSlots.Splash),
        (HorseSlots.HeadPoint, OnlineHorseSlots.HeadPoint),
        (HorseSlots.ShoeFL, OnlineHorseSlots.ShoeFL),
        (HorseSlots.ShoeFR, OnlineHorseSlots.ShoeFL + 1),
        (HorseSlots.ShoeBL, OnlineHorseSlots.ShoeFL + 2),
        (HorseSlots.ShoeBR, OnlineHorseSlots.ShoeBR),
        (HorseSlots.NameLabel, OnlineHorseSlots.Name),
        (HorseSlots.Fire, OnlineHorseSlots.Fire),
        (HorseSlots.NameLabelShadow, OnlineHorseSlots.NameShadow),
    };

    /// <summary>Sounds the world plays for the local horse online; the networked horse has none of them.</summary>
    static readonly string[] WorldPlayedSounds =
    {
        "Sound Jump", "Sound Get Up", "Sound Hooves", "Sound Hooves Water", "Sound Push 1", "Sound Push 2", "Sound Push 3",
        "Sound Big Fall", "Sound Small Fall", "Sound Bump 1", "Sound Bump 2", "Sound Bump 3",
    };

    /// <summary>What can be compared across two engines: an object's name, its parent's name, its kinds of component.</summary>
    static string Describe(GameObject? go) => go == null
        ? "(none)"
        : $"{go.Name} under {ParentName(go)}: " +
          string.Join(", ", go.Components.Select(c => c.GetType().Name).Where(n => n != nameof(ColliderExtraOnline)).OrderBy(n => n, StringComparer.Ordinal));

    /// <summary>The horse's root is named after the game it is in; its children are described as the horse's.</summary>
    static string ParentName(GameObject go) => go.Transform.Parent is not { } parent ? "(root)"
        : parent.GameObject.GetComponent<HorseRig>() != null ? "(the horse)" : parent.Name;

    /// <summary>
    /// Keeps the order and length of the input, so a missing object shows as "(none)" at its own
    /// index and does not shift the others.
    /// </summary>
    static string[] Describe(IEnumerable<GameObject?> objects) => objects.Select(Describe).ToArray();

    /// <summary>
    /// The test compares these members one by one: a record's own equality would compare the arrays
    /// by reference, and two horses would never match.
    /// </summary>
    sealed record HorseShape(string[] parts, string[] bones, string[][] wearables, string[] nameColours, string body, string mane);

    /// <summary>
    /// The caller passes the slot lookup and the slot numbers, because the two horses keep the same
    /// part under different numbers. Entry i of both results is then the same pair of SharedParts.
    /// The arrays are filled at once, so nothing here reads the horse after its world is gone.
    /// </summary>
    static HorseShape ShapeOf(PlayerScript p, Func<int, GameObject?> part, IEnumerable<int> slots) => new(
        slots.Select(s => Describe(part(s))).ToArray(),
        p.boneRig.Select(b => b == null ? "(none)" : b.GameObject == p.GameObject ? "(the horse)" : b.GameObject.Name).ToArray(),
        new[] { p.extras, p.masks, p.extrasBack, p.trails, p.wrapsFL, p.wrapsFR, p.wrapsBL, p.wrapsBR }.Select(Describe).ToArray(),
        p.nameC.Select(m => m?.Color.ToString() ?? "(none)").ToArray(),
        Describe(p.GetComponent<HorseRig>()?.playerMesh?.GameObject),
        Describe(p.GetComponent<HorseRig>()?.maneMesh?.GameObject));

    /// <summary>
    /// Holds only strings and a number, so the record's value equality works and whole arrays of
    /// controls can be compared across engines.
    /// </summary>
    sealed record Control(string name, string inset, string at, int depth, string texture, string parent, string role);

    /// <summary>
    /// Describes each control by its place, depth, texture size and behaviour. A null entry fails
    /// the test here, so a control missing from both worlds cannot pass as equal.
    /// </summary>
    static Control[] ControlsOf(HudImage?[] hud) => hud.Select(img =>
    {
        Assert.NotNull(img);
        var go = img!.GameObject;
        // The reference to the image becomes true or false: whether the joystick or extra drives
        // the very image it sits on. That can be compared between worlds, while the reference
        // itself cannot.
        string role = go.GetComponent<Joystick>() is { } j ? $"joystick pad={j.touchPad} dead={j.deadZone} normal={j.normalize} gui={j.gui == img}"
            : go.GetComponent<Extras>() is { } x ? $"extras {x.status} gui={x.gui == img}" : "(none)";
        // The texture is described by its size alone, for example "64x64", since each engine may
        // hold its own texture object.
        return new Control(go.Name, img.PixelInset.ToString(), go.Transform.Position.ToString(), img.Depth,
            img.Texture == null ? "(none)" : $"{img.Texture.Width}x{img.Texture.Height}", go.Transform.Parent?.Name ?? "(screen)", role);
    }).ToArray();

    [Fact]
    public void TheNetworkedHorseCarriesTheOfflineHorsesPartsWearablesAndControlsPlusItsNetworkParts()
    {
        HorseShape offline;
        Control[] offlineControls;
        // The offline world is closed before the online harness is made, because the harness
        // resets the process-wide staticV. Only the descriptions leave this block.
        using (var world = new RealOfflineWorld())
        {
            var h = world.Horse;
            offline = ShapeOf(h, s => h.gameObjects[s], SharedParts.Select(p => p.offline));
            // Offline the horse's own array holds the controls; online the same list is read from
            // the world's BrainOnline.
            offlineControls = ControlsOf(h.guiTextures);
        }

        using var harness = new OnlineHarness();
        var host = harness.Host("Star", staticV.mapNo2);
        // Run puts the host's copy of staticV in place and makes its engine current, which reading
        // its objects relies on.
        host.Run(() =>
        {
            var horse = host.Horse!;
            var online = ShapeOf(horse, s => horse.gameObjects[s], SharedParts.Select(p => p.online));
            Assert.Equal(offline.parts, online.parts);
            Assert.Equal(offline.bones, online.bones);
            Assert.Equal(offline.wearables, online.wearables);
            Assert.Equal(offline.nameColours, online.nameColours);
            Assert.Equal(offline.body, online.body);
            Assert.Equal(offline.mane, online.mane);
            var rig = horse.GetComponent<HorseRig>()!;
            // The online slots must point at the very objects the rig draws, not at look-alikes,
            // hence Same and not Equal.
            Assert.Same(rig.playerMesh!.GameObject, horse.gameObjects[OnlineHorseSlots.Body]);
            Assert.Same(rig.maneMesh!.GameObject, horse.gameObjects[OnlineHorseSlots.Mane]);
            Assert.Same(horse.GameObject, horse.gameObjects[OnlineHorseSlots.ModelRoot]);
            Assert.NotNull(horse.animator);

            // its network parts
            var view = horse.GetComponent<NetworkView>()!;
            Assert.Equal(NetworkLevelLoad.horseGroup, view.Group);
            Assert.IsType<NetworkPlayerTransform>(view.Observed);
            Assert.Same(view, horse.networkView);
            // Every bone must lead back to this horse through its ColliderExtraOnline. Describe
            // leaves that component out of its lists, as the offline horse does not carry it, so
            // it is checked here.
            Assert.All(horse.boneRig, b => Assert.Same(horse, b!.GetComponent<ColliderExtraOnline>()!.playerScript));
            foreach (int badge in new[] { OnlineHorseSlots.ChatBubble, OnlineHorseSlots.DevStar, OnlineHorseSlots.SupporterStar, OnlineHorseSlots.Crown })
                Assert.NotNull(horse.gameObjects[badge]!.GetComponent<MeshRenderer>());
            // A sound slot needs a clip as well as an AudioSource to pass.
            foreach (int sound in new[] { OnlineHorseSlots.NeighSound, OnlineHorseSlots.SleepSound, OnlineHorseSlots.PlayDeadSound })
                Assert.NotNull(horse.gameObjects[sound]!.GetComponent<AudioSource>()!.Clip);
            Assert.NotNull(horse.textMeshSupporter);
            Assert.NotNull(horse.textMeshKing);
            Assert.Same(horse.gameObjects[OnlineHorseSlots.Name]!.GetComponent<TextMesh>(), horse.textMesh);

            // the camera, the touch controls and the action sounds are the world's, not the horse's
            Assert.All(horse.guiTextures, img => Assert.Contains(img, host.Brain!.guiTextures));
            // Passing true includes inactive objects, so a camera or control that is merely
            // switched off is found too.
            var below = horse.GameObject.GetComponentsInChildren<Transform>(true).Select(t => t.GameObject).ToArray();
            Assert.DoesNotContain(below, go => go.GetComponent<Camera>() != null || go.GetComponent<HudImage>() != null);
            Assert.DoesNotContain(below, go => WorldPlayedSounds.Contains(go.Name));
            // The order counts here: the online controls must match the offline ones index by
            // index.
            Assert.Equal(offlineControls, ControlsOf(host.Brain!.guiTextures));
        });
    }
}
