/*
 * Draws online games into a real window and saves the pictures, so that a person can look at them
 * and the tests can compare them. Each test skips itself without a display, opens a Window, gives
 * its backend to the one peer whose view is wanted, brings the game into a state and calls Shot.
 * Shot writes the picture and returns its hash, and two pictures count as alike only when their
 * hashes are equal.
 */
using System.Numerics;
using Qel.Platform.Net;
using Qel.Platform.Rendering;

namespace Qel.World.Tests.Online;

/// <summary>Pictures of an online game as a joining player sees it, in a real window (needs a display: CI
/// runs it under xvfb-run with the other window tests): the other player's horse beside this one, the actions bar, the options menu
/// and a shop. Written to /tmp/online-screens.</summary>
[Collection("staticV")]
public sealed class OnlineScreensTests
{
    const string Folder = "/tmp/online-screens";
    [SkippableFact]
    public void AJoinerSeesTheHostsHorseAndItsOwnMenus()
    {
        NeedsDisplay.OrSkip();
        // Declared before the harness so that it is closed after it: using variables are disposed
        // in reverse order, and a peer draws into this window.
        using var window = new Window();
        using var h = new OnlineHarness();
        // The two looks differ in coat and extras, so the horses can be told apart in the
        // pictures.
        var host = h.Host("Star", staticV.mapNo1, () => { staticV.skin = 7; staticV.hats = 4; staticV.showName = 1; staticV.nameC = 2; staticV.supporterAmount = 3; staticV.supporter = 1; });
        var me = h.Join(host, "Comet", () => { staticV.skin = 12; staticV.mane = 9; staticV.showName = 1; staticV.herd = "Sky"; }, window.Backend);
        Assert.True(h.StepUntil(() => me.CopyOf(host)?.horsename == "star"), "the host's look did not arrive");

        // The host walks up in front of the joiner's camera.
        var (at, facing) = me.Get(() =>
        {
            var cam = me.Brain!.gameObjects[OnlineSlots.Camera]!.Transform;
            var ahead = Vector3.Normalize(new Vector3(cam.Forward.X, 0, cam.Forward.Z));
            // Five ahead of the joiner's horse and 2.5 to one side. With ahead (0, 0, 1) the cross
            // product is (1, 0, 0), which puts the host at an offset of (2.5, 0, 5).
            return (me.Horse!.Transform.Position + ahead * 5 + Vector3.Cross(Vector3.UnitY, ahead) * 2.5f, -ahead);
        });
        host.Run(() =>
        {
            var horse = host.Horse!;
            horse.character!.Enabled = false;
            // Set down half a unit higher, so the horse drops onto the ground instead of starting
            // inside it; the two seconds below also let the move reach the joiner.
            horse.Transform.Position = at + new Vector3(0, 0.5f, 0);
            horse.Transform.Rotation = Qel.Platform.Core.MathUtil.LookRotation(new Vector3(facing.Y, 0, facing.X), Vector3.UnitY);
            horse.character.Enabled = true;
        });
        h.StepSeconds(2f);
        var together = Shot(h, me, window.Backend, "together");

        var copy = me.CopyOf(host)!;
        // Distance 2 hides the copy and 1 shows it again. Were the horse outside the picture,
        // hiding it would change nothing in it, so the comparison also guards the placing above.
        me.Run(() => copy.playerDistance(2));
        var hidden = Shot(h, me, window.Backend, "host-hidden");
        Assert.NotEqual(together, hidden);
        me.Run(() => copy.playerDistance(1));

        me.Run(() => me.Brain!.togglePoseBar());
        Shot(h, me, window.Backend, "actions-bar");
        // The second toggle closes the actions bar, so that it does not stand in the options
        // picture.
        me.Run(() => { me.Brain!.togglePoseBar(); me.Brain.OpenOptions(); });
        Shot(h, me, window.Backend, "options");
        me.Run(() => me.Brain!.CloseOptions());
        me.Run(() =>
        {
            var horse = me.Horse!;
            var volume = me.Engine.FindIncludingInactive("NPC chestnut")!.Transform.Position;
            horse.character!.Enabled = false;
            horse.Transform.Position = volume;
            horse.character.Enabled = true;
        });
        Assert.True(h.StepUntil(() => me.Get(() => me.Horse!.npc) == "chestnut"));
        h.StepSeconds(1f);
        Shot(h, me, window.Backend, "shop");
    }

    [SkippableFact]
    public void EveryMapLooksLikeItself()
    {
        NeedsDisplay.OrSkip();
        using var window = new Window();
        using var h = new OnlineHarness();
        // Added without starting a game, because the loop below starts the server itself and then
        // leads the same peer through every map.
        var host = h.AddPeer("Star", () => staticV.showName = 1, window.Backend);
        var maps = host.Get(() => new[] { staticV.mapNo2, staticV.mapNo3, staticV.mapNo4, staticV.mapNo5 });
        var seen = new HashSet<string>();
        for (int i = 0; i < maps.Length; i++)
        {
            string map = maps[i];
            host.Run(() =>
            {
                staticV.mapType = map;
                // The server is started once, for the first map; the later ones are loaded while
                // it runs.
                if (i == 0) Assert.Equal(NetworkConnectionError.NoError, host.Net.InitializeServer(8, 0, false));
                host.LevelLoader().LevelLoad();
            });
            Assert.True(h.StepUntil(() => host.Scene == map && host.Horse is { isMine: true }), $"{map} did not start");
            h.StepSeconds(2f);
            // Add returns false for a hash already in the set, so two maps with identical pictures
            // fail. The list begins with the second map, hence i + 2 in the name.
            Assert.True(seen.Add(Shot(h, host, window.Backend, "map-" + (i + 2))), $"{map} looks like another map");
        }
    }

    /// <summary>A game window for one test, closed after it.</summary>
    sealed class Window : IDisposable
    {
        public Window()
        {
            Directory.CreateDirectory(Folder);
            // A window that cannot be opened fails the test with the backend's own error as the
            // message.
            Assert.True(RenderBackendFactory.TryCreateWindow(new RendererOptions { Width = 1280, Height = 720, VSync = 0 }, out var backend, out var error), error);
            Backend = backend!;
        }

        public IRenderBackend Backend { get; }

        public void Dispose() => Backend.Close();
    }

    /// <summary>
    /// The order matters: the first step draws the current state, the request then asks for a
    /// capture, and the second step draws the frame that is captured. Fetched without that step,
    /// there would be no requested frame to return. An existing picture of the same name is
    /// overwritten.
    /// </summary>
    static string Shot(OnlineHarness h, OnlinePeer peer, IRenderBackend window, string name)
    {
        h.Step();
        window.RequestCapture();
        h.Step();
        var png = window.CaptureFramePng();
        Assert.NotNull(png);
        File.WriteAllBytes(Path.Combine(Folder, name + ".png"), png!);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(png!));
    }
}
