using Qel.Platform.Core;

namespace Qel.Platform.Audio;

/// <summary>A sound as mono PCM samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public object? BackendHandle { get; set; }
}

/// <summary>Plays a clip. Without a sound device it plays silently, and <see cref="IsPlaying"/> still
/// follows the clip's length, so the game behaves the same.</summary>
public sealed class AudioSource : Component
{
    double _startedAt = double.NegativeInfinity;
    bool _playing;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>The sound device of this source's engine, when it has one. Per engine, not process-wide:
    /// a game (or a test) that closes its device must never leave another one pointing at it.</summary>
    public IAudioBackend? Backend => GameObject?.Engine.GetModule<IAudioBackend>();

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            if (Loop) return true;
            double elapsed = (Engine.Clock.Elapsed - _startedAt) * Math.Max(0.01f, Pitch);
            if (elapsed < Clip.Length) return true;
            _playing = false;
            return false;
        }
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        _startedAt = Engine.Clock.Elapsed;
        _playing = true;
        Backend?.Play(this);
    }

    public void Stop()
    {
        _playing = false;
        Backend?.Stop(this);
    }

    /// <summary>Plays a clip once over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f) => Backend?.PlayOneShot(this, clip, volume);

    protected override void OnDisable() => Stop();
}

/// <summary>The sound device.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
}
