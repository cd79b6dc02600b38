using System.Numerics;
using RL = Raylib_cs;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>What one frame drew, call by call, kept only while someone asks for it: the frame benchmark
/// replays it with a plain raylib loop to see what the same draws cost without the renderer around them.</summary>
sealed class FrameRecord
{
    public enum MeshPass : byte { Shadow, Opaque, Overlay, Transparent, Outline }

    /// <summary>One mesh chunk drawn with a world matrix (raylib's layout), a picture and a tint.</summary>
    public readonly record struct MeshDraw(MeshPass Pass, RL.Mesh Mesh, Matrix4x4 Transform, RL.Texture2D Texture, RL.Color Color,
        bool DoubleSided, float DepthBias);

    /// <summary>One line of a 3D text label, placed by its matrix (raylib's layout).</summary>
    public readonly record struct LabelDraw(RL.Font Font, string Text, Matrix4x4 Transform, Vector2 Position, float Size, float Spacing, RL.Color Color);

    /// <summary>One camera-facing particle quad.</summary>
    public readonly record struct ParticleDraw(uint Texture, bool Additive, Vector3 A, Vector3 B, Vector3 C, Vector3 D, RL.Color Color);

    public enum FlatKind : byte { Rect, RoundedRect, Picture, Text, Clip, EndClip }

    /// <summary>One screen-space call of the HUD or the GUI.</summary>
    public readonly record struct FlatDraw(FlatKind Kind, RL.Rectangle Rect, RL.Rectangle Source, float Roundness, int Segments,
        RL.Texture2D Texture, RL.Font Font, string? Text, Vector2 Position, float Size, float Spacing, RL.Color Color);

    public readonly List<MeshDraw> Meshes = new();
    public readonly List<LabelDraw> Labels = new();
    public readonly List<ParticleDraw> Particles = new();
    public readonly List<FlatDraw> Flats = new();

    public bool HasCamera;
    public Matrix4x4 View, Projection;
    public bool Shadows;
    public int ShadowSize;
    public Matrix4x4 LightView, LightProjection;
    public float ShadowBias, ShadowNormalOffset;
    public Vector3 SunDir, SunColor, Ambient, CameraPosition;
    public Vector4 Fog;
    public RL.Color Background;

    public void Clear()
    {
        Meshes.Clear();
        Labels.Clear();
        Particles.Clear();
        Flats.Clear();
        HasCamera = Shadows = false;
    }
}
