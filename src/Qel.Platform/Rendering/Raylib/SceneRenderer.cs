/*
 * Turns the active camera's view of a scene into raylib draw calls, with Draw as the per-frame
 * entry point. Draw builds a FrameState, settles shadows and hands the frame's light and fog to
 * the surface programs, all before any mesh is drawn. DrawOpaque culls renderers and queues the
 * transparent ones, which DrawTransparent later sorts; both go through DrawSlots, which calls Bind
 * and then DrawChunks for each material. The pass, sidedness and depth bias travel to DrawChunks
 * in fields, so they must be set before it runs. GPU state such as depth writes and culling is put
 * back after each use, because later passes rely on it.
 */
using System.Numerics;
using Qel.Platform.Core;
using RL = Raylib_cs;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>Draws one frame of the 3D scene: the sun's shadow map, opaque meshes with their overlay slots
/// and toon outlines, the sky where nothing covers it, transparent meshes far to near, text labels,
/// particles, then the HUD.</summary>
sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Texture unit of the shadow map, passed to the programs through FrameUniforms and used for
    /// the binding in Draw, so both must use the same number. Being apart from unit 0, it survives
    /// the albedo binds of each mesh.
    /// </summary>
    const int ShadowSlot = 5;
    /// <summary>
    /// Multiplied by the slot number, so slot 1 gets 2e-5 and slot 2 gets 4e-5. The vertex shader
    /// subtracts bias times w from z, which leaves a constant shift in normalised depth at any
    /// distance.
    /// </summary>
    const float OverlayDepthBias = 2e-5f;
    /// <summary>Toon outline thickness as a share of the distance to the camera (about two pixels at 720p).</summary>
    const float ToonOutlinePerMetre = 0.0045f;

    readonly GpuResources _gpu;
    readonly FontCache _fonts;
    readonly RaylibGuiPainter _painter;
    readonly SurfacePrograms _surfaces = new();
    readonly ShaderProgram _depth;
    readonly ShaderProgram _sky = new(Shaders.SkyVertex, Shaders.SkyFragment(stars: false));
    ShaderProgram? _starrySky;
    readonly Texture2D _white = Texture2D.Solid(Color.White, 1);
    readonly Texture2D _dot = Procedural.TextureBuilder.RadialGradient(32, Color.White, Color.White.WithAlpha(0));
    /// <summary>
    /// Filled by DrawOpaque and consumed by DrawTransparent in the same frame. The distances are
    /// squared, which keeps the order and saves a square root.
    /// </summary>
    readonly List<(float dist, MeshRenderer r)> _transparent = new();
    readonly List<HudImage> _hud = new();
    readonly Dictionary<string, string[]> _labelLines = new();
    ShadowMap? _shadow;
    bool _shadowBound;
    bool _shadowed;

    static readonly Comparison<(float dist, MeshRenderer r)> FarToNear = (a, b) => b.dist.CompareTo(a.dist);
    /// <summary>
    /// Ascending, so a higher Depth is painted later and ends on top. List.Sort is not stable, so
    /// images of equal Depth have no guaranteed order.
    /// </summary>
    static readonly Comparison<HudImage> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    /// <summary>
    /// BeginMode3D demands a camera; Begin3D overwrites the matrices it produces, so these values
    /// never shape the picture.
    /// </summary>
    static readonly RL.Camera3D Placeholder = new(new Vector3(0, 0, 1), Vector3.Zero, Vector3.UnitY, 60, RL.CameraProjection.Perspective);

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>When set, every draw of the frame is also written here (for the frame benchmark).</summary>
    public FrameRecord? Record;
    /// <summary>
    /// Describes the current draw for FrameRecord; DrawSlots and DrawOutline write it and
    /// DrawChunks reads it.
    /// </summary>
    FrameRecord.MeshPass _pass;
    bool _doubleSided;
    float _depthBias;

    public SceneRenderer(GpuResources gpu, FontCache fonts, RaylibGuiPainter painter)
    {
        _gpu = gpu;
        _fonts = fonts;
        _painter = painter;
        _depth = new ShaderProgram(Shaders.DepthVertex, Shaders.DepthFragment);
        _white.Name = "white";
        _dot.Repeat = false;
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    struct FrameState
    {
        public Vector3 CamPos;
        public Quaternion CamRot;
        public Matrix4x4 View;
        public ViewFrustum Frustum;
        public int Quality;
    }

    public void Draw(Engine engine, SceneRegistry scene, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        Record?.Clear();
        var settings = engine.RenderSettings;
        // Level 0 turns shadows off here and moves plain diffuse and transparent materials to the
        // mobile program in Bind.
        int quality = Math.Clamp(settings.QualityLevel, 0, 2);
        var cam = scene.MainCamera();
        // Without a camera the screen goes black but the HUD is still drawn, since it needs only
        // the screen size.
        if (cam == null)
        {
            RL.Raylib.ClearBackground(RL.Color.Black);
            DrawHud(scene, width, height);
            return;
        }

        var camT = cam.Transform;
        float aspect = width / (float)Math.Max(1, height);
        // Keeps near above zero and far beyond near, as the perspective matrix divides by their
        // difference: near 0 and far 0 become 0.01 and 0.11.
        float near = MathF.Max(0.01f, cam.NearClip), far = MathF.Max(near + 0.1f, cam.FarClip);
        float fov = Math.Clamp(cam.FieldOfView, 1f, 179f);
        var f = new FrameState
        {
            CamPos = camT.Position,
            CamRot = camT.Rotation,
            Quality = quality,
        };
        f.View = ViewMath.View(f.CamPos, f.CamRot);
        f.Frustum = new ViewFrustum(f.View, fov, aspect, near, far);
        var proj = ViewMath.Perspective(fov, aspect, near, far);
        if (Record != null)
        {
            Record.HasCamera = true;
            Record.View = f.View;
            Record.Projection = proj;
            Record.CameraPosition = f.CamPos;
        }

        var sun = scene.Sun();
        // A direction of almost no length would normalise to NaN, so it gets a fixed slanting one.
        // The vector points the way the light travels; the shaders negate it.
        var sunDir = sun != null && sun.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1, 0.4f));
        float lightScale = Math.Clamp(settings.LightScale, 0f, 4f);
        // With no sun the colour is zero, which leaves ambient and emission as the only light.
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity * lightScale : Vector3.Zero;

        bool shadows = sun != null && sun.Shadows == ShadowKind.Hard && quality > 0;
        var lightVP = Matrix4x4.Identity;
        float shadowBias = 0, normalOffset = 0;
        // RenderShadows can still answer false, and that final answer picks the shader variants
        // and the texture binding below.
        if (shadows) shadows = RenderShadows(scene, f, sunDir, quality, out lightVP, out shadowBias, out normalOffset);

        bool sky = cam.Clear == CameraClear.Sky;
        RL.Raylib.ClearBackground(RaylibGuiPainter.ToRl(sky ? cam.SkyHorizon : cam.BackgroundColor));

        Begin3D(f.View, proj);
        // Colour in xyz, density in w. Zero density makes the shader's exp(-d * d) equal 1, so
        // turning fog off needs no separate program.
        var fog = settings.Fog ? new Vector4(Rgb(settings.FogColor), MathF.Max(0, settings.FogDensity * settings.FogDensityScale)) : Vector4.Zero;
        var ambient = Rgb(settings.AmbientLight) * lightScale;
        _surfaces.BeginFrame(new FrameUniforms(sunDir, sunColor, ambient, f.CamPos, fog, lightVP, shadowBias, normalOffset, ShadowSlot));
        // Read by Bind to choose the program variant with or without the shadow lookup, so it must
        // be set before the first mesh.
        _shadowed = shadows;
        if (Record != null)
        {
            Record.Shadows = shadows;
            Record.ShadowBias = shadowBias;
            Record.ShadowNormalOffset = normalOffset;
            Record.SunDir = sunDir;
            Record.SunColor = sunColor;
            Record.Ambient = ambient;
            Record.Fog = fog;
            Record.Background = RaylibGuiPainter.ToRl(sky ? cam.SkyHorizon : cam.BackgroundColor);
        }
        if (shadows && _shadow != null)
        {
            RL.Rlgl.ActiveTextureSlot(ShadowSlot);
            RL.Rlgl.EnableTexture(_shadow.DepthTexture);
            // Unit 0 is made active again so that later texture binds do not replace the shadow
            // map.
            RL.Rlgl.ActiveTextureSlot(0);
            _shadowBound = true;
        }

        DrawOpaque(scene, f);
        // After the opaque pass the sky shades only what nothing covers; transparent things blend over it.
        if (sky) DrawSky(cam, fov, f.CamRot, aspect, sunDir, sunColor);
        DrawTransparent(f);
        if (_shadowBound)
        {
            RL.Rlgl.ActiveTextureSlot(ShadowSlot);
            RL.Rlgl.DisableTexture();
            RL.Rlgl.ActiveTextureSlot(0);
            _shadowBound = false;
        }
        DrawLabels(scene, f);
        DrawParticles(scene, f);
        RL.Raylib.EndMode3D();
        DrawHud(scene, width, height);
    }

    static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        // The order matters: BeginMode3D loads its own matrices, so ours must be set after it.
        RL.Raylib.BeginMode3D(Placeholder);
        RL.Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        RL.Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
    }

    /// <summary>
    /// Length of the longest of the first three rows, which are the images of the local axes in a
    /// row-vector matrix. A scale of (1, 3, 2) gives 3, so a bounding sphere of radius 0.5 grows to
    /// 1.5 and still encloses the mesh.
    /// </summary>
    static float MaxScale(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    void DrawOpaque(SceneRegistry scene, in FrameState f)
    {
        _transparent.Clear();
        foreach (var r in scene.Renderers)
        {
            if (r.Mesh == null || r.Materials.Length == 0 || !r.IsActiveAndEnabled) continue;
            var gpu = _gpu.Get(r.Mesh);
            if (gpu == null) continue;
            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(gpu.Center, world);
            if (!f.Frustum.Intersects(center, gpu.Radius * MaxScale(world))) continue;
            var first = r.Materials[0];
            // The first material alone decides the pass for the whole renderer. If it is null the
            // renderer stays in the opaque pass, and its later slots are still drawn.
            if (first != null && first.Shader == ShaderKind.Transparent)
            {
                _transparent.Add((Vector3.DistanceSquared(center, f.CamPos), r));
                continue;
            }
            DrawSlots(r, gpu, world, f, transparentPass: false);
        }
    }

    void DrawTransparent(in FrameState f)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(FarToNear);
        // Transparent surfaces are still tested against opaque depth but write none, so they
        // cannot hide one another; the sorted order does the layering.
        RL.Rlgl.DisableDepthMask();
        foreach (var (_, r) in _transparent)
        {
            var gpu = _gpu.Get(r.Mesh!);
            if (gpu != null) DrawSlots(r, gpu, r.Transform.LocalToWorld, f, transparentPass: true);
        }
        RL.Rlgl.EnableDepthMask();
    }

    void DrawSlots(MeshRenderer r, GpuMesh gpu, in Matrix4x4 world, in FrameState f, bool transparentPass)
    {
        var mats = r.Materials;
        var rlWorld = ViewMath.ToRaylib(world);
        // Slot 0 is the base surface; each later slot draws the whole mesh again, blended on top.
        for (int slot = 0; slot < mats.Length; slot++)
        {
            var m = mats[slot];
            if (m == null) continue;
            bool overlay = slot > 0;
            bool blended = overlay || transparentPass || m.Shader == ShaderKind.Transparent;
            // In the transparent pass depth writes are already off, and switching them back on
            // after an overlay would break that pass for the remaining meshes.
            if (overlay && !transparentPass) RL.Rlgl.DisableDepthMask();
            if (m.DoubleSided) RL.Rlgl.DisableBackfaceCulling();
            _pass = overlay ? FrameRecord.MeshPass.Overlay : blended ? FrameRecord.MeshPass.Transparent : FrameRecord.MeshPass.Opaque;
            _doubleSided = m.DoubleSided;
            _depthBias = overlay ? OverlayDepthBias * slot : 0;
            var (program, u) = Bind(m, f.Quality, opaque: !blended, depthBias: _depthBias);
            DrawChunks(gpu, program, rlWorld);
            // Only an opaque, single-sided toon base gets an outline. Its width grows with
            // distance to the object's origin: 0.045 at 10 units, while at 2 units 0.009 is raised
            // to the 0.01 minimum.
            if (!overlay && m.Shader == ShaderKind.Toon && !m.DoubleSided && !blended)
                DrawOutline(gpu, m, rlWorld, MaxScale(world),
                    MathF.Max(0.01f, ToonOutlinePerMetre * Vector3.Distance(world.Translation, f.CamPos)));
            if (m.DoubleSided) RL.Rlgl.EnableBackfaceCulling();
            if (overlay && !transparentPass) RL.Rlgl.EnableDepthMask();
        }
    }

    (ShaderProgram, SurfaceUniforms) Bind(Material m, int quality, bool opaque, float depthBias)
    {
        // The "or" belongs to the pattern, so quality 0 applies to both Diffuse and Transparent;
        // Toon and Unlit keep their own programs at every level.
        bool mobile = m.Shader == ShaderKind.MobileDiffuse ||
                      (quality == 0 && m.Shader is ShaderKind.Diffuse or ShaderKind.Transparent);
        var mode = m.Shader switch { ShaderKind.Toon => Shaders.SurfaceMode.Toon, ShaderKind.Unlit => Shaders.SurfaceMode.Unlit, _ => Shaders.SurfaceMode.Lit };
        var (p, u) = _surfaces.Get(mobile ? SurfacePrograms.Kind.Mobile : SurfacePrograms.For(mode, _shadowed));
        // An untextured material samples white, so its colour passes through the shader's
        // multiplication unchanged.
        var tex = _gpu.Get(m.MainTexture ?? _white);
        p.Material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = tex;
        p.Material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = RaylibGuiPainter.ToRl(m.Color);
        p.Set(u.TexTransform, new Vector4(m.MainTextureOffset, m.MainTextureScale.X, m.MainTextureScale.Y));
        p.Set(u.Emission, Rgb(m.Emission));
        // 1 replaces the output alpha with 1, so a texture's alpha cannot make an opaque surface
        // see-through; 0 keeps it.
        p.Set(u.ForceOpaque, opaque ? 1f : 0f);
        p.Set(u.DepthBias, depthBias);
        return (p, u);
    }

    void DrawChunks(GpuMesh gpu, ShaderProgram program, in Matrix4x4 rlWorld)
    {
        foreach (var chunk in gpu.Chunks)
        {
            RL.Raylib.DrawMesh(chunk, program.Material, rlWorld);
            DrawCalls++;
            Triangles += chunk.TriangleCount;
            if (Record != null)
            {
                // Read back from the material, so the record holds the texture and colour this
                // draw used.
                var albedo = program.Material.Maps[(int)RL.MaterialMapIndex.Albedo];
                Record.Meshes.Add(new FrameRecord.MeshDraw(_pass, chunk, rlWorld, albedo.Texture, albedo.Color, _doubleSided, _depthBias));
            }
        }
    }

    /// <summary>The toon outline: the mesh pushed out along its normals, only its inside drawn, in a dark
    /// shade of the material's colour.</summary>
    void DrawOutline(GpuMesh gpu, Material m, in Matrix4x4 rlWorld, float scale, float width)
    {
        // Culls front faces, leaving the far inside of the swollen mesh visible as a rim; the call
        // at the end returns to culling back faces.
        RL.Rlgl.SetCullFace(0);
        _pass = FrameRecord.MeshPass.Outline;
        var (p, u) = _surfaces.Get(SurfacePrograms.Kind.Outline);
        // The shader pushes vertices out before the model matrix scales them, so the width is
        // divided by that scale first: 0.045 at scale 3 becomes 0.015. The floor avoids dividing
        // by zero.
        p.Set(u.OutlineWidth, width / MathF.Max(0.01f, scale));
        var c = m.Color;
        p.Set(u.OutlineColor, new Vector4(c.R * 0.22f, c.G * 0.2f, c.B * 0.25f, 1));
        DrawChunks(gpu, p, rlWorld);
        RL.Rlgl.SetCullFace(1);
    }

    void DrawHud(SceneRegistry scene, int width, int height)
    {
        _hud.Clear();
        foreach (var h in scene.HudImages)
            if (h.Texture != null && h.IsActiveAndEnabled) _hud.Add(h);
        if (_hud.Count == 0) return;
        _hud.Sort(ByDepth);
        foreach (var h in _hud)
        {
            // The object's position places the picture as a share of the screen (the badges hang from the
            // right edge), as hit tests read it.
            var r = h.ScreenRect(width, height);
            // ScreenRect measures y from the bottom and the painter from the top: on a 720-high
            // screen, y 20 and height 100 give a top of 600.
            _painter.Picture(h.Texture!, new Rect(r.X, height - r.Y - r.Height, r.Width, r.Height), h.Color, null);
        }
    }

    public void Dispose()
    {
        _shadow?.Dispose();
        _surfaces.Dispose();
        _depth.Dispose();
        _sky.Dispose();
        // Both fields may hold the same program, which must be released only once.
        if (_starrySky != _sky) _starrySky?.Dispose();
    }
}
