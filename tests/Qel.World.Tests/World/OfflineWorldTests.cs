/*
 * Plays the offline world from start to finish without a display: walking, ragdoll, shops, mods,
 * weather, saving, restart and quit. The constructor prepares the static state, builds the engine
 * and steps it until the horse is standing; the tests then act through Press, Teleport and Visit
 * and advance time with Seconds. Game time moves only when the engine is stepped, so each wait has
 * to be long enough for the input lock, action or distance check it covers. Map pieces far from
 * the horse are switched off, which is why a distant shop may need a wait, or a direct distance
 * check, before it responds.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Physics;
using Qel.Platform.Storage;
using Qel.World;
using Qel.World.Content;
using Qel.World.Content.World;

namespace Qel.World.Tests.World;

/// <summary>The real offline world, played headless on the real simulation.</summary>
[Collection("staticV")]
public class OfflineWorldTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("qel-world-").FullName;
    /// <summary>
    /// Taken before the constructor installs its own platform, so that Dispose can put the earlier
    /// one back for other tests.
    /// </summary>
    readonly Qel.Platform.Social.PlayGamesPlatform _previousPlatform = Qel.Platform.Social.PlayGamesPlatform.Current;
    const float Dt = 1f / 50f;
    readonly Engine _e;
    readonly Brain _brain;
    readonly PlayerScript _horse;

    public OfflineWorldTests()
    {
        staticVDefaults.Reset();
        PlayerPrefs.Store = new MemoryPreferencesStore();
        // The world signs in to the games platform: keep its files in a folder of the test's own.
        Qel.Platform.Social.PlayGamesPlatform.Current = new Qel.Platform.Social.PlayGamesPlatform(new GamePaths(_data, _data));
        // The seed is fixed, and errors thrown in components reach the test instead of being
        // swallowed.
        _e = new Engine(4) { RethrowComponentErrors = true };
        _e.AddModule(new InputBindingsModule());
        _e.AddModule(new PhysicsWorld());
        GuiSystem.Install(_e);
        GameScenes.RegisterAll(_e);
        _e.Scenes.LoadNow("QEL World Offline");
        // The horse must have spawned and landed before the tests start, since some of them
        // measure from where it stands.
        Seconds(1.5f);
        _brain = _e.FindObjectOfType<Brain>()!;
        _horse = _e.FindObjectOfType<PlayerScript>()!;
    }

    public void Dispose()
    {
        Qel.Platform.Social.PlayGamesPlatform.Current = _previousPlatform;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Time is turned into whole steps of 0.02 s, rounded to the nearest: 0.15 s divides into 7.5
    /// steps, so do not count on exact lengths that short.
    /// </summary>
    void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Round(s / Dt); i++) _e.Step(Dt);
    }

    /// <summary>
    /// One step is enough for the scripts to see the press. A caller that presses again must first
    /// wait out the input lock, usually 0.15 s.
    /// </summary>
    void Press(string button)
    {
        _e.Input.PulseButton(button);
        _e.Step(Dt);
    }

    /// <summary>
    /// Inactive objects are searched too, because the target's corner of the map may be switched
    /// off while the horse is far away.
    /// </summary>
    void Teleport(string name) => TeleportTo(_e.FindIncludingInactive(name)!.Transform.Position);

    void TeleportTo(Vector3 target)
    {
        // With the character off, the horse is placed straight at the target; the 0.2 of extra
        // height keeps it from starting in the floor.
        _horse.character!.Enabled = false;
        _horse.Transform.Position = target + new Vector3(0, 0.2f, 0);
        _horse.character.Enabled = true;
        // Gives the horse time to drop and the volumes around it time to notice it.
        Seconds(0.3f);
    }

    [Fact]
    public void TheHorseStandsOnTheMapWalksAndJumps()
    {
        Assert.NotNull(_brain);
        Assert.Same(_brain, _horse.brain);
        Assert.True(_horse.character!.IsGrounded, $"horse at {_horse.Transform.Position}");
        var start = _horse.Transform.Position;
        _e.Input.OverrideAxis("Vertical", 1f);
        Seconds(1f);
        // Null removes the override, so the axis goes back to its normal source and the horse
        // stops.
        _e.Input.OverrideAxis("Vertical", null);
        Assert.True(Vector3.Distance(start, _horse.Transform.Position) > 5f);
        Assert.True(_horse.animator!.GetFloat("Speed") > 4f);
        Press("A");
        // After 0.3 s the jump is still in the air; the wait further down is long enough to land.
        Seconds(0.3f);
        Assert.False(_horse.character.IsGrounded);
        Seconds(1.5f);
        Assert.True(_horse.character.IsGrounded);
    }

    [Fact]
    public void TheRagdollThrowsTheHorseAndItGetsUpAgain()
    {
        var start = _horse.Transform.Position;
        Press("R1");
        Seconds(1.2f);
        // Here 2 means the horse is lying as a ragdoll, and 0 below means it is back on its feet.
        Assert.Equal(2, _horse.ragdolling);
        Seconds(0.5f);
        // lying on the meadow: the rump has dropped from its standing height but stays above the ground
        float rump = _e.FindIncludingInactive("PlayerHolder")!.Transform.Position.Y - start.Y;
        Assert.InRange(rump, 0.1f, 0.9f);
        // While it is a ragdoll the body moves away from where the horse was thrown, so the place
        // it lies is read from PlayerHolder.
        var lay = _e.FindIncludingInactive("PlayerHolder")!.Transform.Position;
        Press("R1");
        Seconds(1.6f);
        Assert.Equal(0, _horse.ragdolling);
        // The character is off during the ragdoll and must be on again, or the horse could no
        // longer walk.
        Assert.True(_horse.character!.Enabled);
        var up = _horse.Transform.Up;
        Assert.True(up.Y > 0.99f, $"up {up}");
        // It stands up where it lay, give or take the spring: the leap up drifts a loose body
        // by up to about two metres depending on how it landed, so the bound is generous.
        var stood = _horse.Transform.Position;
        Assert.True(new Vector2(stood.X - lay.X, stood.Z - lay.Z).Length() < 3f, $"stood at {stood}, lay at {lay}");
        Seconds(2f);
        Assert.True(_horse.character.IsGrounded, $"horse at {_horse.Transform.Position}");
        // A wide bound that only catches a horse that fell through the map or was flung far above
        // it.
        Assert.InRange(_horse.Transform.Position.Y, start.Y - 15, start.Y + 15);
    }

    [Fact]
    public void WalkingIntoAVorivOpensItsShopAndTheArrowsDressTheHorse()
    {
        Teleport("NPC chestnut");
        Assert.Equal("chestnut", _horse.npc);
        Assert.StartsWith("Hi there", _brain.npcText);
        int skin = staticV.skin;
        Press("Right");
        Assert.NotEqual(skin, staticV.skin);
        Seconds(0.2f);
        Press("B");
        Assert.Equal("", _horse.npc);
    }

    [Fact]
    public void TheSkyFollowsTheLightMods()
    {
        var camera = _e.FindObjectOfType<Qel.Platform.Rendering.Camera>()!;
        // A function rather than a value, so the fog is read again after each change of mod.
        var fog = () => _e.RenderSettings.FogColor;
        var daySky = camera.SkyZenith;
        _brain.setNight(1);
        _e.Step(Dt);
        Assert.Equal(SkyTint.NightZenith, camera.SkyZenith);
        Assert.Equal(SkyTint.NightHorizon, fog());
        _brain.setHorror(1);
        _e.Step(Dt);
        Assert.Equal(Qel.Platform.Rendering.Color.Black, camera.SkyZenith);
        _brain.setHorror(0);
        _e.Step(Dt);
        // Night was on before horror, yet switching horror off brings back the day sky.
        Assert.Equal(daySky, camera.SkyZenith);
    }

    [Theory]
    [InlineData("rain")]
    [InlineData("snow")]
    public void WeatherGreysTheSkyDimsTheLightAndThickensTheFogUntilItStops(string weather)
    {
        var camera = _e.FindObjectOfType<Qel.Platform.Rendering.Camera>()!;
        var air = _e.RenderSettings;
        // The clear-weather values are kept because the end of the test expects exactly these
        // back.
        var (daySky, dayFog) = (camera.SkyZenith, air.FogDensityScale);
        var sun = _e.FindIncludingInactive("Sun")!.GetComponent<Qel.Platform.Rendering.Light>()!;
        float sunBefore = sun.Intensity;
        // Rain and snow have separate setters; choosing one here lets both cases share the rest of
        // the test.
        Action<int> set = weather == "rain" ? _brain.setRainy : _brain.setSnowy;
        set(1);
        Seconds(0.5f);
        // The gap between the strongest and weakest channel: 0 for pure grey, and larger the more
        // colourful the sky.
        float Saturation(Qel.Platform.Rendering.Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
        Assert.True(Saturation(camera.SkyZenith) < Saturation(daySky) * 0.6f, $"the {weather} sky is still blue: {camera.SkyZenith}");
        Assert.InRange(air.LightScale, 0.5f, 0.9f);
        Assert.True(air.FogDensityScale > dayFog * 1.5f, "the fog did not close in");
        // Only the drawing dims: the sun the mods set keeps its value.
        Assert.Equal(sunBefore, sun.Intensity);
        var drops = _e.FindIncludingInactive(weather == "rain" ? "Rain" : "Snow")!.GetComponent<Qel.Platform.Rendering.ParticleEmitter>()!;
        Assert.True(drops.Particles.Count > 100, $"only {drops.Particles.Count} {weather} particles fall");
        if (weather == "rain") Assert.True(drops.Stretch > 0, "rain is drawn as dots, not streaks");

        set(0);
        // A short wait is enough, and the comparisons are exact: the old values must be fully
        // restored, not merely approached.
        Seconds(0.1f);
        Assert.Equal(daySky, camera.SkyZenith);
        Assert.Equal(1f, air.LightScale);
        Assert.Equal(dayFog, air.FogDensityScale);
    }

    [Fact]
    public void DaisysNameFloatsOverTheHorse()
    {
        Teleport("NPC daisy");
        Seconds(3.5f); // far from the spawn: her corner of the map wakes at the next distance check
        Assert.Equal("daisy", _horse.npc);
        Seconds(0.2f);
        var label = _horse.gameObjects[24]!.GetComponent<Qel.Platform.Rendering.TextMesh>()!;
        Assert.True(label.RendererEnabled);
        // The herd is emptied so that the label can be compared with the name alone.
        staticV.herd = "";
        _brain.inputField = "Star";
        Seconds(0.1f);
        // Compared without regard to case, since the name filter may change the capitals.
        Assert.Equal("star", staticV.name.ToLowerInvariant());
        Assert.Equal(staticV.name, label.Text);
        // The name is held by two text objects, and both must show the same text.
        Assert.Equal(label.Text, _horse.gameObjects[28]!.GetComponent<Qel.Platform.Rendering.TextMesh>()!.Text);
    }

    [Fact]
    public void WaterAndIceSlowTheHorse()
    {
        Teleport("Water");
        // Terrain 2 is water, 1 is ice and 0 is ordinary ground.
        Assert.Equal(2, _horse.terrainType);
        Assert.True(_horse.speed < 10f);
        TeleportTo(_brain.spawnPoints[0]!.Position); // out of the water first: leaving any volume resets the ground
        Assert.Equal(0, _horse.terrainType);
        Teleport("Ice");
        Assert.Equal(1, _horse.terrainType);
    }

    [Fact]
    public void SteppingFromOneVorivStraightToAnotherOpensTheSecond()
    {
        Teleport("NPC bonnie");
        Seconds(3.1f); // far map pieces, the vOrivs among them, wake on the next distance check
        Assert.Equal("bonnie", _horse.npc);
        // The first shop is not closed beforehand, so leaving one volume must not block or wipe
        // out the dialogue that the next one opens.
        Teleport("NPC daisy");
        Seconds(3.1f);
        Assert.Equal("daisy", _horse.npc);
        Assert.StartsWith("Moo", _brain.npcText);
    }

    /// <summary>
    /// Goes to a shop and makes sure it has opened, so a failure points at the visit and not at a
    /// later press.
    /// </summary>
    void Visit(string voriv)
    {
        TeleportTo(_e.FindIncludingInactive("NPC " + voriv)!.Transform.Position);
        // This saves each visit the wait of about three seconds that the tests above need.
        _brain.Distance(); // wake the map pieces there now rather than at the next check
        Seconds(0.3f);
        Assert.Equal(voriv, _horse.npc);
    }

    [Fact]
    public void EveryShopEveryModAndEveryActionAndTheLookIsSaved()
    {
        string[] dressers = { "chestnut", "mia", "sandy", "willow", "charlie", "maddy", "oreo", "toffee", "mac", "misty", "peanut" };
        foreach (var voriv in dressers)
        {
            Visit(voriv);
            // One step to the right moves each choice off its starting value; closing with B then
            // saves it.
            Press("Right");
            Seconds(0.15f);
            Press("B");
            Seconds(0.15f);
        }
        // These choices start at 0, so anything above 0 shows that its shop changed it.
        Assert.True(staticV.painted > 0 && staticV.shoes > 0 && staticV.wrapS > 0 && staticV.hats > 0 && staticV.masks > 0);
        Assert.True(staticV.extraBack > 0 && staticV.trail > 0 && staticV.size > 0);

        Visit("daisy");
        _brain.inputField = "Stardust";
        Seconds(0.1f);
        Press("B");
        Seconds(0.2f);

        Visit("bonnie");
        // Pushable vOrivs last: once bonnie can be pushed, the horse standing in her may shove her away.
        foreach (int mod in new[] { 1, 2, 3, 4, 5, 7, 8, 9, 10, 11, 12, 6 })
        {
            // Thirteen tries are more than one full round of the twelve mods, so a mod that cannot
            // be selected fails the check below instead of looping for ever.
            for (int tries = 0; tries < 13 && _brain.selected != mod; tries++)
            {
                Press("Right");
                Seconds(0.15f);
            }
            Assert.Equal(mod, _brain.selected);
            Press("A");
            Seconds(0.15f);
        }
        Assert.Equal(1, staticV.horror); // the light group leaves only the last of its four on
        Assert.Equal(0, staticV.night + staticV.sunny + staticV.days);
        Assert.Equal((1, 1, 1, 1, 1, 1, 1, 1), (staticV.gravity, staticV.push, staticV.pushHorse, staticV.snowy, staticV.rainy,
            staticV.megaRagdoll, staticV.anime, staticV.camDist));
        Press("B");
        Seconds(0.15f);

        Press("Y"); // the actions bar
        // Number keys 1 to 7 start the actions, and adding the number to Alpha0 gives the key.
        for (int key = 1; key <= 7; key++)
        {
            _e.Input.SetKey(Key.Alpha0 + key, true);
            _e.Step(Dt);
            // Released straight away, so the key is not still held when the bar opens for the next
            // action.
            _e.Input.SetKey(Key.Alpha0 + key, false);
            Assert.Equal(3, _brain.poseStatus);
            // An action lasts three seconds and then closes the bar, so Y has to open it again for
            // the next one.
            Seconds(3.1f);
            Assert.Equal(1, _brain.poseStatus);
            Press("Y");
        }
        Seconds(0.15f); // the input lock of the last press

        Press("Menu");
        Seconds(0.15f);
        Press("Down"); // shadows on
        Seconds(0.15f);
        Press("Menu");
        Seconds(0.15f);
        Assert.Equal(1, staticV.shadows);

        // The values reached through play are the expected ones; the test does not fix which coat
        // or hat that is.
        var saved = (staticV.skin, staticV.painted, staticV.shoes, staticV.hats, staticV.masks, staticV.extraBack, staticV.trail,
            staticV.mane, staticV.theme, staticV.size, staticV.name, staticV.horror, staticV.snowy, staticV.shadows);
        // With the live state wiped, whatever matches afterwards can only have come from the
        // preferences store.
        staticVDefaults.Reset();
        MenuLoad.load(new GameObject(_e, "loader").AddComponent(new Extras { status = 1 }), null, null, null);
        Assert.Equal(saved, (staticV.skin, staticV.painted, staticV.shoes, staticV.hats, staticV.masks, staticV.extraBack,
            staticV.trail, staticV.mane, staticV.theme, staticV.size, staticV.name, staticV.horror, staticV.snowy, staticV.shadows));
    }

    [Fact]
    public void DraggingOnTheCameraPadTurnsTheCamera()
    {
        var pad = _horse.cameraJoystick!;
        var zone = pad.touchZone;
        var pivot = _horse.gameObjects[1]!.Transform;
        float before = pivot.EulerAngles.Y;
        var centre = new Vector2(zone.X + zone.Width / 2, zone.Y + zone.Height / 2);
        // The touch begins at the pad's centre, so the movement that follows is measured from
        // there.
        _e.Input.SetTouches(new[] { new Touch { FingerId = 0, Position = centre, Phase = TouchPhase.Began, TapCount = 1 } });
        _e.Step(Dt);
        for (int i = 0; i < 25; i++)
        {
            // Half the zone's width is a full push to the right. It is sent again on each of the
            // 25 steps, half a second in all.
            _e.Input.SetTouches(new[] { new Touch { FingerId = 0, Position = centre + new Vector2(zone.Width / 2, 0), Phase = TouchPhase.Moved, TapCount = 1 } });
            _e.Step(Dt);
        }
        _e.Input.SetTouches(Array.Empty<Touch>());
        _e.Step(Dt);
        // Wrapping handles a turn past 360: from 350 to 40 the plain difference is -310, which
        // becomes 50.
        float turned = MathUtil.WrapSigned(pivot.EulerAngles.Y - before);
        Assert.InRange(turned, 30f, 70f); // a full push of the pad turns 100° a second, for half a second
    }

    [Fact]
    public void ArrowsAtAVorivUnlockItsAchievement()
    {
        Visit("sandy");
        Press("Right");
        bool unlocked = false;
        // The result is checked right after the call, so this relies on the platform calling back
        // before LoadAchievements returns.
        Qel.Platform.Social.PlayGamesPlatform.Current.LoadAchievements(list =>
            unlocked = list.Any(a => a.Id == GPGSIds.achievement_sandy_shoes && a.Completed));
        Assert.True(unlocked);
    }

    [Fact]
    public void RestartBuildsTheWorldAgainAndQuitGoesToTheMenu()
    {
        staticV.hats = 3;
        Press("Menu");
        Seconds(0.15f);
        Press("X"); // restart
        // The scene change needs time to finish before the new world can be looked up.
        Seconds(1f);
        var again = _e.FindObjectOfType<Brain>()!;
        Assert.NotSame(_brain, again);
        Assert.Equal("QEL World Offline", _e.Scenes.ActiveSceneName);
        // Exactly one Brain may remain; a second would mean that the old world was not torn down.
        Assert.Single(_e.FindObjectsOfType<Brain>());
        // A restart rebuilds the scene but keeps the horse's look.
        Assert.Equal(3, staticV.hats);
        Press("Menu");
        Seconds(0.15f);
        Press("Y"); // quit
        Seconds(1f);
        Assert.Equal("Menu", _e.Scenes.ActiveSceneName);
        Assert.Empty(_e.FindObjectsOfType<Brain>());
    }
}
