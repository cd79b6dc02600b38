/*
 * Switches the world's mods on and off through the Brain and checks the sun, ambient light,
 * physics, horse and materials that they change. The lighting mods exclude one another, so several
 * tests turn on one over another and check both the flags and the resulting light. Others set
 * staticV before building the WorldFixture, to see how stored values are applied at load.
 */
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World;

namespace Qel.World.Tests.World;

[Collection("staticV")]
public class ModTests
{
    public ModTests() => staticVDefaults.Reset();

    [Fact]
    public void NightDuringFastDaysStopsTheCycleInTheDark()
    {
        var w = new WorldFixture();
        w.Brain.setDays(1);
        w.StepSeconds(0.5f);
        Assert.True(w.Brain.IsInvoking("DayCycle"));
        w.Brain.setNight(1);
        Assert.Equal(0, staticV.days);
        Assert.False(w.Brain.IsInvoking("DayCycle"));
        Assert.Equal(0f, w.Sun.Intensity);
        // Half a second more shows that no leftover tick of the day cycle brightens the night.
        w.StepSeconds(0.5f);
        Assert.Equal(0f, w.Sun.Intensity);
    }

    [Fact]
    public void HorrorOverSunnyAndOffAgainAfterNight()
    {
        var w = new WorldFixture();
        w.Brain.setSunny(1);
        w.Brain.setHorror(1);
        Assert.Equal((0, 1), (staticV.sunny, staticV.horror));
        Assert.Equal(Color.Black, w.Engine.RenderSettings.AmbientLight);
        Assert.False(w.Brain.gameObjects[0]!.ActiveSelf);
        Assert.True(w.Brain.gameObjects[11]!.ActiveSelf);

        // Horror now replaces night, and switching it off must give plain daylight at 0.8, not the
        // night that came before it.
        w.Brain.setNight(1);
        w.Brain.setHorror(1);
        w.Brain.setHorror(0);
        Assert.True(w.Brain.gameObjects[0]!.ActiveSelf);
        Assert.Equal(0.8f, w.Sun.Intensity);
        Assert.Equal(0, staticV.night);
        Assert.False(w.Brain.gameObjects[11]!.ActiveSelf);
    }

    [Fact]
    public void FastDaysRiseFromTheCurrentSunToTheTopAndFall()
    {
        var w = new WorldFixture();
        w.Sun.Intensity = 0.8f;
        w.Brain.setDays(1);
        int ticks = 0;
        // The cap of 100 ends the loop if the light never reaches its top; the range check below
        // then fails.
        while (w.Brain.forwardDay && ticks < 100)
        {
            // Called directly rather than through its timer, so each pass is exactly one tick.
            // Going from 0.8 to 0.9 in about 20 ticks means roughly 0.005 a tick.
            w.Brain.DayCycle();
            ticks++;
        }
        Assert.InRange(ticks, 19, 21);
        Assert.Equal(0.9f, w.Sun.Intensity);
        w.Brain.DayCycle();
        Assert.True(w.Sun.Intensity < 0.9f);
    }

    [Fact]
    public void AStoredTwoCountsAsOff()
    {
        staticV.snowy = 2;
        staticV.night = 2;
        var w = new WorldFixture();
        // Switched off by hand, so a load that took the stored 2 for on would show up as an active
        // object.
        w.Brain.gameObjects[8]!.SetActive(false);
        w.Brain.load();
        Assert.False(w.Brain.gameObjects[8]!.ActiveSelf);
        Assert.Equal(0.8f, w.Sun.Intensity);
        // Mod 7 is snow. The first toggle turns the odd 2 into a proper 0, and the second turns it
        // on.
        w.Brain.toggleMod(7);
        Assert.Equal(0, staticV.snowy);
        w.Brain.toggleMod(7);
        Assert.Equal(1, staticV.snowy);
        Assert.True(w.Brain.gameObjects[8]!.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void GravityPutsBodiesToSleepBothWays(int status)
    {
        var w = new WorldFixture();
        // The crate is awake beforehand, so the sleep request can only come from the gravity
        // change.
        w.Crate.WakeUp();
        w.Brain.setGravity(status);
        Assert.True(w.Crate.SleepRequested);
        Assert.Equal(status == 1 ? -4.5f : -9.81f, Physics.Gravity.Y);
    }

    [Fact]
    public void OnlyTheFirstLightModIsAppliedAtLoad()
    {
        staticV.sunny = 1;
        staticV.horror = 1;
        // Snow is not one of the lighting mods, so it is applied along with sunny while horror is
        // passed over.
        staticV.snowy = 1;
        var w = new WorldFixture();
        Assert.Equal(1.2f, w.Sun.Intensity, 4);
        Assert.True(w.Brain.gameObjects[0]!.ActiveSelf);
        Assert.True(w.Brain.gameObjects[8]!.ActiveSelf);
    }

    [Fact]
    public void PushAndRagdollModsReachTheHorse()
    {
        var w = new WorldFixture();
        w.Brain.setPush(1);
        w.Brain.setMegaRagdoll(1);
        Assert.Equal((3, 2), (w.Horse.multiplierPush, w.Horse.megaRagdoll));
        w.Brain.setPush(0);
        w.Brain.setMegaRagdoll(0);
        Assert.Equal((1, 1), (w.Horse.multiplierPush, w.Horse.megaRagdoll));
    }

    [Fact]
    public void AnimeTurnsCataloguesToonAndBackButTheWornCoatStays()
    {
        var w = new WorldFixture();
        w.Brain.setAnime(1);
        Assert.Equal(ShaderKind.Toon, w.Body.Materials[0].Shader);
        Assert.All(w.Brain.skins, m => Assert.Equal(ShaderKind.Toon, m!.Shader));
        w.Brain.setAnime(0);
        // Switching back restores the catalogue, but the material already on the horse keeps its
        // toon shader.
        Assert.Equal(ShaderKind.Toon, w.Body.Materials[0].Shader);
        Assert.Equal(ShaderKind.Diffuse, w.Brain.skins[1]!.Shader);
        // The catalogue does not return to a single shader: this coat and the manes go back to
        // transparent, others to diffuse.
        Assert.Equal(ShaderKind.Transparent, w.Brain.skins[35]!.Shader);
        Assert.Equal(ShaderKind.Transparent, w.Brain.manes[1]!.Shader);
    }
}
