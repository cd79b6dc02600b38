namespace Qel.Platform.Audio;

/// <summary>Oscillator shapes; a soft square is a sine driven into saturation (rounder than a square).</summary>
public enum Waveform { Sine, Square, Triangle, Saw, SoftSquare }

/// <summary>Attack, decay and release in seconds; sustain a level from 0 to 1 held until the release.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release);

/// <summary>White noise from -1 to 1 as a stream (xorshift): cheap, and the same for the same seed.</summary>
public struct NoiseStream
{
    uint _state;

    public NoiseStream(int seed) => _state = (uint)(seed * 2654435761u + 1);

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state & 0xFFFFFF) / (float)0xFFFFFF * 2 - 1;
    }
}

/// <summary>Sound made in code (hoof beats, neighs, fanfares, music loops): oscillators, noise, an
/// envelope, a low-pass filter and mixing. Pure functions over mono samples from -1 to 1.</summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    static int Count(float seconds, int rate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[Count(seconds, sampleRate)];

    /// <summary>One value of a waveform at a phase in cycles.</summary>
    public static float Oscillator(Waveform wave, double phase)
    {
        float p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Waveform.Sine => MathF.Sin(p * MathF.Tau),
            Waveform.Square => p < 0.5f ? 1f : -1f,
            Waveform.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
            Waveform.SoftSquare => MathF.Tanh(MathF.Sin(p * MathF.Tau) * 3) * 0.8f,
            _ => 2 * p - 1,
        };
    }

    public static float[] Tone(Waveform wave, float frequency, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(wave, _ => frequency, seconds, amplitude, sampleRate);

    public static float[] Sine(float frequency, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Tone(Waveform.Sine, frequency, seconds, amplitude, sampleRate);

    public static float[] Square(float frequency, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Tone(Waveform.Square, frequency, seconds, amplitude, sampleRate);

    /// <summary>A tone whose frequency follows a function of time in seconds (swooshes, the whinny's
    /// wobbling pitch); the phase stays continuous.</summary>
    public static float[] Sweep(Waveform wave, Func<float, float> frequencyAt, float seconds, float amplitude = 1f,
        int sampleRate = DefaultSampleRate)
    {
        var s = new float[Count(seconds, sampleRate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = Oscillator(wave, phase) * amplitude;
            phase += frequencyAt(i / (float)sampleRate) / sampleRate;
        }
        return s;
    }

    /// <summary>White noise, the same for the same seed.</summary>
    public static float[] Noise(float seconds, int seed = 0, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var noise = new NoiseStream(seed);
        var s = new float[Count(seconds, sampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = noise.Next() * amplitude;
        return s;
    }

    /// <summary>The envelope's gain at a time, for a note of <paramref name="length"/> seconds
    /// (the release ends at the note's end).</summary>
    public static float EnvelopeAt(Adsr env, float time, float length)
    {
        if (time < 0 || time >= length) return 0;
        float releaseStart = MathF.Max(0, length - env.Release);
        if (env.Release > 0 && time >= releaseStart)
            return Math.Clamp(AttackDecaySustain(env, releaseStart) * (1 - (time - releaseStart) / env.Release), 0, 1);
        return Math.Clamp(AttackDecaySustain(env, time), 0, 1);
    }

    static float AttackDecaySustain(Adsr env, float t)
    {
        if (t < env.Attack) return t / env.Attack;
        t -= env.Attack;
        if (t < env.Decay) return 1 - (1 - env.Sustain) * t / env.Decay;
        return env.Sustain;
    }

    /// <summary>A copy shaped by the envelope over the samples' whole length.</summary>
    public static float[] Envelope(float[] samples, Adsr env, int sampleRate = DefaultSampleRate)
    {
        var s = new float[samples.Length];
        float length = samples.Length / (float)sampleRate;
        for (int i = 0; i < s.Length; i++) s[i] = samples[i] * EnvelopeAt(env, i / (float)sampleRate, length);
        return s;
    }

    /// <summary>A one-pole low-pass filter: softens noise into thuds and takes the edge off squares.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        var s = (float[])samples.Clone();
        LowPassInPlace(s, cutoffHz, sampleRate);
        return s;
    }

    /// <summary>The low-pass over the samples themselves; a cut-off of 0 or below silences them.</summary>
    public static void LowPassInPlace(float[] samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        float a = LowPassCoefficient(cutoffHz, sampleRate), y = 0;
        for (int i = 0; i < samples.Length; i++) samples[i] = y += (samples[i] - y) * a;
    }

    /// <summary>How far a one-pole filter moves towards each new sample for a cut-off (exact for its decay).</summary>
    public static float LowPassCoefficient(float cutoffHz, int sampleRate) =>
        cutoffHz <= 0 ? 0 : 1 - MathF.Exp(-MathF.Tau * cutoffHz / sampleRate);

    public static float[] Gain(float[] samples, float gain)
    {
        var s = new float[samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = samples[i] * gain;
        return s;
    }

    /// <summary>The sum of the parts, as long as the longest, clipped to -1..1.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var s = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }

    /// <summary>Adds a part into the target starting at a time, growing nothing: what falls past the end is cut.</summary>
    public static void AddAt(float[] target, float[] part, float atSeconds, float gain = 1f, int sampleRate = DefaultSampleRate)
    {
        int start = Count(atSeconds, sampleRate);
        for (int i = 0; i < part.Length && start + i < target.Length; i++)
            if (start + i >= 0) target[start + i] += part[i] * gain;
    }

    public static float[] Concat(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(s, at);
            at += p.Length;
        }
        return s;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        float max = 0;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        return max < 1e-9f ? (float[])samples.Clone() : Gain(samples, peak / max);
    }

    /// <summary>The frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float NoteFrequency(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    public static AudioClip ToClip(string name, float[] samples, int sampleRate = DefaultSampleRate) => new(name, samples, sampleRate);
}
