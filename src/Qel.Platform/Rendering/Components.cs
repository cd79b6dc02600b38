using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Rendering;

/// <summary>Draws a mesh with its material slots (slot 0, slot 1, ... each over the whole mesh, so slot 1
/// can be an overlay such as a paint pattern) at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material[] Materials { get; set; } = Array.Empty<Material>();

    /// <summary>Slot 0.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (value == null) return;
            if (Materials.Length == 0) Materials = new[] { value };
            else Materials[0] = value;
        }
    }

    public bool CastShadows { get; set; } = true;
}

public enum CameraClear { Sky, SolidColor }

/// <summary>A view into the scene. The main camera is the enabled one tagged "MainCamera", else the first enabled.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = Color.FromHex(0x6FB4F0);
    /// <summary>Sky gradient for <see cref="CameraClear.Sky"/>.</summary>
    public Color SkyZenith { get; set; } = Color.FromHex(0x6FB4F0);
    public Color SkyHorizon { get; set; } = Color.FromHex(0xCFE8F7);
    public int Depth { get; set; }

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Engine.Current.FindObjectsOfType<Camera>())
            {
                if (!c.Enabled) continue;
                if (c.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }
}

public enum ShadowKind { None, Hard }

/// <summary>The sun: a directional light shining along the object's forward.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.FromHex(0xFFF4E0);
    public float Intensity { get; set; } = 1f;
    public ShadowKind Shadows { get; set; } = ShadowKind.Hard;
    public Vector3 Direction => Transform.Forward;
}

/// <summary>Scene-wide light and fog. Fog is exponential squared: factor = exp(-(density * distance)^2).</summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = Color.FromHex(0x8090A8);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = Color.FromHex(0xCFE8F7);
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>The share of <see cref="FogDensity"/> the window draws. The game's densities (0.025 clear,
    /// 0.15 under water) would hide the far side of a meadow; drawn at this share the horizon fades gently.</summary>
    public float FogDensityScale { get; set; } = 0.35f;

    /// <summary>A share the window draws the sun and the ambient light at (weather under clouds), leaving
    /// the lights' own values, which the game reads and sets, as they are.</summary>
    public float LightScale { get; set; } = 1f;

    /// <summary>0 low, 1 medium, 2 high: shadow map size, antialiasing and detail.</summary>
    public int QualityLevel { get; set; } = 1;

    /// <summary>Terrain detail distances scale (the game's own terrain settings).</summary>
    public float DetailDistance { get; set; } = 1f;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A 3D text label drawn in the world at the object's transform, facing the object's forward
/// (turn it toward the camera to make it readable).</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";
    /// <summary>Glyph height in pixels of the source font; <see cref="CharacterSize"/> scales it into world units:
    /// a line is FontSize × CharacterSize / 10 units tall before the object's scale (32 × 0.05 → 0.16 m).
    /// Readable from both sides: the text never shows mirrored.</summary>
    public int FontSize { get; set; } = 32;
    public float CharacterSize { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>The renderer on/off switch, as separate from the component's enabled flag.</summary>
    public bool RendererEnabled { get; set; } = true;
}

/// <summary>A simple particle emitter: particles born at the object, moving along its up with some spread.
/// The simulation runs headless too, so tests can count particles.</summary>
public sealed class ParticleEmitter : Component
{
    public bool Emit { get; set; } = true;
    public float Rate { get; set; } = 20f;
    public float Lifetime { get; set; } = 1.5f;
    public float Speed { get; set; } = 2f;
    public float Spread { get; set; } = 0.3f;
    public float Size { get; set; } = 0.2f;
    public float SizeEnd { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public Vector3 Gravity { get; set; }
    /// <summary>When above 0, each particle is drawn as a streak along its motion, as long as the way it
    /// travels in this many seconds (rain).</summary>
    public float Stretch { get; set; }
    /// <summary>Particles spawn in a box of this size around the emitter (snow, rain over an area).</summary>
    public Vector3 BoxSize { get; set; }
    public bool Additive { get; set; }
    public int MaxParticles { get; set; } = 500;
    public Texture2D? Texture { get; set; }

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    readonly List<Particle> _particles = new();
    float _toEmit;

    public IReadOnlyList<Particle> Particles => _particles;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!Emit) return;
        _toEmit += Rate * dt;
        var rng = Engine.Random;
        var origin = Transform.Position;
        var up = Transform.Up;
        while (_toEmit >= 1f && _particles.Count < MaxParticles)
        {
            _toEmit -= 1f;
            var spread = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)) * Spread;
            var offset = new Vector3(rng.Range(-0.5f, 0.5f) * BoxSize.X, rng.Range(-0.5f, 0.5f) * BoxSize.Y, rng.Range(-0.5f, 0.5f) * BoxSize.Z);
            _particles.Add(new Particle
            {
                Position = origin + offset,
                Velocity = (up + spread) * Speed,
                Life = Lifetime * rng.Range(0.7f, 1f),
            });
        }
        if (_toEmit > 1f) _toEmit = 1f;
    }

    public void Clear() => _particles.Clear();
}

/// <summary>A picture on the HUD at a pixel rectangle measured from the bottom-left corner of the screen,
/// tinted by a colour whose alpha the game sets.</summary>
public sealed class HudImage : Component
{
    public Texture2D? Texture { get; set; }
    public Rect PixelInset { get; set; }
    public Color Color { get; set; } = Color.White;
    public int Depth { get; set; }

    /// <summary>Where the image lies on a screen, in pixels from the bottom-left: the inset moved by the
    /// object's position read as a fraction of the screen (x 1 is the right edge, so a negative inset x
    /// lays an image out from the right).</summary>
    public Rect ScreenRect(int screenWidth, int screenHeight)
    {
        var p = Transform.Position;
        return PixelInset with { X = PixelInset.X + p.X * screenWidth, Y = PixelInset.Y + p.Y * screenHeight };
    }

    /// <summary>Whether a point in pixels from the bottom-left lies on the image.</summary>
    public bool HitTest(System.Numerics.Vector2 screenPoint) =>
        ScreenRect(Engine.Screen.Width, Engine.Screen.Height).Contains(screenPoint);
}
