using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World.Tests.Online;

/// <summary>Pictures of what a player who joins late sees, in a real window (needs a display; CI runs the
/// window tests under xvfb-run): a horse walking, a horse lying in its ragdoll, and the place of a far horse,
/// which stays hidden. Written to /tmp/online-screens.</summary>
[Collection("staticV")]
public sealed class LateJoinerScreensTests
{
    const string Folder = "/tmp/online-screens";

    [SkippableFact]
    public void ALateJoinerSeesAWalkingALyingAndNoFarHorse()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run under xvfb-run -a");
        Directory.CreateDirectory(Folder);
        Assert.True(RenderBackendFactory.TryCreateWindow(new RendererOptions { Width = 1280, Height = 720, VSync = 0 }, out var window, out var error), error);
        try
        {
            using var h = new OnlineHarness();
            var walker = h.Host("Star", staticV.mapNo1, () => { staticV.skin = 7; staticV.showName = 1; staticV.nameC = 3; });
            var lier = h.Join(walker, "Comet", () => { staticV.skin = 12; staticV.showName = 1; staticV.hats = 3; });
            var far = h.Join(walker, "Pip", () => { staticV.skin = 20; staticV.showName = 1; });
            Assert.True(h.StepUntil(() => walker.Horses.Length == 3 && walker.CopyOf(far)?.horsename == "pip"), "the looks were not exchanged");
            h.StepSeconds(3.5f);

            // Far away from everyone, then the walk and the fall, all before the late player comes.
            var start = lier.Get(() => lier.Horse!.Transform.Position);
            Place(far, start + new Vector3(start.X > 0 ? -110 : 110, 4, 0), Vector3.UnitZ);
            lier.Run(() => lier.Horse!.ragdollPress());
            walker.Run(() => walker.Engine.Input.OverrideAxis("Vertical", 1f));
            Assert.True(h.StepUntil(() => walker.CopyOf(lier)!.ragdolling == 2 && walker.CopyOf(far)!.Transform.Position.X != start.X),
                "the fall did not reach the others");
            h.StepSeconds(2f);

            var late = h.Join(walker, "Skye", () => staticV.showName = 1, window);
            Assert.True(h.StepUntil(() => late.CopyOf(walker) is { } w && w.animator!.GetFloat("Speed") == 8.1f
                && late.CopyOf(lier) is { ragdolling: not 0 }, 30), "the late player did not see the others as they are");
            // Spawn points lie all over the map: the far horse keeps well away from wherever the late player came in.
            var arrival = late.Get(() => late.Horse!.Transform.Position);
            Place(far, arrival + new Vector3(arrival.X > 0 ? -110 : 110, 4, 0), Vector3.UnitZ);
            Assert.True(h.StepUntil(() => late.CopyOf(far) is { shown: false, styles.Length: > 0 }, 30), "the far horse was not hidden");

            // Seen through the late player's own eyes (first person), so its own horse stands in no picture.
            late.Run(() => late.Brain!.toggleCamera());
            Shot(h, late, window!, walker, "late-joiner-walking", distancePass: true);
            Assert.True(late.CopyOf(walker)!.shown);
            Shot(h, late, window!, lier, "late-joiner-lying", distancePass: true);
            Assert.True(late.CopyOf(lier)!.shown);
            // Up close to where the far horse is, before any distance pass could show it: as hidden as it was.
            late.Run(() => late.Brain!.CancelInvoke(nameof(BrainOnline.Distance)));
            var hidden = Shot(h, late, window!, far, "late-joiner-far-hidden", distancePass: false);
            Assert.False(late.CopyOf(far)!.shown);
            // The same view with the far horse drawn: the picture of the hidden one must not show it.
            late.Run(() => late.CopyOf(far)!.playerDistance(1));
            var drawn = Shot(h, late, window!, far, "late-joiner-far-drawn", distancePass: false);
            Assert.NotEqual(hidden, drawn);
        }
        finally
        {
            window?.Close();
        }
    }

    static void Place(OnlinePeer peer, Vector3 at, Vector3 facing) => peer.Run(() =>
    {
        var horse = peer.Horse!;
        horse.character!.Enabled = false;
        horse.Transform.Position = at;
        horse.Transform.Rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        horse.character.Enabled = true;
    });

    /// <summary>The late player's horse stands 8 m from the other's copy, a little above it, and looks at it;
    /// a picture is taken.</summary>
    static string Shot(OnlineHarness h, OnlinePeer me, IRenderBackend window, OnlinePeer subject, string name, bool distancePass)
    {
        var target = me.CopyOf(subject)!.Transform.Position;
        me.Run(() =>
        {
            var from = me.Horse!.Transform.Position;
            var away = new Vector3(from.X - target.X, 0, from.Z - target.Z);
            away = away.LengthSquared() < 0.01f ? Vector3.UnitZ : Vector3.Normalize(away);
            var stand = target + away * 8 + new Vector3(0, 1.5f, 0);
            var horse = me.Horse;
            horse.character!.Enabled = false;
            horse.Transform.Position = stand;
            horse.Transform.Rotation = MathUtil.LookRotation(-away, Vector3.UnitY);
            horse.character.Enabled = true;
            var brain = me.Brain!;
            if (brain.gameObjects[OnlineSlots.Follower]?.Transform is { } follower) follower.Position = stand;
            if (brain.gameObjects[OnlineSlots.CameraPivot]?.Transform is { } pivot) pivot.Rotation = MathUtil.LookRotation(-away, Vector3.UnitY);
            // The distance rule at once, as its next pass would: the horse looked at is near now.
            if (distancePass) brain.Distance();
        });
        for (int i = 0; i < 3; i++) h.Step();
        window.RequestCapture();
        h.Step();
        var png = window.CaptureFramePng();
        Assert.NotNull(png);
        File.WriteAllBytes(Path.Combine(Folder, name + ".png"), png!);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(png!));
    }
}
