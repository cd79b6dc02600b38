using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Rendering;

namespace Qel.World.Tests.World;

/// <summary>The quality setting in the real offline world and on an online host: the view distance, terrain
/// detail and the object hidden at "Low" follow it in both, and online the positions go out half as often at "Low".</summary>
[Collection("staticV")]
public sealed class QualityInBothWorldsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachQualityScalesTheViewAndTheTerrainDetail(bool online)
    {
        staticVDefaults.Reset();
        using var world = ShopWorlds.Make(online);
        world.Steps(5);
        (int status, string text, float scale, bool lowShown, int level, float sendRate)[] table =
        {
            (1, "Low", 0.5f, false, 0, 5f),
            (2, "High", 2f, true, 2, 10f),
            (0, "Medium", 1f, true, 1, 10f),
        };
        world.Run(() =>
        {
            var brain = world.Brain;
            brain.disableOnLow = new GameObject(brain.Engine, "low quality hides this");
            var camera = brain.gameObjects[3]!.GetComponent<Camera>()!;
            int far = brain.cameraFarOrig;
            Assert.True(far > 10, $"the far plane {far} was not taken from the scene's camera");
            foreach (var (status, text, scale, lowShown, level, sendRate) in table)
            {
                brain.setQuality(status);
                Assert.Equal(text, brain.qualityText);
                Assert.Equal(status, staticV.quality);
                Assert.Equal((int)(far * scale), (int)camera.FarClip);
                Assert.Equal(brain.terrainDetailDistOrig * scale, brain.Engine.RenderSettings.DetailDistance);
                Assert.Equal(level, brain.Engine.RenderSettings.QualityLevel);
                Assert.Equal(lowShown, brain.disableOnLow.ActiveSelf);
                if (brain.Engine.GetModule<NetworkModule>() is { } net) Assert.Equal(sendRate, net.SendRate);
                else Assert.False(online, "the online host has no network module");
            }
        });
    }
}
