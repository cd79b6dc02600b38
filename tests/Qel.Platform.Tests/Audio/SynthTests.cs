/*
 * Checks the static SoundSynth functions on small arrays whose results can be worked out by hand.
 * Low sample rates keep the index arithmetic simple, for example 10 per second for placing parts.
 * Pitch is measured by counting sign changes and loudness by the Rms helper.
 */
using Qel.Platform.Audio;

namespace Qel.Platform.Tests.Audio;

public sealed class SynthTests
{
    [Theory]
    [InlineData(Waveform.Sine, 440)]
    [InlineData(Waveform.Square, 220)]
    [InlineData(Waveform.Triangle, 1000)]
    [InlineData(Waveform.Saw, 100)]
    [InlineData(Waveform.SoftSquare, 330)]
    public void Oscillators_have_their_frequency_length_and_range(Waveform wave, float hz)
    {
        // Half a second at 8000 samples per second is 4000 samples. It holds hz / 2 cycles, so the
        // crossings counted below equal hz: 50 cycles of the 100 Hz saw give 100.
        var s = SoundSynth.Tone(wave, hz, 0.5f, 0.8f, 8000);
        Assert.Equal(4000, s.Length);
        Assert.All(s, v => Assert.InRange(v, -0.8f, 0.8f));
        // Two sign changes per cycle (a saw changes sign once going up and once when it drops).
        Assert.InRange(Signal.ZeroCrossings(s), hz - 2, hz + 2);
    }

    [Fact]
    public void Sweep_rises_in_pitch()
    {
        var s = SoundSynth.Sweep(Waveform.Sine, t => 200 + 1600 * t, 1f, 1f, 16000);
        // The first quarter averages 400 Hz and the last 1600 Hz, or about 200 against 800
        // crossings, well clear of the factor of two.
        int first = Signal.ZeroCrossings(s[..4000]), last = Signal.ZeroCrossings(s[^4000..]);
        Assert.True(last > first * 2, $"{first} -> {last}");
    }

    [Fact]
    public void Envelope_attacks_sustains_and_releases_to_silence()
    {
        // Attack and decay take 0.1 seconds each, the sustain level is 0.5 and the release takes
        // 0.2. In a one second note the release starts at 0.8, so 0.9 is halfway down, at 0.25.
        var env = new Adsr(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0, SoundSynth.EnvelopeAt(env, 0, 1), 3);
        Assert.Equal(0.5f, SoundSynth.EnvelopeAt(env, 0.05f, 1), 3);
        Assert.Equal(1, SoundSynth.EnvelopeAt(env, 0.1f, 1), 3);
        Assert.Equal(0.5f, SoundSynth.EnvelopeAt(env, 0.5f, 1), 3);
        Assert.Equal(0.25f, SoundSynth.EnvelopeAt(env, 0.9f, 1), 3);
        Assert.Equal(0, SoundSynth.EnvelopeAt(env, 1f, 1), 3);
        Assert.Equal(0, SoundSynth.EnvelopeAt(env, -0.1f, 1), 3);
        // A note shorter than attack plus release still ends silent and never exceeds 1.
        for (float t = 0; t < 0.15f; t += 0.01f) Assert.InRange(SoundSynth.EnvelopeAt(env, t, 0.15f), 0, 1);
        var shaped = SoundSynth.Envelope(SoundSynth.Square(100, 1, 1, 1000), env, 1000);
        Assert.True(MathF.Abs(shaped[^1]) < 0.01f && MathF.Abs(shaped[500]) == 0.5f);
    }

    [Fact]
    public void Low_pass_tames_noise_but_passes_slow_signals()
    {
        var noise = SoundSynth.Noise(1, seed: 4, sampleRate: 8000);
        Assert.Equal(noise, SoundSynth.Noise(1, seed: 4, sampleRate: 8000));
        var filtered = SoundSynth.LowPass(noise, 200, 8000);
        Assert.True(Rms(filtered) < Rms(noise) * 0.4f);
        var slow = SoundSynth.Sine(20, 1, 1, 8000);
        Assert.True(Rms(SoundSynth.LowPass(slow, 2000, 8000)) > Rms(slow) * 0.95f);
        // A cutoff of 0 lets nothing through, so the result is pure silence.
        Assert.All(SoundSynth.LowPass(noise, 0, 8000), v => Assert.Equal(0, v));
    }

    /// <summary>
    /// Root mean square, a measure of loudness that ignores sign. The array must not be empty, or
    /// the division gives NaN.
    /// </summary>
    static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    [Fact]
    public void Mixing_clips_and_places_parts_in_time()
    {
        // The first samples add up to 1.3 and are clipped to 1. The shorter part counts as silence
        // after its end.
        var mix = SoundSynth.Mix([0.8f, 0.8f, -0.5f], [0.5f]);
        Assert.Equal([1f, 0.8f, -0.5f], mix);
        var target = new float[10];
        // At 10 samples per second, 0.8 seconds is index 8, so two of the three samples fit, each
        // halved by the gain, and the third is dropped.
        SoundSynth.AddAt(target, [1f, 1f, 1f], 0.8f, 0.5f, sampleRate: 10);
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, 0.5f, 0.5f], target);
        Assert.Equal(5, SoundSynth.Concat([1f, 2f], [3f, 4f, 5f]).Length);
        Assert.Equal(0.9f, SoundSynth.Normalize([0.1f, -0.3f]).Select(MathF.Abs).Max(), 4);
        // Silence has no peak to scale by and must stay zero.
        Assert.All(SoundSynth.Normalize(new float[4]), v => Assert.Equal(0, v));
        // The argument counts semitones above 440 Hz, so 12 is one octave up.
        Assert.Equal(880, SoundSynth.NoteFrequency(12), 2);
        var clip = SoundSynth.ToClip("beep", SoundSynth.Sine(440, 0.25f));
        Assert.Equal(0.25f, clip.Length, 3);
    }
}
