/*
 * Resolves the uniform names of one shader program to integer locations at construction, so
 * SurfacePrograms.Apply can set values each frame without looking names up again.
 */
namespace Qel.Platform.Rendering.Raylib;

/// <summary>Uniform locations of a surface program, looked up once.</summary>
sealed class SurfaceUniforms
{
    /// <summary>
    /// Apply fills these once per frame, except TexTransform, Emission and ForceOpaque, which it
    /// does not touch.
    /// </summary>
    public readonly int TexTransform, DepthBias, OutlineWidth, OutlineColor, SunDir, SunColor, Ambient, Emission,
        ViewPos, Fog, ShadowMap, LightVP, ShadowBias, ShadowNormalOffset, ForceOpaque;

    public SurfaceUniforms(ShaderProgram p)
    {
        TexTransform = p.Loc("texTransform");
        DepthBias = p.Loc("depthBias");
        OutlineWidth = p.Loc("outlineWidth");
        OutlineColor = p.Loc("outlineColor");
        SunDir = p.Loc("sunDir");
        SunColor = p.Loc("sunColor");
        Ambient = p.Loc("ambient");
        Emission = p.Loc("emission");
        ViewPos = p.Loc("viewPos");
        Fog = p.Loc("fog");
        ShadowMap = p.Loc("shadowMap");
        LightVP = p.Loc("lightVP");
        ShadowBias = p.Loc("shadowBias");
        ShadowNormalOffset = p.Loc("shadowNormalOffset");
        ForceOpaque = p.Loc("forceOpaque");
    }
}
