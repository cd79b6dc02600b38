/*
 * Replays a FrameRecord straight through raylib and rlgl, with no engine in between. Draw runs the
 * passes in a fixed order: shadow casters into a depth texture, recorded meshes through one lit
 * shader, batched labels and particles, then the flat 2D calls on top. The passes share GL state,
 * so each helper puts back the culling, depth mask and texture slot it changed before the next one
 * runs. Shaders are made with the object and the shadow map on demand, so a window must be open
 * from construction until Dispose.
 */
using System.Numerics;
using Qel.Platform.Rendering.Raylib;
using RL = Raylib_cs;

namespace Qel.Bench.World;

/// <summary>The anchor of the frame benchmark: what a plain raylib program pays to draw the very draws a
/// game frame made (the same meshes on the GPU, matrices, pictures, tints, labels, particles, HUD and GUI
/// calls), lit by the same sun and ambient light with the same fog: one textured Lambert shader with
/// per-pixel fog, a one-tap shadow lookup when the frame had shadows, no sky but the clear colour.</summary>
sealed unsafe class BareReplay : IDisposable
{
    /// <summary>
    /// Raylib's DrawMesh binds material map i to texture unit i when that map has a texture.
    /// DrawMeshes fills only the albedo map, unit 0, so a shadow map bound here by hand survives
    /// the mesh draws.
    /// </summary>
    const int ShadowSlot = 5;

    /// <summary>
    /// Subtracting depthBias * w before the perspective divide moves the depth by the same amount
    /// at any distance: z/w becomes z/w - depthBias, and a positive bias pulls the mesh towards the
    /// viewer. The attribute and matrix names are the ones raylib looks up by default.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float depthBias;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    // One Lambert program with fog; SHADOWS adds the sun's shadow map.
    const string FragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fog;
        #ifdef SHADOWS
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowBias;
        uniform float shadowNormalOffset;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float lit = 1.0;
        #ifdef SHADOWS
            vec4 lp = lightVP * vec4(fragPos + n * shadowNormalOffset, 1.0);
            vec3 s = lp.xyz / lp.w * 0.5 + 0.5;
            lit = s.z - shadowBias > texture(shadowMap, s.xy).r ? 0.0 : 1.0;
        #endif
            vec3 c = base.rgb * (ambient + sunColor * max(dot(n, -sunDir), 0.0) * lit);
            float d = length(viewPos - fragPos) * fog.a;
            finalColor = vec4(mix(fog.rgb, c, exp(-d * d)), base.a);
        }
        """;

    static readonly string Fragment = FragmentSource;
    /// <summary>
    /// The define goes after the version line because GLSL wants #version first. The replaced text
    /// must match the source exactly, or the shadow code silently stays out.
    /// </summary>
    static readonly string ShadowedFragment = FragmentSource.Replace("#version 330", "#version 330\n#define SHADOWS");

    const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a dummy; what the shadow pass is after is the depth written beside it.
    /// </summary>
    const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    readonly ShaderProgram _lit = new(Vertex, Fragment);
    readonly ShaderProgram _shadowed = new(Vertex, ShadowedFragment);
    readonly ShaderProgram _depth = new(DepthVertex, DepthFragment);
    /// <summary>
    /// Null until the first frame with shadows; kept between frames and remade only when the
    /// recorded size changes.
    /// </summary>
    ShadowMap? _shadowMap;

    /// <summary>
    /// BeginMode3D demands a camera, but Begin3D overwrites its matrices at once, so these values
    /// never shape the picture.
    /// </summary>
    static readonly RL.Camera3D Placeholder = new(new Vector3(0, 0, 1), Vector3.Zero, Vector3.UnitY, 60, RL.CameraProjection.Perspective);

    /// <summary>Draws one recorded frame and shows it.</summary>
    public void Draw(FrameRecord r)
    {
        RL.Raylib.BeginDrawing();
        if (r.HasCamera)
        {
            // The shadow pass comes first because it switches the render target and the 3D
            // matrices; the clear and Begin3D below then set up the window's own.
            if (r.Shadows) DrawShadowMap(r);
            RL.Raylib.ClearBackground(r.Background);
            Begin3D(r.View, r.Projection);
            var p = r.Shadows && _shadowMap != null ? _shadowed : _lit;
            SetLighting(p, r);
            if (p == _shadowed)
            {
                // Slot 0 is made active again afterwards, since later texture binds act on
                // whichever slot is active.
                RL.Rlgl.ActiveTextureSlot(ShadowSlot);
                RL.Rlgl.EnableTexture(_shadowMap!.DepthTexture);
                RL.Rlgl.ActiveTextureSlot(0);
            }
            DrawMeshes(r, p);
            if (p == _shadowed)
            {
                RL.Rlgl.ActiveTextureSlot(ShadowSlot);
                RL.Rlgl.DisableTexture();
                RL.Rlgl.ActiveTextureSlot(0);
            }
            DrawLabels(r);
            DrawParticles(r);
            // Flushes what is still batched and returns to screen-space matrices without depth
            // testing, which DrawFlats relies on.
            RL.Raylib.EndMode3D();
        }
        else RL.Raylib.ClearBackground(r.Background);
        DrawFlats(r);
        RL.Raylib.EndDrawing();
    }

    /// <summary>
    /// System.Numerics keeps translation in the fourth row (M41 to M43), raylib in the fourth
    /// column, hence the transposes. The matrices must be set after BeginMode3D, which loads the
    /// placeholder's.
    /// </summary>
    static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        RL.Raylib.BeginMode3D(Placeholder);
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    void DrawShadowMap(FrameRecord r)
    {
        if (_shadowMap == null || _shadowMap.Size != r.ShadowSize)
        {
            _shadowMap?.Dispose();
            _shadowMap = new ShadowMap(r.ShadowSize);
        }
        RL.Raylib.BeginTextureMode(_shadowMap.Target);
        // The clear also resets depth to the far value 1, so texels no caster covers read as lit.
        RL.Raylib.ClearBackground(RL.Color.White);
        Begin3D(r.LightView, r.LightProjection);
        // With culling off, single-sided casters throw a shadow whichever way they face the sun.
        RL.Rlgl.DisableBackfaceCulling();
        foreach (var d in r.Meshes)
            if (d.Pass == FrameRecord.MeshPass.Shadow) RL.Raylib.DrawMesh(d.Mesh, _depth.Material, d.Transform);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Raylib.EndMode3D();
        RL.Raylib.EndTextureMode();
    }

    static void SetLighting(ShaderProgram p, FrameRecord r)
    {
        p.Set(p.Loc("sunDir"), r.SunDir);
        p.Set(p.Loc("sunColor"), r.SunColor);
        p.Set(p.Loc("ambient"), r.Ambient);
        p.Set(p.Loc("viewPos"), r.CameraPosition);
        // The shader takes the fog colour from rgb and the density from a. With density 0.01, a
        // surface 100 units away has d = 1 and keeps exp(-1), about 37%, of its own colour.
        p.Set(p.Loc("fog"), r.Fog);
        // DrawMeshes counts on this zero: it uploads a bias only for draws that have one, and
        // resets it after them.
        p.Set(p.Loc("depthBias"), 0f);
        // This uniform and the three below exist only in the SHADOWS variant, so they have no
        // effect on _lit.
        p.Set(p.Loc("shadowMap"), ShadowSlot);
        // Row-vector order: the light's view applies first, then its projection.
        p.Set(p.Loc("lightVP"), r.LightView * r.LightProjection);
        p.Set(p.Loc("shadowBias"), r.ShadowBias);
        p.Set(p.Loc("shadowNormalOffset"), r.ShadowNormalOffset);
    }

    /// <summary>
    /// Draws in recorded order. DrawMesh issues its GL call at once rather than batching, so each
    /// mesh's state can be set just before it and undone just after.
    /// </summary>
    static void DrawMeshes(FrameRecord r, ShaderProgram p)
    {
        int bias = p.Loc("depthBias");
        foreach (var d in r.Meshes)
        {
            if (d.Pass == FrameRecord.MeshPass.Shadow) continue;
            // These passes are still depth tested but leave no depth behind, so they don't hide
            // what is drawn after them.
            bool noDepthWrite = d.Pass is FrameRecord.MeshPass.Overlay or FrameRecord.MeshPass.Transparent;
            if (noDepthWrite) RL.Rlgl.DisableDepthMask();
            if (d.DoubleSided) RL.Rlgl.DisableBackfaceCulling();
            // 0 culls front faces, leaving only the back faces of the outline mesh visible; 1
            // below restores ordinary back-face culling.
            if (d.Pass == FrameRecord.MeshPass.Outline) RL.Rlgl.SetCullFace(0);
            if (d.DepthBias != 0) p.Set(bias, d.DepthBias);
            // All meshes share the program's one material, so its texture and tint are overwritten
            // before each draw.
            p.Material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = d.Texture;
            p.Material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = d.Color;
            RL.Raylib.DrawMesh(d.Mesh, p.Material, d.Transform);
            if (d.DepthBias != 0) p.Set(bias, 0f);
            if (d.Pass == FrameRecord.MeshPass.Outline) RL.Rlgl.SetCullFace(1);
            if (d.DoubleSided) RL.Rlgl.EnableBackfaceCulling();
            if (noDepthWrite) RL.Rlgl.EnableDepthMask();
        }
    }

    static void DrawLabels(FrameRecord r)
    {
        if (r.Labels.Count == 0) return;
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        foreach (var l in r.Labels)
        {
            RL.Rlgl.PushMatrix();
            // Rlgl applies this matrix to vertices as they enter the batch, so labels with
            // different transforms can share one batch.
            RL.Rlgl.MultMatrixf(l.Transform);
            RL.Raylib.DrawTextEx(l.Font, l.Text, l.Position, l.Size, l.Spacing, l.Color);
            RL.Rlgl.PopMatrix();
        }
        // Queued text must be flushed while culling and depth writes are still off, or it would be
        // drawn with the restored state.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }

    static void DrawParticles(FrameRecord r)
    {
        if (r.Particles.Count == 0) return;
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        foreach (var q in r.Particles)
        {
            RL.Raylib.BeginBlendMode(q.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            // Makes room for a whole quad beforehand, so the batch is not flushed halfway through
            // its four corners.
            RL.Rlgl.CheckRenderBatchLimit(4);
            RL.Rlgl.SetTexture(q.Texture);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            RL.Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            // The corners go round the edge of the quad; swapping two neighbours would fold it.
            Corner(q.A, 0, 0);
            Corner(q.B, 0, 1);
            Corner(q.C, 1, 1);
            Corner(q.D, 1, 0);
            RL.Rlgl.End();
            RL.Raylib.EndBlendMode();
        }
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // The texture coordinate must come first: Vertex3f stores whichever one is current.
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// List order is paint order, so later entries cover earlier ones.
    /// </summary>
    static void DrawFlats(FrameRecord r)
    {
        foreach (var f in r.Flats)
        {
            switch (f.Kind)
            {
                case FrameRecord.FlatKind.Rect: RL.Raylib.DrawRectangleRec(f.Rect, f.Color); break;
                case FrameRecord.FlatKind.RoundedRect: RL.Raylib.DrawRectangleRounded(f.Rect, f.Roundness, f.Segments, f.Color); break;
                case FrameRecord.FlatKind.Picture: RL.Raylib.DrawTexturePro(f.Texture, f.Source, f.Rect, Vector2.Zero, 0, f.Color); break;
                case FrameRecord.FlatKind.Text: RL.Raylib.DrawTextEx(f.Font, f.Text!, f.Position, f.Size, f.Spacing, f.Color); break;
                // Fractions are cut off, so x = 10.9 clips from 10. Raylib's scissor does not
                // nest: a second Clip replaces the first, and EndClip turns clipping off
                // altogether.
                case FrameRecord.FlatKind.Clip: RL.Raylib.BeginScissorMode((int)f.Rect.X, (int)f.Rect.Y, (int)f.Rect.Width, (int)f.Rect.Height); break;
                case FrameRecord.FlatKind.EndClip: RL.Raylib.EndScissorMode(); break;
            }
        }
    }

    /// <summary>
    /// Frees GL objects, so it has to run before the window closes.
    /// </summary>
    public void Dispose()
    {
        _shadowMap?.Dispose();
        _lit.Dispose();
        _shadowed.Dispose();
        _depth.Dispose();
    }
}
