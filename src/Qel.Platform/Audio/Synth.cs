namespace Qel.Platform.Audio;

/// <summary>A mixing buffer for whole sounds: voices (tones, filtered noise, thuds) are added at their
/// times, then the mix is softened, normalised to a peak and turned into a clip. Times in seconds,
/// frequencies in hertz. The waveforms and filters are <see cref="SoundSynth"/>'s.</summary>
public sealed class Synth
{
    public const int Rate = 22050;
    readonly float[] _buffer;
    NoiseStream _noise;

    public Synth(float seconds, int seed = 1)
    {
        _buffer = new float[Math.Max(1, (int)(seconds * Rate))];
        _noise = new NoiseStream(seed);
    }

    public float[] Samples => _buffer;
    public float Seconds => _buffer.Length / (float)Rate;

    /// <summary>The next value of the buffer's own noise stream (-1 to 1).</summary>
    public float NextNoise() => _noise.Next();

    /// <summary>Attack-decay envelope: rises over attack, then falls exponentially with the decay time.</summary>
    public static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / MathF.Max(1e-4f, decay));

    /// <summary>A tone whose frequency follows a function of time, shaped by an envelope.</summary>
    public Synth Tone(float start, float length, Func<float, float> frequency, Func<float, float> envelope, float gain = 1f,
        Waveform shape = Waveform.Sine)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < _buffer.Length; i++)
        {
            if (s0 + i < 0) continue;
            float t = i / (float)Rate;
            phase += frequency(t) / Rate;
            _buffer[s0 + i] += SoundSynth.Oscillator(shape, phase) * envelope(t) * gain;
        }
        return this;
    }

    public Synth Note(float start, float length, float freq, float gain = 0.5f, Waveform shape = Waveform.Sine, float attack = 0.01f, float decay = 0.25f) =>
        Tone(start, length, _ => freq, t => Env(t, attack, decay) * MathF.Min(1, (length - t) * 40), gain, shape);

    /// <summary>Noise through a one-pole low-pass whose cut-off follows a function of time.</summary>
    public Synth Hiss(float start, float length, Func<float, float> cutoff, Func<float, float> envelope, float gain = 1f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float y = 0, y2 = 0;
        for (int i = 0; i < n && s0 + i < _buffer.Length; i++)
        {
            if (s0 + i < 0) continue;
            float t = i / (float)Rate;
            float a = SoundSynth.LowPassCoefficient(cutoff(t), Rate);
            y += (NextNoise() - y) * a;
            y2 += (y - y2) * a;
            _buffer[s0 + i] += y2 * envelope(t) * gain;
        }
        return this;
    }

    /// <summary>A soft thud: a falling low sine with a little filtered noise on top.</summary>
    public Synth Thud(float start, float freq, float length, float gain = 1f)
    {
        Tone(start, length, t => freq * (1 + 1.5f * MathF.Exp(-t * 30)), t => Env(t, 0.003f, length / 4), gain);
        return Hiss(start, length * 0.6f, _ => 900, t => Env(t, 0.002f, length / 8), gain * 0.8f);
    }

    /// <summary>Gentle whole-buffer low-pass to take the edge off.</summary>
    public Synth Soften(float cutoff)
    {
        SoundSynth.LowPassInPlace(_buffer, cutoff, Rate);
        return this;
    }

    /// <summary>Scales to a peak, fades the last few milliseconds, and makes the clip.</summary>
    public AudioClip ToClip(string name, float peak = 0.7f, bool loop = false)
    {
        float max = 1e-6f;
        foreach (var v in _buffer) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        int fade = loop ? 0 : Math.Min(_buffer.Length, Rate / 100);
        var outp = new float[_buffer.Length];
        for (int i = 0; i < outp.Length; i++)
        {
            float f = i >= outp.Length - fade ? (outp.Length - i) / (float)fade : 1;
            if (loop && i < Rate / 200) f = i / (Rate / 200f);
            outp[i] = Math.Clamp(_buffer[i] * k * f, -1, 1);
        }
        return SoundSynth.ToClip(name, outp, Rate);
    }

    /// <summary>The frequency of a MIDI note number (69 is A4).</summary>
    public static float Midi(int note) => SoundSynth.NoteFrequency(note - 69);
}
