using System.Numerics;

namespace Qel.Platform.Rendering;

/// <summary>How a surface is shaded.</summary>
public enum ShaderKind
{
    /// <summary>Sun, ambient light and fog.</summary>
    Diffuse,
    /// <summary>A cheaper diffuse for low quality.</summary>
    MobileDiffuse,
    /// <summary>Alpha blended, drawn after the opaque objects, far to near.</summary>
    Transparent,
    /// <summary>Banded light with a dark outline (the anime look).</summary>
    Toon,
    /// <summary>No lighting: the colour as it is (sky, glows, labels).</summary>
    Unlit,
}

/// <summary>Surface look shared by renderers: tint with alpha, main texture with its offset and scale,
/// and the shader kind, switchable at run time.</summary>
public sealed class Material
{
    public Material(string name = "", ShaderKind shader = ShaderKind.Diffuse)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    /// <summary>Light the surface gives off by itself (fire, glows), added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;
    public bool DoubleSided { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}
