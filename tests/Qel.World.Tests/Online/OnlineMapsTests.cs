using Qel.Platform.Net;

namespace Qel.World.Tests.Online;

/// <summary>Each of the five online maps builds under its name, with its own limits and air.</summary>
[Collection("staticV")]
public sealed class OnlineMapsTests : IDisposable
{
    readonly OnlineHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(1, 200, 0.8f, true)]
    [InlineData(2, 145, 0.8f, true)]
    [InlineData(3, 145, 0.8f, false)]
    [InlineData(4, 145, 0.5f, true)]
    [InlineData(5, 145, 0.9f, true)]
    public void AMapBuildsWithItsOwnCharacter(int number, int limit, float light, bool fog)
    {
        var peer = _h.AddPeer("Star");
        peer.Run(() =>
        {
            string map = new[] { staticV.mapNo1, staticV.mapNo2, staticV.mapNo3, staticV.mapNo4, staticV.mapNo5 }[number - 1];
            peer.Engine.Scenes.LoadNow(map);
            var brain = peer.Brain!;
            Assert.Equal(number, BrainOnline.MapNumber(map, map));
            Assert.Equal((limit, -limit), (brain.mapMaxX, brain.mapMaxZminus));
            Assert.Equal(light, brain.defaultLight);
            Assert.Equal(fog, peer.Engine.RenderSettings.Fog);
            Assert.NotEmpty(brain.spawnPoints);
            Assert.Equal(OnlineViews.world, brain.GetComponent<NetworkView>()!.ViewId);
            Assert.Equal(OnlineViews.chat, peer.Engine.Find(OnlineWorld.chatObjectName)!.GetComponent<NetworkView>()!.ViewId);
            Assert.All(WorldController.VorivNames, v => Assert.NotNull(peer.Engine.FindIncludingInactive("NPC " + v)));
            Assert.Null(brain.playerScript);
        });
        // The offline world keeps its own scene beside the online one of the same map.
        Assert.True(peer.Engine.Scenes.IsRegistered(SceneNames.offlineWorld));
    }

    /// <summary>The haze colour a map's fog keeps above the water.</summary>
    public static TheoryData<int, int, int, int> Hazes => new()
    {
        { 2, 120, 96, 75 },
        { 4, 32, 34, 36 },
        { 5, 38, 20, 98 },
    };

    [Theory]
    [MemberData(nameof(Hazes))]
    public void TheHazeLiesOverTheFarLandUnderASkyOfItsOwn(int number, int r, int g, int b)
    {
        var peer = _h.AddPeer("Star");
        peer.Run(() => peer.Engine.Scenes.LoadNow(new[] { staticV.mapNo2, staticV.mapNo4, staticV.mapNo5 }[number switch { 2 => 0, 4 => 1, _ => 2 }]));
        _h.StepSeconds(0.2f);
        peer.Run(() =>
        {
            var fog = peer.Engine.RenderSettings.FogColor;
            var sky = peer.Engine.FindObjectOfType<Qel.Platform.Rendering.Camera>()!.SkyHorizon;
            Assert.Equal((r, g, b), Bytes(fog));
            // Not one band: the sky just over the far hills stands clearly apart from the haze on them.
            float apart = MathF.Abs(sky.R - fog.R) + MathF.Abs(sky.G - fog.G) + MathF.Abs(sky.B - fog.B);
            Assert.True(apart > 0.3f, $"the sky's horizon {Bytes(sky)} is the haze's colour {Bytes(fog)}");
        });
    }

    static (int, int, int) Bytes(Qel.Platform.Rendering.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
}
