/*
 * Checks the clips that Sounds hands out for length, loudness and reuse, and runs MenuArtBuilder
 * on an Engine of its own so that the textures and audio sources it makes can be inspected.
 */
using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.World.Content.Audio;
using Qel.World.Content.Menu;

namespace Qel.World.Tests.Content;

public class SoundAndMenuTests
{
    [Fact]
    public void Every_sound_is_short_soft_and_clean()
    {
        Assert.True(Sounds.Names.Count() >= 25);
        foreach (var name in Sounds.Names.ToList())
        {
            var clip = Sounds.Get(name);
            Assert.True(clip.SampleRate is 22050 or 44100);
            Assert.InRange(clip.Length, 0.03f, 30f);
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.True(float.IsFinite(peak), $"{name} has broken samples");
            Assert.InRange(peak, 0.2f, 0.75f);
        }
        // nothing louder than the click
        float click = Sounds.Get("click").Samples.Max(MathF.Abs);
        // The click's own peak is the limit, and the 1e-4 lets a sound at the same level pass
        // despite float rounding.
        Assert.All(Sounds.Names.ToList(), n => Assert.True(Sounds.Get(n).Samples.Max(MathF.Abs) <= click + 1e-4f, n));
    }

    [Fact]
    public void Voices_differ_per_voriv_and_repeat_for_the_same_one()
    {
        // Asking twice must return the very same clip object, not an equal one made again; between
        // two names a different sample count is enough.
        Assert.Same(Sounds.Voice("mac"), Sounds.Voice("mac"));
        Assert.NotEqual(Sounds.Voice("mac").Samples.Length, Sounds.Voice("foal").Samples.Length);
    }

    [Fact]
    public void Unknown_sound_names_fail_loudly()
    {
        Assert.Throws<KeyNotFoundException>(() => Sounds.Get("no such sound"));
    }

    [Fact]
    public void Menu_art_has_its_pictures_and_three_sound_objects()
    {
        var e = new Engine(2);
        var art = MenuArtBuilder.Build(e);
        foreach (var style in MenuArtBuilder.Styles)
        {
            var t = art.Texture(style);
            Assert.Contains(t.Pixels, p => p.A == 255);
        }
        Assert.Equal(3, art.gameObjects.Length);
        // Order matters: index 2 must be the looping sound, already playing once Build returns,
        // and index 0 must not loop.
        var sources = art.gameObjects.Select(g => g!.GetComponent<AudioSource>()!).ToArray();
        Assert.All(sources, s => Assert.NotNull(s.Clip));
        Assert.True(sources[2].Loop);
        Assert.True(sources[2].IsPlaying);
        Assert.False(sources[0].Loop);
        // the horse pictures are silhouettes on a clear ground
        Assert.Contains(art.Texture("horsePose1").Pixels, p => p.A == 0);
    }
}
