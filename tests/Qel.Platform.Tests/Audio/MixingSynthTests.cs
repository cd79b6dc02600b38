/*
 * Renders short sounds through the chained Synth calls and checks their timing, pitch, level and
 * repeatability. Pitch is judged by counting sign changes with Signal.ZeroCrossings, so no
 * reference recordings are needed. Noise is compared by seed, which makes exact equality possible.
 */
using Qel.Platform.Audio;

namespace Qel.Platform.Tests.Audio;

public sealed class MixingSynthTests
{
    [Theory]
    [InlineData(Waveform.Sine, 440)]
    [InlineData(Waveform.Triangle, 300)]
    [InlineData(Waveform.SoftSquare, 200)]
    public void A_tone_starts_at_its_time_with_its_pitch(Waveform shape, float hz)
    {
        var s = new Synth(1f).Tone(0.5f, 0.5f, _ => hz, _ => 1, 0.5f, shape);
        int start = Synth.Rate / 2;
        Assert.All(s.Samples[..start], v => Assert.Equal(0, v));
        // The tone fills the last half second, and two crossings per cycle over half a second come
        // to hz: 440 Hz gives 220 cycles and 440 crossings.
        Assert.InRange(Signal.ZeroCrossings(s.Samples.AsSpan(start)), hz - 2, hz + 2);
        Assert.All(s.Samples, v => Assert.InRange(v, -0.5f, 0.5f));
    }

    [Fact]
    public void Voices_past_the_end_are_cut_and_the_clip_is_normalised_and_faded()
    {
        // The first note runs far past the 0.2 second end and the second begins before zero.
        var s = new Synth(0.2f).Note(0.1f, 5f, 440, 3f).Note(-0.05f, 0.1f, 660, 3f);
        Assert.Equal((int)(0.2f * Synth.Rate), s.Samples.Length);
        var clip = s.ToClip("beep", 0.6f);
        Assert.Equal(Synth.Rate, clip.SampleRate);
        Assert.Equal(0.6f, clip.Samples.Max(MathF.Abs), 3);
        Assert.Equal(0, clip.Samples[^1], 3);
        // A loop fades in instead, so it joins itself without a click, and keeps its end.
        var loop = new Synth(0.2f).Tone(0, 0.2f, _ => 440, _ => 1).ToClip("loop", 0.6f, loop: true);
        Assert.Equal(0, loop.Samples[0]);
        Assert.True(MathF.Abs(loop.Samples[^20..].Max(MathF.Abs)) > 0.1f);
    }

    [Fact]
    public void Hiss_is_repeatable_per_seed_and_softening_tames_it()
    {
        float[] Hiss(int seed) => new Synth(0.5f, seed).Hiss(0, 0.5f, _ => 8000, _ => 1).Samples;
        Assert.Equal(Hiss(3), Hiss(3));
        Assert.NotEqual(Hiss(3), Hiss(4));
        var bright = Hiss(5);
        // The filter overwrites its input, so it works on a copy and bright stays available for
        // comparison.
        var soft = (float[])bright.Clone();
        SoundSynth.LowPassInPlace(soft, 300, Synth.Rate);
        Assert.True(Signal.ZeroCrossings(soft) < Signal.ZeroCrossings(bright) / 3, $"{Signal.ZeroCrossings(bright)} -> {Signal.ZeroCrossings(soft)}");
        Assert.Equal(soft, new Synth(0.5f, 5).Hiss(0, 0.5f, _ => 8000, _ => 1).Soften(300).Samples);
    }

    /// <summary>
    /// Twelve notes double the pitch from note 69 at 440 Hz, so note 60 is 440 · 2^(-9/12), about
    /// 261.63 Hz.
    /// </summary>
    [Theory]
    [InlineData(69, 440f)]
    [InlineData(81, 880f)]
    [InlineData(57, 220f)]
    [InlineData(60, 261.63f)]
    public void Midi_notes_have_their_pitch(int note, float hz) => Assert.Equal(hz, Synth.Midi(note), 2);
}
