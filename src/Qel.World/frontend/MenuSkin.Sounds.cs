using Qel.Platform.Audio;

namespace Qel.World;

// The front end's stand-in sounds, synthesized: a soft click, a start-up chime, a rising swoosh before a
// scene change and a calm music loop.
public static partial class MenuSkin
{
    public const int sampleRate = 22050;

    static readonly Lazy<AudioClip> ClickClip = new(() => Synth("click", 0.06f, (t, _) =>
        0.35f * MathF.Sin(2 * MathF.PI * 880 * t) * MathF.Exp(-t * 70)));

    static readonly Lazy<AudioClip> StartClip = new(() =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        return Synth("menu start", 1.1f, (t, _) =>
        {
            float sum = 0;
            for (int i = 0; i < notes.Length; i++)
            {
                float local = t - i * 0.12f;
                if (local < 0) continue;
                sum += Bell(notes[i], local) * 0.22f;
            }
            return sum;
        });
    });

    static readonly Lazy<AudioClip> LeaveClip = new(() =>
    {
        var noise = new Random(7);
        float low = 0;
        return Synth("menu leave", 0.7f, (t, length) =>
        {
            float k = t / length;
            // Noise through a one-pole filter that opens as it rises, under a gliding tone.
            low += (float)(noise.NextDouble() * 2 - 1 - low) * (0.05f + 0.3f * k);
            float glide = MathF.Sin(2 * MathF.PI * (300 * t + 450 * t * k));
            return (low * 0.25f + glide * 0.1f) * MathF.Sin(MathF.PI * k);
        });
    });

    static readonly Lazy<AudioClip> MusicClip = new(() =>
    {
        // Four chords of two seconds (C, A minor, F, G) with a slow pad and a soft plucked line on top.
        float[][] chords =
        [
            [261.63f, 329.63f, 392.00f], [220.00f, 261.63f, 329.63f], [174.61f, 220.00f, 261.63f], [196.00f, 246.94f, 293.66f],
        ];
        float[] melody = [659.25f, 783.99f, 659.25f, 587.33f, 523.25f, 659.25f, 523.25f, 440.00f,
                          440.00f, 523.25f, 587.33f, 523.25f, 493.88f, 587.33f, 493.88f, 392.00f];
        return Synth("menu music", 8f, (t, _) =>
        {
            int bar = Math.Min(3, (int)(t / 2));
            float inBar = t - bar * 2;
            float pad = 0;
            foreach (var f in chords[bar]) pad += MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t);
            // Fades in and out inside each bar, so the loop and the chord changes never click.
            float swell = MathF.Min(1, inBar / 0.4f) * MathF.Min(1, (2 - inBar) / 0.4f);
            int step = Math.Min(melody.Length - 1, (int)(t / 0.5f));
            float note = t - step * 0.5f;
            return pad * swell * 0.035f + Bell(melody[step], note) * 0.08f;
        });
    });

    public static AudioClip Click() => ClickClip.Value;
    public static AudioClip StartChime() => StartClip.Value;
    public static AudioClip LeaveSwoosh() => LeaveClip.Value;
    public static AudioClip Music() => MusicClip.Value;

    static float Bell(float frequency, float t) =>
        (MathF.Sin(2 * MathF.PI * frequency * t) + 0.25f * MathF.Sin(4 * MathF.PI * frequency * t)) * MathF.Exp(-t * 5) *
        MathF.Min(1, t / 0.005f);

    static AudioClip Synth(string name, float seconds, Func<float, float, float> sample)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(sample(i / (float)sampleRate, seconds), -1f, 1f);
        return new AudioClip(name, samples, sampleRate);
    }
}
