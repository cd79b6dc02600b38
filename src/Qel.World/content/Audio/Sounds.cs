/*
 * Builds the game's sound effects and music in code and hands them out as clips by name. The
 * static constructor only registers a maker under each name; the synthesis runs when Get or Voice
 * first reads that entry's Lazy, and later calls return the same clip. A maker opens a Synth with
 * a length in seconds and a fixed seed, layers thuds, hisses, tones and notes on it at given start
 * times, and turns the result into a clip. Voice is the one path that adds entries after start,
 * under a "voice " prefix that keeps them apart from the fixed names.
 */
using System.Collections.Concurrent;
using Qel.Platform.Audio;
using Qel.Platform.Rendering.Procedural;

namespace Qel.World.Content.Audio;

/// <summary>Every sound of the game, synthesized once per run on first use. Soft and short: hooves are
/// filtered noise, the neigh a frequency-modulated whinny, music light loops of a few bars.</summary>
public static class Sounds
{
    /// <summary>
    /// The Lazy lets a clip be made once even when several threads ask together: GetOrAdd may build
    /// a spare Lazy in a race, but only the stored one is read. A maker that throws has its
    /// exception kept and thrown again on later reads.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Bank = new();

    static Sounds()
    {
        Add("hoof ground", HoofGround);
        Add("hoof water", HoofWater);
        Add("jump", Jump);
        Add("get up", GetUp);
        Add("fall big", () => Fall(true));
        Add("fall small", () => Fall(false));
        for (int i = 0; i < 3; i++)
        {
            // The lambdas run long after the loop has ended, so each needs its own copy; capturing
            // i would give them all the final value 3.
            int k = i;
            Add("bump " + (i + 1), () => Bump(k));
            Add("push " + (i + 1), () => Push(k));
        }
        Add("neigh", () => Neigh("neigh", 1f, 1));
        Add("paw", Paw);
        Add("kick", Kick);
        Add("scratch", Scratch);
        Add("sleep", Sleep);
        Add("play dead", PlayDead);
        Add("dance music", DanceMusic);
        Add("bell", Bell);
        Add("fanfare", Fanfare);
        Add("fire", Fire);
        Add("click", Click);
        Add("menu music", MenuMusic);
        Add("start up", StartUp);
        Add("scene change", SceneChange);
        Add("rain", Rain);
    }

    /// <summary>
    /// TryAdd ignores a name that is already present, so the first maker registered under a name
    /// wins without an error.
    /// </summary>
    static void Add(string name, Func<AudioClip> make) => Bank.TryAdd(name, new Lazy<AudioClip>(make));

    /// <summary>
    /// Lists registered names whether or not their clips have been made, and grows as Voice adds
    /// horses.
    /// </summary>
    public static IEnumerable<string> Names => Bank.Keys;

    /// <summary>A clip by name; unknown names throw, so a typo fails at once.</summary>
    public static AudioClip Get(string name) => Bank[name].Value;

    /// <summary>A vOriv horse's own greeting: a neigh with its own pitch and length.</summary>
    public static AudioClip Voice(string name)
    {
        // A hand-written hash gives a name the same voice in every run, which string.GetHashCode
        // does not. "foal" hashes to 3148468: remainder 7 by 9 gives pitch 0.8 + 0.42, plus 0.35
        // for a young horse, so 1.57; remainder 42 by 97 gives seed 45. An empty name hashes to 0
        // and gets pitch 0.8 and seed 3.
        int h = 0;
        foreach (char c in name) h = h * 31 + c;
        float pitch = 0.8f + (Math.Abs(h) % 9) * 0.06f;
        if (name is "filly" or "foal") pitch += 0.35f;
        string key = "voice " + name;
        return Bank.GetOrAdd(key, k => new Lazy<AudioClip>(() => Neigh(k, pitch, Math.Abs(h) % 97 + 3))).Value;
    }

    static AudioClip HoofGround()
    {
        // one loop of four soft beats; the controller sets pitch by speed
        var s = new Synth(0.8f, 11);
        // The gaps are uneven (0.19, 0.22, 0.19, then 0.2 back to the loop's start), which gives a
        // gait rather than a metronome.
        float[] beats = { 0f, 0.19f, 0.41f, 0.6f };
        for (int i = 0; i < beats.Length; i++)
        {
            s.Thud(beats[i], 95 + i * 7, 0.12f, 0.9f);
            s.Hiss(beats[i], 0.05f, _ => 2200, t => Synth.Env(t, 0.001f, 0.012f), 0.25f);
        }
        return s.Soften(3500).ToClip("hoof ground", 0.5f, loop: true);
    }

    /// <summary>
    /// Four even beats 0.2 s apart, the last gap closing the 0.8 s loop. Each splash falls from
    /// 2500 to 1060 over its 0.18 s while a faint rising blip follows 0.02 s later.
    /// </summary>
    static AudioClip HoofWater()
    {
        var s = new Synth(0.8f, 12);
        float[] beats = { 0f, 0.2f, 0.4f, 0.6f };
        foreach (var b in beats)
        {
            s.Hiss(b, 0.18f, t => 2500 - t * 8000, t => Synth.Env(t, 0.004f, 0.05f), 0.8f);
            s.Tone(b + 0.02f, 0.08f, t => 600 + t * 3000, t => Synth.Env(t, 0.002f, 0.02f), 0.15f);
        }
        return s.Soften(5000).ToClip("hoof water", 0.45f, loop: true);
    }

    /// <summary>A steady shower: soft broadband noise with scattered drops, looping without a seam.</summary>
    static AudioClip Rain()
    {
        var s = new Synth(3f, 41);
        s.Hiss(0, 3f, _ => 2600, _ => 1f, 0.35f);
        for (int i = 0; i < 90; i++)
        {
            // One drop per thirtieth of a second, each delayed by noise. With noise between -1 and
            // 1 the delay stays within 0 to 0.03 s, less than the 0.033 s spacing, so drops
            // scatter but never bunch or swap order.
            float at = i * 3f / 90 + (s.NextNoise() * 0.5f + 0.5f) * 0.03f;
            s.Hiss(at, 0.03f, _ => 4200, t => Synth.Env(t, 0.001f, 0.01f), 0.35f);
        }
        return s.Soften(5000).ToClip("rain", 0.35f, loop: true);
    }

    /// <summary>
    /// The half-sine envelope is zero at both ends of the 0.35 s and full in the middle, so the
    /// rush of air starts and stops without a click.
    /// </summary>
    static AudioClip Jump()
    {
        var s = new Synth(0.35f, 13);
        s.Hiss(0, 0.35f, t => 400 + t * 6000, t => MathF.Sin(MathF.PI * t / 0.35f), 1f);
        s.Tone(0, 0.3f, t => 220 + t * 900, t => Synth.Env(t, 0.03f, 0.12f), 0.25f);
        return s.ToClip("jump", 0.5f);
    }

    /// <summary>
    /// The voice enters at 0.18 s, before the 0.25 s snort is over, so the two join. Its wobble is
    /// multiplied by t and so grows from nothing to about 60 either side of the rising pitch.
    /// </summary>
    static AudioClip GetUp()
    {
        var s = new Synth(0.7f, 14);
        s.Hiss(0, 0.25f, _ => 1400, t => Synth.Env(t, 0.02f, 0.08f), 0.8f); // a snort
        s.Tone(0.18f, 0.5f, t => 330 + 120 * MathF.Sin(t * 40) * t + t * 200, t => Synth.Env(t, 0.03f, 0.18f), 0.5f, Waveform.Triangle);
        return s.Soften(4000).ToClip("get up", 0.55f);
    }

    static AudioClip Fall(bool big)
    {
        var s = new Synth(big ? 0.9f : 0.5f, big ? 15 : 16);
        s.Thud(0, big ? 55 : 80, big ? 0.7f : 0.35f, 1f);
        if (big) s.Thud(0.18f, 70, 0.4f, 0.5f);
        s.Hiss(0, 0.3f, _ => 700, t => Synth.Env(t, 0.002f, 0.08f), 0.5f);
        return s.Soften(2500).ToClip(big ? "fall big" : "fall small", big ? 0.65f : 0.55f);
    }

    static AudioClip Bump(int k)
    {
        var s = new Synth(0.3f, 20 + k);
        s.Thud(0, 90 + k * 25, 0.22f, 1f);
        return s.Soften(3000).ToClip("bump " + (k + 1), 0.5f);
    }

    static AudioClip Push(int k)
    {
        var s = new Synth(0.35f, 30 + k);
        s.Thud(0, 120 + k * 30, 0.2f, 0.8f);
        s.Hiss(0.01f, 0.25f, t => 1800 - t * 3000, t => Synth.Env(t, 0.01f, 0.07f), 0.4f); // a scuff as it slides away
        return s.Soften(4000).ToClip("push " + (k + 1), 0.5f);
    }

    /// <summary>A whinny: a voice sweeping up then wobbling down, with a vibrato that widens.</summary>
    static AudioClip Neigh(string name, float pitch, int seed)
    {
        // Higher voices are shorter: pitch 1 lasts 1.1 s, pitch 1.57 about 0.88 s. The pitch must
        // be above zero. The extra 0.1 s on the Synth leaves a silent tail.
        float len = 1.1f / MathF.Sqrt(pitch);
        var s = new Synth(len + 0.1f, seed);
        Func<float, float> f = t =>
        {
            // x is the share of the whinny already played. The contour climbs from 500 to 1000 in
            // the first 15 percent, then falls to 490 at the end, while the vibrato's depth grows
            // from 30 to 150; pitch scales both.
            float x = t / len;
            float contour = x < 0.15f ? 500 + x / 0.15f * 500 : 1000 - (x - 0.15f) * 600;
            return pitch * (contour + MathF.Sin(t * MathF.Tau * (9 + 6 * x)) * (30 + 120 * x));
        };
        // A 0.04 s attack and a straight fade that reaches zero at len, with a tremolo between 0.6
        // and 1. The outer Max keeps the level from going negative past the end.
        Func<float, float> env = t => MathF.Min(1, t / 0.04f) * MathF.Max(0, 1 - t / len) * (0.8f + 0.2f * MathF.Sin(t * 30));
        s.Tone(0, len, f, env, 0.5f, Waveform.Triangle);
        // Slightly more than an octave above, so it beats against the main voice instead of fusing
        // with it.
        s.Tone(0, len, t => f(t) * 2.01f, env, 0.15f);
        s.Hiss(0, len, _ => 3000, t => env(t) * 0.3f, 0.3f); // breath
        return s.Soften(3200).ToClip(name, 0.55f);
    }

    /// <summary>
    /// Three strokes 0.42 s apart; in each the hoof lands 0.2 s into the scrape, just before the
    /// scrape ends.
    /// </summary>
    static AudioClip Paw()
    {
        var s = new Synth(1.3f, 40);
        for (int i = 0; i < 3; i++)
        {
            float t0 = i * 0.42f;
            s.Hiss(t0, 0.25f, t => 900 + t * 1500, t => Synth.Env(t, 0.03f, 0.06f), 0.8f);
            s.Thud(t0 + 0.2f, 110, 0.12f, 0.5f);
        }
        return s.Soften(3500).ToClip("paw", 0.5f);
    }

    /// <summary>
    /// The swish lasts exactly until the thud at 0.2 s; change one time and the other must follow.
    /// </summary>
    static AudioClip Kick()
    {
        var s = new Synth(0.6f, 41);
        s.Hiss(0, 0.2f, t => 500 + t * 8000, t => MathF.Sin(MathF.PI * t / 0.2f), 0.6f);
        s.Thud(0.2f, 85, 0.35f, 1f);
        return s.Soften(3000).ToClip("kick", 0.55f);
    }

    static AudioClip Scratch()
    {
        var s = new Synth(1.2f, 42);
        for (int i = 0; i < 8; i++) s.Hiss(i * 0.13f, 0.1f, _ => 2600, t => Synth.Env(t, 0.01f, 0.03f), 0.7f);
        return s.Soften(4500).ToClip("scratch", 0.4f);
    }

    /// <summary>
    /// Two breaths of 0.9 s, each followed by 0.6 s of quiet, fill the 3 s, so the clip can be
    /// replayed end to end at an even pace.
    /// </summary>
    static AudioClip Sleep()
    {
        var s = new Synth(3f, 43);
        for (int i = 0; i < 2; i++)
        {
            float t0 = i * 1.5f;
            s.Hiss(t0, 0.9f, t => 300 + 200 * MathF.Sin(t * 3), t => MathF.Sin(MathF.PI * t / 0.9f), 0.9f); // breath in, a soft snore
            s.Tone(t0, 0.9f, t => 70 + 10 * MathF.Sin(t * 40), t => MathF.Sin(MathF.PI * t / 0.9f) * 0.5f, 0.3f);
        }
        return s.Soften(1500).ToClip("sleep", 0.4f);
    }

    static AudioClip PlayDead()
    {
        var s = new Synth(1.4f, 44);
        int[] notes = { 67, 66, 65, 60 };
        for (int i = 0; i < notes.Length; i++) s.Note(i * 0.28f, i == 3 ? 0.6f : 0.3f, Synth.Midi(notes[i]), 0.4f, Waveform.Triangle, 0.02f, i == 3 ? 0.4f : 0.2f);
        s.Thud(1.15f, 70, 0.25f, 0.5f);
        return s.Soften(4000).ToClip("play dead", 0.5f);
    }

    /// <summary>
    /// The progression is C, A minor, F, G, with the bass two octaves under each chord's first
    /// note. The arpeggio plays eight half-beats over three chord notes, so the index runs 0 1 2 0
    /// 1 2 0 1 and starts afresh each bar.
    /// </summary>
    static AudioClip DanceMusic()
    {
        // four bars at 120 beats a minute: bass, a plucked arpeggio and a soft hat
        const float beat = 0.5f;
        var s = new Synth(beat * 16, 45);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        for (int bar = 0; bar < 4; bar++)
        {
            var c = chords[bar];
            for (int b = 0; b < 4; b++)
            {
                float t0 = (bar * 4 + b) * beat;
                s.Note(t0, beat * 0.9f, Synth.Midi(c[0] - 24), 0.45f, Waveform.Triangle, 0.01f, 0.25f);
                s.Thud(t0, 60, 0.15f, b % 2 == 0 ? 0.5f : 0.2f);
                s.Hiss(t0 + beat / 2, 0.05f, _ => 6000, t => Synth.Env(t, 0.001f, 0.015f), 0.12f);
                for (int k = 0; k < 2; k++)
                    s.Note(t0 + k * beat / 2, beat / 2, Synth.Midi(c[(b * 2 + k) % 3] + 12), 0.18f, Waveform.Sine, 0.005f, 0.12f);
            }
        }
        return s.Soften(6000).ToClip("dance music", 0.5f, loop: true);
    }

    static AudioClip Bell()
    {
        var s = new Synth(2f, 46);
        float f = Synth.Midi(76);
        float[] partials = { 1f, 2.0f, 2.76f, 5.4f };
        float[] gains = { 0.5f, 0.25f, 0.18f, 0.08f };
        // The partials at 2.76 and 5.4 are not whole multiples, which makes the ring metallic, and
        // higher ones die sooner (0.9, 0.45, 0.3, 0.225). The lambdas capture i itself, so this
        // relies on Tone calling them before it returns.
        for (int i = 0; i < partials.Length; i++) s.Tone(0, 2f, _ => f * partials[i], t => Synth.Env(t, 0.003f, 0.9f / (1 + i)), gains[i]);
        return s.ToClip("bell", 0.5f);
    }

    /// <summary>
    /// notes and at are paired by index and must keep equal lengths. The last note is held for 0.8
    /// s and ends at 1.52 s, inside the 1.6 s.
    /// </summary>
    static AudioClip Fanfare()
    {
        var s = new Synth(1.6f, 47);
        int[] notes = { 60, 64, 67, 72, 67, 72 };
        float[] at = { 0, 0.12f, 0.24f, 0.36f, 0.6f, 0.72f };
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? 0.8f : 0.2f;
            s.Note(at[i], len, Synth.Midi(notes[i]), 0.35f, Waveform.SoftSquare, 0.01f, len);
            s.Note(at[i], len, Synth.Midi(notes[i] + 12), 0.12f, Waveform.Sine, 0.01f, len / 2);
        }
        return s.Soften(5000).ToClip("fanfare", 0.5f);
    }

    static AudioClip Fire()
    {
        var s = new Synth(2f, 48);
        s.Hiss(0, 2f, _ => 500, _ => 0.5f, 0.6f); // the low roar
        for (int i = 0; i < 22; i++)
        {
            // Hashing the index puts the crackles at the same scattered times in every run. For a
            // hash from 0 to 1 the latest starts at 1.95 s and its 0.02 s ends before the loop
            // point.
            float t0 = (Noise.Hash(i, 1, 48) * 1.95f);
            s.Hiss(t0, 0.02f, _ => 4000, t => Synth.Env(t, 0.0005f, 0.004f), 0.9f); // crackles
        }
        return s.Soften(5000).ToClip("fire", 0.4f, loop: true);
    }

    static AudioClip Click()
    {
        var s = new Synth(0.06f, 49);
        s.Tone(0, 0.06f, t => 1400 - t * 8000, t => Synth.Env(t, 0.001f, 0.012f), 1f);
        return s.ToClip("click", 0.7f);
    }

    /// <summary>
    /// Eight bars of 3 s make the 24 s loop; the four chords go round twice while the sixteen
    /// melody notes, two a bar, go round once. The pads fade over 0.4 s at both ends of a bar, so
    /// chord changes and the loop point do not click.
    /// </summary>
    static AudioClip MenuMusic()
    {
        // a calm loop: slow pad chords and a gentle melody, eight bars at 80 beats a minute
        const float beat = 0.75f;
        var s = new Synth(beat * 32, 50);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
        int[] melody = { 72, 74, 76, 79, 76, 74, 72, 71, 69, 71, 72, 76, 74, 72, 69, 67 };
        for (int bar = 0; bar < 8; bar++)
        {
            var c = chords[bar % 4];
            float t0 = bar * 4 * beat;
            foreach (var n in c) s.Tone(t0, 4 * beat, _ => Synth.Midi(n - 12), t => MathF.Min(1, t / 0.4f) * MathF.Min(1, (4 * beat - t) / 0.4f), 0.12f, Waveform.Triangle);
            for (int k = 0; k < 2; k++) s.Note(t0 + k * 2 * beat, 2 * beat, Synth.Midi(melody[(bar * 2 + k) % melody.Length]), 0.2f, Waveform.Sine, 0.04f, 0.8f);
        }
        return s.Soften(3000).ToClip("menu music", 0.45f, loop: true);
    }

    /// <summary>
    /// Each note starts 0.09 s after the last and is shortened by as much, so the chord builds up
    /// and all four notes end together at 1.1 s.
    /// </summary>
    static AudioClip StartUp()
    {
        var s = new Synth(1.2f, 51);
        int[] notes = { 67, 72, 76, 79 };
        for (int i = 0; i < notes.Length; i++) s.Note(i * 0.09f, 1.1f - i * 0.09f, Synth.Midi(notes[i]), 0.25f, Waveform.Sine, 0.005f, 0.45f);
        return s.Soften(6000).ToClip("start up", 0.5f);
    }

    /// <summary>
    /// The chime enters at 0.3 s, the peak of the 0.6 s whoosh, and rings on after it has faded.
    /// </summary>
    static AudioClip SceneChange()
    {
        var s = new Synth(0.8f, 52);
        s.Hiss(0, 0.6f, t => 300 + t * 5000, t => MathF.Sin(MathF.PI * t / 0.6f), 0.5f);
        s.Note(0.3f, 0.5f, Synth.Midi(84), 0.25f, Waveform.Sine, 0.005f, 0.2f);
        return s.Soften(6000).ToClip("scene change", 0.45f);
    }
}
