using Qel.Platform.Audio;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World.Content.World;

/// <summary>What a weather object does to the air while it is switched on: the sky turns towards its
/// colours, the light dims, the fog closes in and its sound loops. The sky tint reads it; the world's
/// mods only switch the object on and off.</summary>
public sealed class WeatherMood : Component
{
    public Color zenith = Color.FromHex(0x7D8894);
    public Color horizon = Color.FromHex(0xAEB6BE);

    /// <summary>How far the sky goes towards the weather's colours, 0 to 1.</summary>
    public float cover = 0.85f;

    /// <summary>The share of the light that gets through the clouds.</summary>
    public float light = 0.7f;

    /// <summary>How much nearer the fog comes: the drawn fog density is multiplied by this.</summary>
    public float fog = 1.8f;

    public AudioSource? loop;

    protected override void OnEnable() => loop?.Play();

    protected override void OnDisable() => loop?.Stop();
}
