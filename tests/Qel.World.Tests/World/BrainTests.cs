/*
 * Calls the Brain's methods directly in a small WorldFixture and checks what they do to the horse,
 * camera, map and saved state. Building the fixture applies and repairs the staticV values, so
 * tests that need a certain save set it first. Timed effects are reached by stepping the
 * simulation slightly past their limit. The constructor clears the static state that would
 * otherwise leak from one test to the next.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.World;

namespace Qel.World.Tests.World;

[Collection("staticV")]
public class BrainTests
{
    public BrainTests()
    {
        staticVDefaults.Reset();
        AdvertManager.adStatus = 0;
    }

    /// <summary>
    /// The status is not the engine's quality level: status 0 means level 1 and status 1 means
    /// level 0. A status past the table, such as 5, is treated like 2.
    /// </summary>
    [Theory]
    [InlineData(0, "Medium", 400f, 1)]
    [InlineData(1, "Low", 200f, 0)]
    [InlineData(2, "High", 800f, 2)]
    [InlineData(5, "High", 800f, 2)]
    public void QualityTable(int status, string text, float far, int level)
    {
        var w = new WorldFixture();
        w.Brain.setQuality(status);
        Assert.Equal(text, w.Brain.qualityText);
        Assert.Equal(far, w.Brain.gameObjects[3]!.GetComponent<Camera>()!.FarClip);
        Assert.Equal(level, w.Engine.RenderSettings.QualityLevel);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    public void QualityButtonNeverPicksHighButKeepsIt(int quality, int next) => Assert.Equal(next, Brain.NextQuality(quality));

    [Fact]
    public void AnActionDuringAnActionDoesNothingAndTheBarClosesAfterThreeSeconds()
    {
        var w = new WorldFixture();
        // 2 is the open actions bar; an accepted action moves it to 3, and when the action ends it
        // goes to 1, closed.
        w.Brain.poseStatus = 2;
        Assert.True(w.Brain.doAction(4));
        Assert.True(w.Horse.animator!.GetBool("Dance"));
        Assert.Equal(3, w.Brain.poseStatus);
        Assert.False(w.Brain.doAction(2));
        Assert.False(w.Horse.animator.GetBool("Neigh"));
        // Three seconds and a small margin, so that rounding of the steps cannot leave the action
        // running.
        w.StepSeconds(3.05f);
        Assert.Equal(1, w.Brain.poseStatus);
        Assert.True(w.Brain.doAction(2));
    }

    [Fact]
    public void SavedChoicesBeyondTheirListsAreRepaired()
    {
        staticV.skin = 400;
        // Hat 0 is a valid choice that means no hat, so nothing is shown and the index is -1. Skin
        // 400 and mask 99 lie beyond their lists and fall back to 1.
        staticV.hats = 0;
        staticV.masks = 99;
        var w = new WorldFixture();
        Assert.Equal(1, staticV.skin);
        Assert.Equal("skin1", w.Body.Materials[0].Name);
        Assert.Equal(-1, w.ShownIndex(w.Horse.extras));
        Assert.Equal(1, staticV.masks);
        Assert.Equal(1, w.ShownIndex(w.Horse.masks));
    }

    [Fact]
    public void SpawnPlacesTheHorseNearASpawnPoint()
    {
        var w = new WorldFixture();
        var p = w.Brain.gameObjects[1]!.Transform.Position;
        // The spawn is scattered, so the test accepts 10 either way around x 20 and z 30 rather
        // than one exact place.
        Assert.InRange(p.X, 10f, 30f);
        Assert.InRange(p.Z, 20f, 40f);
        Assert.InRange(p.Y, 0f, 1f); // at the point's height, then down onto the floor
        var faces = w.Brain.gameObjects[1]!.Transform.Forward;
        var looks = w.Brain.gameObjects[2]!.Transform.Forward;
        // For unit vectors a dot product above 0.99 means the two directions differ by less than
        // about 8 degrees.
        Assert.True(Vector3.Dot(faces, looks) > 0.99f, "the camera starts behind the horse");
    }

    [Fact]
    public void FarMapPiecesAreSwitchedOff()
    {
        var w = new WorldFixture(b =>
        {
            var near = new Qel.Platform.Core.GameObject(b.Engine, "near");
            var far = new Qel.Platform.Core.GameObject(b.Engine, "far");
            b.mapsArray = new[] { near, far };
        });
        var horse = w.Brain.gameObjects[1]!.Transform.Position;
        // The pieces are placed only now because the horse's spawn is not known beforehand. 100
        // and 121 lie on either side of the cut-off distance.
        w.Brain.mapsArray[0]!.Transform.Position = horse + new Vector3(100, 0, 0);
        w.Brain.mapsArray[1]!.Transform.Position = horse + new Vector3(121, 0, 0);
        // Distances are checked at intervals, so enough time must pass for a check to run.
        w.StepSeconds(1.1f);
        Assert.True(w.Brain.mapsArray[0]!.ActiveSelf);
        Assert.False(w.Brain.mapsArray[1]!.ActiveSelf);
    }

    [Fact]
    public void CameraToggleGoesIntoTheHeadAndBack()
    {
        var w = new WorldFixture();
        var camera = w.Brain.gameObjects[3]!;
        w.Brain.toggleCamera();
        Assert.Equal(1, w.Brain.camView);
        Assert.Same(w.Horse.gameObjects[25]!.Transform, camera.Transform.Parent);
        // The body is hidden while the camera sits in the head, and must be shown again on the way
        // out.
        Assert.False(w.Body.Enabled);
        // Set while the camera is in the head, so that the way back has to pick the far offset,
        // (0, 4, -6).
        staticV.camDist = 1;
        w.Brain.toggleCamera();
        Assert.Same(w.Brain.gameObjects[2]!.Transform, camera.Transform.Parent);
        Assert.Equal(new Vector3(0, 4, -6), camera.Transform.LocalPosition);
        Assert.True(w.Body.Enabled);
    }

    [Fact]
    public void SupportHidesItselfForThreeMinutesAndRewardsOnce()
    {
        var w = new WorldFixture();
        // One below the limit of 999, so a single reward reaches it.
        staticV.supporterAmount = 998;
        w.Brain.supportPressed();
        Assert.True(w.Brain.rewardInCooldown);
        w.StepSeconds(0.3f);
        Assert.Equal(999, staticV.supporterAmount);
        Assert.Equal(1, staticV.supporter);
        Assert.True(w.Brain.gameObjects[5]!.ActiveSelf);
        w.StepSeconds(0.3f);
        w.Brain.supportPressed(); // still cooling down: the button is not even drawn
        // With the two waits of 0.3 s this makes 180.1 s since the first press, just past the
        // three minutes.
        w.StepSeconds(179.5f);
        Assert.False(w.Brain.rewardInCooldown);
        Assert.Equal(999, staticV.supporterAmount);
    }

    [Fact]
    public void AnUncustomisedHorseGetsNoAdvertButAMutedOneAlways()
    {
        var plain = new WorldFixture();
        plain.StepSeconds(0.3f);
        Assert.Equal(0, staticV.supporter);

        // The first world shares its static state with the second, so it is cleared before the
        // muted case is set up.
        staticVDefaults.Reset();
        staticV.tempMute = 3;
        var muted = new WorldFixture();
        muted.StepSeconds(0.3f);
        Assert.Equal(1, staticV.supporter); // the advert's reward arrived
    }

    [Fact]
    public void ClosingTheGameInAShopKeepsTheNewLook()
    {
        var w = new WorldFixture();
        w.AtVoriv("charlie");
        w.Brain.cycle("r");
        // Whichever hat the step led to is remembered, so the test does not depend on the order of
        // the list.
        int hat = staticV.hats;
        // The shop is still open here, so the save must come from the shutdown itself and not from
        // closing the shop.
        w.Engine.Shutdown();
        var key = SaveKeys.plain.First(k => k.field == "hats").key;
        Assert.Equal(hat, Qel.Platform.Storage.PlayerPrefs.GetInt(key, -1));
    }
}
