/*
 * Wraps a compiled raylib shader and the material that draws with it. The constructor compiles the
 * sources, fills raylib's location table by GLSL name and attaches the shader to a fresh default
 * material. Callers then resolve other uniforms through Loc, upload values with Set, and change
 * the albedo map on Material before drawing. Dispose releases material and shader together.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>One compiled shader with its uniform locations looked up once, and a raylib material that
/// draws with it.</summary>
sealed unsafe class ShaderProgram : IDisposable
{
    public readonly RL.Shader Shader;
    /// <summary>
    /// A struct whose Maps is a pointer, so copies of it share the same map entries.
    /// </summary>
    public RL.Material Material;
    readonly Dictionary<string, int> _locations = new();

    public ShaderProgram(string vertex, string fragment)
    {
        Shader = RL.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!RL.Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("a shader failed to compile");
        // Points into raylib's own array, so these writes also reach the copy of Shader stored in
        // Material. DrawMesh uses the table to find where matrices, colour and texture go.
        int* locs = Shader.Locs;
        locs[(int)RL.ShaderLocationIndex.VertexPosition] = RL.Raylib.GetShaderLocationAttrib(Shader, "vertexPosition");
        locs[(int)RL.ShaderLocationIndex.VertexTexcoord01] = RL.Raylib.GetShaderLocationAttrib(Shader, "vertexTexCoord");
        locs[(int)RL.ShaderLocationIndex.VertexNormal] = RL.Raylib.GetShaderLocationAttrib(Shader, "vertexNormal");
        locs[(int)RL.ShaderLocationIndex.VertexColor] = RL.Raylib.GetShaderLocationAttrib(Shader, "vertexColor");
        locs[(int)RL.ShaderLocationIndex.MatrixMvp] = Loc("mvp");
        locs[(int)RL.ShaderLocationIndex.MatrixModel] = Loc("matModel");
        locs[(int)RL.ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        locs[(int)RL.ShaderLocationIndex.ColorDiffuse] = Loc("colDiffuse");
        locs[(int)RL.ShaderLocationIndex.MapAlbedo] = Loc("texture0");
        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public int Loc(string name)
    {
        // A missing name is cached as -1 too, so it is looked up only once.
        if (!_locations.TryGetValue(name, out int loc))
        {
            loc = RL.Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
        }
        return loc;
    }

    /// <summary>
    /// A location of -1 is skipped, so callers can set the same uniforms on programs that lack some
    /// of them. Values stay in the GL program until overwritten, so anything that differs between
    /// draws must be set again.
    /// </summary>
    public void Set(int loc, float v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Float); }
    public void Set(int loc, int v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Int); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec4); }
    /// <summary>A System.Numerics (row-vector) matrix, used in GLSL as <c>m * v</c>.</summary>
    public void Set(int loc, Matrix4x4 m) { if (loc >= 0) RL.Raylib.SetShaderValueMatrix(Shader, loc, ViewMath.ToRaylib(m)); }

    /// <summary>
    /// Call it once: UnloadMaterial frees the maps array that the first statement writes through.
    /// </summary>
    public void Dispose()
    {
        // The material's map may still point at one of our textures: give it back raylib's default
        // texture so unloading the material (which also unloads the shader) frees nothing of ours.
        Material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = new RL.Texture2D
        {
            Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8,
        };
        RL.Raylib.UnloadMaterial(Material);
    }
}
