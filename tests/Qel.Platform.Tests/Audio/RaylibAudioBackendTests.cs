using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Tests.Rendering;

namespace Qel.Platform.Tests.Audio;

/// <summary>The sound device through raylib. On machines without a sound card the backend must stay
/// silent and the game must not notice; with one, sounds are tracked while they play.</summary>
[Collection(DeviceCollection.Name)]
public sealed class RaylibAudioBackendTests
{
    [Fact]
    public void Plays_loops_and_stops_with_or_without_a_device()
    {
        var engine = new Engine(3) { RethrowComponentErrors = true };
        var backend = engine.AddModule(new RaylibAudioBackend());
        try
        {
            var go = new GameObject(engine, "horse");
            var source = go.AddComponent<AudioSource>();
            Assert.Same(backend, source.Backend);
            source.Clip = SoundSynth.ToClip("click", SoundSynth.Sine(880, 0.1f, 0.3f));
            source.Play();
            Assert.True(source.IsPlaying);
            Assert.Equal(backend.Ready ? 1 : 0, backend.PlayingCount);
            source.PlayOneShot(SoundSynth.ToClip("thud", SoundSynth.Noise(0.05f, 1, 0.2f)));
            source.PlayOneShot(source.Clip);

            for (int i = 0; i < 10; i++) engine.Step(0.05f);
            Assert.False(source.IsPlaying);

            source.Loop = true;
            source.Play();
            for (int i = 0; i < 10; i++) engine.Step(0.05f);
            Assert.True(source.IsPlaying);
            Assert.Equal(backend.Ready ? 1 : 0, backend.PlayingCount);

            go.SetActive(false);
            engine.Step(0.05f);
            Assert.Equal(0, backend.PlayingCount);

            // An empty clip is not an error.
            go.SetActive(true);
            source.Clip = new AudioClip("empty", Array.Empty<float>());
            source.Play();
            engine.Step(0.05f);
            Assert.Equal(0, backend.PlayingCount);
        }
        finally
        {
            engine.Shutdown();
        }
        Assert.Equal(0, backend.PlayingCount);
    }
}
