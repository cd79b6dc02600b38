using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>The sun, ambient light, fog and shadow settings of one frame, as every surface program takes them.</summary>
readonly record struct FrameUniforms(Vector3 SunDir, Vector3 SunColor, Vector3 Ambient, Vector3 ViewPos, Vector4 Fog,
    Matrix4x4 LightVP, float ShadowBias, float NormalOffset, int ShadowSlot);

/// <summary>The surface programs: one per shading mode with and without the sun's shadow lookup, the toon
/// outline and the cheap per-vertex one. The plain lit one is compiled at once, so a driver that cannot
/// take our shaders fails when the window opens; the others the first time something is drawn with them
/// (a menu never pays for the world's). Each gets the frame's settings before its first draw of the frame.</summary>
sealed class SurfacePrograms : IDisposable
{
    public enum Kind { Lit, Toon, Unlit, LitShadowed, ToonShadowed, Outline, Mobile }

    const int Count = (int)Kind.Mobile + 1;
    readonly ShaderProgram?[] _programs = new ShaderProgram?[Count];
    readonly SurfaceUniforms?[] _uniforms = new SurfaceUniforms?[Count];
    readonly int[] _setInFrame = new int[Count];
    int _frame;
    FrameUniforms _current;

    public SurfacePrograms()
    {
        _programs[(int)Kind.Lit] = Compile(Kind.Lit);
        _uniforms[(int)Kind.Lit] = new SurfaceUniforms(_programs[(int)Kind.Lit]!);
    }

    /// <summary>The program for a shading mode; unlit surfaces take no shadow.</summary>
    public static Kind For(Shaders.SurfaceMode mode, bool shadows) => mode switch
    {
        Shaders.SurfaceMode.Toon => shadows ? Kind.ToonShadowed : Kind.Toon,
        Shaders.SurfaceMode.Unlit => Kind.Unlit,
        _ => shadows ? Kind.LitShadowed : Kind.Lit,
    };

    public void BeginFrame(in FrameUniforms frame)
    {
        _frame++;
        _current = frame;
    }

    public (ShaderProgram program, SurfaceUniforms uniforms) Get(Kind kind)
    {
        int i = (int)kind;
        var p = _programs[i];
        var u = _uniforms[i];
        if (p == null || u == null)
        {
            try
            {
                p = Compile(kind);
            }
            catch (InvalidOperationException)
            {
                Log.Warn($"the {kind} surface program does not compile here; those surfaces are drawn plainly lit");
                p = _programs[(int)Kind.Lit]!;
            }
            _programs[i] = p;
            u = _uniforms[i] = new SurfaceUniforms(p);
        }
        if (_setInFrame[i] != _frame)
        {
            _setInFrame[i] = _frame;
            Apply(p, u, _current);
        }
        return (p, u);
    }

    static ShaderProgram Compile(Kind kind) => kind switch
    {
        Kind.Outline => new ShaderProgram(Shaders.SurfaceVertex, Shaders.OutlineFragment),
        Kind.Mobile => new ShaderProgram(Shaders.MobileVertex, Shaders.MobileFragment),
        Kind.Toon or Kind.ToonShadowed => new ShaderProgram(Shaders.SurfaceVertex, Shaders.SurfaceFragment(Shaders.SurfaceMode.Toon, kind == Kind.ToonShadowed)),
        Kind.Unlit => new ShaderProgram(Shaders.SurfaceVertex, Shaders.SurfaceFragment(Shaders.SurfaceMode.Unlit, false)),
        _ => new ShaderProgram(Shaders.SurfaceVertex, Shaders.SurfaceFragment(Shaders.SurfaceMode.Lit, kind == Kind.LitShadowed)),
    };

    static void Apply(ShaderProgram p, SurfaceUniforms u, in FrameUniforms f)
    {
        p.Set(u.SunDir, f.SunDir);
        p.Set(u.SunColor, f.SunColor);
        p.Set(u.Ambient, f.Ambient);
        p.Set(u.ViewPos, f.ViewPos);
        p.Set(u.Fog, f.Fog);
        p.Set(u.LightVP, f.LightVP);
        p.Set(u.ShadowBias, f.ShadowBias);
        p.Set(u.ShadowNormalOffset, f.NormalOffset);
        p.Set(u.ShadowMap, f.ShadowSlot);
        p.Set(u.OutlineWidth, 0f);
        p.Set(u.OutlineColor, Vector4.Zero);
        p.Set(u.DepthBias, 0f);
    }

    public void Dispose()
    {
        foreach (var p in _programs.Distinct()) p?.Dispose();
    }
}
