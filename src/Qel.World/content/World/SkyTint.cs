using Qel.Platform.Core;
using Qel.Platform.Rendering;
using P = Qel.World.Content.Palette;

namespace Qel.World.Content.World;

/// <summary>Colours the sky and the fog by the sun: a clear blue day, a deep blue starry night when the
/// sun goes out (the night mod, the dark half of fast days), and a black sky while the horror light
/// stands in for the sun. The world's mods only touch the lights; this keeps the sky in step with them.</summary>
public sealed class SkyTint : Component
{
    public static readonly Color NightZenith = Color.FromHex(0x0B1230);
    public static readonly Color NightHorizon = Color.FromHex(0x24305A);

    /// <summary>The sun's everyday intensity: at this or brighter the sky is fully day.</summary>
    public float fullDaylight = 0.8f;

    public Camera? view;
    public Light? sun;

    /// <summary>The day sky's colours (a map may have its own air); the horizon is the fog's colour too,
    /// unless the map's air has a colour of its own.</summary>
    public Color dayZenith = P.SkyZenith;
    public Color dayHorizon = P.SkyHorizon;

    /// <summary>The day fog's colour when it is not the sky's: a haze over the far land, with the sky
    /// above it still reading as sky.</summary>
    public Color? dayFog;

    /// <summary>The weather objects (rain, snow); the first one switched on sets the air.</summary>
    public WeatherMood[] weather = [];

    float? _clearFogShare;

    protected override void LateUpdate()
    {
        var settings = Engine.RenderSettings;
        _clearFogShare ??= settings.FogDensityScale;
        var mood = ActiveWeather();
        settings.LightScale = mood?.light ?? 1f;
        settings.FogDensityScale = _clearFogShare.Value * (mood?.fog ?? 1f);
        // Under water the camera shows a solid colour and the fog is the water's.
        if (view == null || view.Clear == CameraClear.SolidColor) return;
        var (zenith, horizon) = SkyFor(Daylight());
        var fog = FogFor(Daylight(), horizon);
        if (mood != null)
        {
            // Clouds grey the day sky; at night they only lift the dark a little.
            float share = mood.cover * MathF.Sqrt(Daylight());
            zenith = Color.Lerp(zenith, mood.zenith, share);
            horizon = Color.Lerp(horizon, mood.horizon, share);
            fog = Color.Lerp(fog, mood.horizon, share);
        }
        view.SkyZenith = zenith;
        view.SkyHorizon = horizon;
        settings.FogColor = fog;
    }

    WeatherMood? ActiveWeather()
    {
        foreach (var w in weather)
            if (w != null && w.IsActiveAndEnabled) return w;
        return null;
    }

    /// <summary>0 for night (or no sun at all), 1 for full day.</summary>
    public float Daylight()
    {
        if (sun == null || !sun.IsActiveAndEnabled) return 0f;
        return Math.Clamp(sun.Intensity / fullDaylight, 0f, 1f);
    }

    /// <summary>The fog's colour at a daylight share: the sky's horizon, or the map's own haze going to
    /// the night's horizon as the light goes.</summary>
    public Color FogFor(float daylight, Color horizon)
    {
        if (dayFog is not { } haze || sun == null || !sun.IsActiveAndEnabled) return horizon;
        return Color.Lerp(NightHorizon, haze, MathF.Sqrt(daylight));
    }

    /// <summary>The sky's colours at a daylight share; without any sun (the horror light) it is black.</summary>
    public (Color Zenith, Color Horizon) SkyFor(float daylight)
    {
        if (sun == null || !sun.IsActiveAndEnabled) return (Color.Black, Color.FromHex(0x120A08));
        // A gentle curve: the sky stays blue through dusk and darkens quickly at the end.
        float t = MathF.Sqrt(daylight);
        return (Color.Lerp(NightZenith, dayZenith, t), Color.Lerp(NightHorizon, dayHorizon, t));
    }
}
