/*
 * Maps audio sources onto raylib sounds. Play and PlayOneShot ask Voice for a sound; Voice gets
 * the clip's set from Voices, which converts and loads the samples on first use. Play also records
 * the sound in _playing, which OnFrameEnd walks to update, restart or drop entries. Close frees
 * everything and sets _closed, after which playing does nothing.
 */
using Qel.Platform.Core;
using RL = Raylib_cs;

namespace Qel.Platform.Audio;

/// <summary>Plays clips on the sound device through raylib. Without a device it stays silent (sources
/// still time their clips). Each clip is loaded once, with a few aliases so one-shots overlap; looping
/// sources restart when their sound ends.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IEngineModule
{
    /// <summary>
    /// Counts the loaded sound itself, so each clip has one sound and three aliases.
    /// </summary>
    const int VoicesPerClip = 4;

    sealed class ClipVoices
    {
        public RL.Sound[] Voices = Array.Empty<RL.Sound>();
        public int Next;
    }

    readonly Dictionary<AudioClip, ClipVoices> _clips = new();
    /// <summary>
    /// Holds only what Play started. One-shots are not recorded, so Stop does not end them and
    /// later volume changes do not reach them.
    /// </summary>
    readonly Dictionary<AudioSource, RL.Sound> _playing = new();
    readonly List<AudioSource> _scratch = new();
    bool _closed;

    public RaylibAudioBackend()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitAudioDevice();
        Ready = RL.Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Warn("no sound device: playing silently");
    }

    /// <summary>Whether a sound device is open.</summary>
    public bool Ready { get; }

    public int PlayingCount => _playing.Count;

    /// <summary>
    /// Returns null without a device or for an empty clip. The converted copy is cached per clip
    /// object, so changing Samples after the first play is not heard.
    /// </summary>
    ClipVoices? Voices(AudioClip clip)
    {
        if (!Ready || clip.Samples.Length == 0) return null;
        if (_clips.TryGetValue(clip, out var v)) return v;
        var wave = new RL.Wave
        {
            SampleCount = (uint)clip.Samples.Length, // one channel: frames = samples
            SampleRate = (uint)Math.Max(1, clip.SampleRate),
            SampleSize = 16,
            Channels = 1,
        };
        // Allocated by raylib because UnloadWave below frees it with raylib's own allocator.
        // LoadSoundFromWave makes its own copy, so the wave can go at once.
        var data = (short*)RL.Raylib.MemAlloc((uint)(clip.Samples.Length * sizeof(short)));
        // Scales to 16 bits and clamps, so 1 gives 32767, and 1.2 also gives 32767 instead of
        // wrapping to a negative sample.
        for (int i = 0; i < clip.Samples.Length; i++)
            data[i] = (short)Math.Clamp((int)MathF.Round(clip.Samples[i] * 32767f), -32768, 32767);
        wave.Data = data;
        var sound = RL.Raylib.LoadSoundFromWave(wave);
        RL.Raylib.UnloadWave(wave);
        v = new ClipVoices();
        if (RL.Raylib.IsSoundValid(sound))
        {
            v.Voices = new RL.Sound[VoicesPerClip];
            v.Voices[0] = sound;
            for (int i = 1; i < VoicesPerClip; i++) v.Voices[i] = RL.Raylib.LoadSoundAlias(sound);
        }
        // A sound that failed to load is cached too, with no voices, so the conversion is not
        // repeated on every play.
        _clips[clip] = v;
        return v;
    }

    /// <summary>A voice of the clip that is free, else the one started longest ago.</summary>
    RL.Sound? Voice(AudioClip clip)
    {
        var v = Voices(clip);
        if (v == null || v.Voices.Length == 0) return null;
        // The search starts at Next and wraps: with Next at 2, voice 2 busy and voice 3 free, it
        // returns 3 and sets Next to 0.
        for (int i = 0; i < v.Voices.Length; i++)
        {
            int k = (v.Next + i) % v.Voices.Length;
            if (!RL.Raylib.IsSoundPlaying(v.Voices[k]))
            {
                v.Next = (k + 1) % v.Voices.Length;
                return v.Voices[k];
            }
        }
        // Every voice is busy, so the one at Next is cut off; moving Next on makes repeated calls
        // take different voices.
        var oldest = v.Voices[v.Next];
        v.Next = (v.Next + 1) % v.Voices.Length;
        RL.Raylib.StopSound(oldest);
        return oldest;
    }

    public void Play(AudioSource source)
    {
        if (_closed || source.Clip == null) return;
        // Stopping first frees the source's own voice before one is chosen, so replaying a source
        // does not overlap itself.
        Stop(source);
        if (Voice(source.Clip) is not { } sound) return;
        Apply(sound, source.Volume, source.Pitch);
        RL.Raylib.PlaySound(sound);
        _playing[source] = sound;
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source, out var sound)) RL.Raylib.StopSound(sound);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (_closed || Voice(clip) is not { } sound) return;
        // The two volumes multiply: a source at 0.5 playing a one-shot at 0.5 sounds at 0.25.
        Apply(sound, source.Volume * volume, source.Pitch);
        RL.Raylib.PlaySound(sound);
    }

    static void Apply(RL.Sound sound, float volume, float pitch)
    {
        RL.Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        RL.Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.05f, 4f));
    }

    /// <summary>Keeps volume and pitch in step with the sources, restarts loops and forgets finished sounds.</summary>
    public void OnFrameEnd(Engine engine)
    {
        if (_closed || _playing.Count == 0) return;
        _scratch.Clear();
        // The keys are copied because the loop removes entries from _playing.
        _scratch.AddRange(_playing.Keys);
        foreach (var source in _scratch)
        {
            var sound = _playing[source];
            if (source.IsDestroyed || !source.IsActiveAndEnabled)
            {
                Stop(source);
                continue;
            }
            Apply(sound, source.Volume, source.Pitch);
            if (!RL.Raylib.IsSoundPlaying(sound))
            {
                if (source.Loop) RL.Raylib.PlaySound(sound);
                else _playing.Remove(source);
            }
        }
    }

    public void OnShutdown(Engine engine) => Close();

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        // Aliases share the sample data of voice 0, so the loop runs downwards and unloads that
        // voice last. The device closes only after all sounds are gone.
        foreach (var v in _clips.Values)
            for (int i = v.Voices.Length - 1; i >= 0; i--)
            {
                if (i == 0) RL.Raylib.UnloadSound(v.Voices[0]);
                else RL.Raylib.UnloadSoundAlias(v.Voices[i]);
            }
        _clips.Clear();
        _playing.Clear();
        RL.Raylib.CloseAudioDevice();
    }
}
