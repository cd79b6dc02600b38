/*
 * Draws the shadow map, the sky, the text labels and the particles of a scene with raylib's
 * immediate calls. RenderShadows fills a depth map from the sun and hands back the matrix and
 * offsets needed to read it; the other three draw into the current target. They switch off
 * back-face culling, and all but the shadow pass also switch off depth writes, then restore both.
 * Because raylib queues geometry, the queue must be flushed before the state goes back, or the
 * queued shapes would be drawn under the wrong state.
 */
using System.Numerics;
using Qel.Platform.Core;
using RL = Raylib_cs;

namespace Qel.Platform.Rendering.Raylib;

sealed unsafe partial class SceneRenderer
{
    /// <summary>Draws the shadow casters near the camera into the sun's depth map; returns the sun's
    /// view-projection and the depth bias for the lit shader.</summary>
    bool RenderShadows(SceneRegistry scene, in FrameState f, Vector3 sunDir, int quality, out Matrix4x4 lightVP,
        out float bias, out float normalOffset)
    {
        int size = quality >= 2 ? 2048 : 1024;
        // The map is kept between frames and replaced when the quality asks for another size; the
        // warning is logged when a map is created, not on each draw.
        if (_shadow == null || _shadow.Size != size)
        {
            _shadow?.Dispose();
            _shadow = new ShadowMap(size);
            if (!_shadow.Valid) Log.Warn("shadow map target is not supported here; drawing without shadows");
        }
        // The out values are set before the early return, so a caller that gets false receives an
        // identity matrix and zero offsets.
        lightVP = Matrix4x4.Identity;
        bias = normalOffset = 0;
        if (!_shadow.Valid) return false;

        float range = quality >= 2 ? 70f : 45f;
        // Half the side of the square the map covers. At range 70 that is 42, centred 28 units
        // ahead of the camera, so along a view square to the sunlight it reaches from 14 behind to
        // 70 ahead.
        float radius = range * 0.6f;
        var forward = Vector3.Transform(Vector3.UnitZ, f.CamRot);
        var center = f.CamPos + forward * (range * 0.4f);
        // A look rotation needs an up vector that is not parallel to its direction, so a nearly
        // vertical sun uses Z.
        var lightRot = MathUtil.LookRotation(sunDir, MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Snap the box to whole texels in the sun's frame so shadow edges do not crawl as the camera moves.
        float texel = 2 * radius / size;
        // Only X and Y are rounded, as these run across the texels; Z is depth. At the high
        // setting a texel is 2 * 42 / 2048, about 0.041 units.
        var inLight = Vector3.Transform(center, Quaternion.Inverse(lightRot));
        inLight.X = MathF.Round(inLight.X / texel) * texel;
        inLight.Y = MathF.Round(inLight.Y / texel) * texel;
        center = Vector3.Transform(inLight, lightRot);
        const float depthRange = 400f;
        // The sun's eye stands half the depth range back, so the centre lies in the middle and
        // casters up to 200 units towards the sun are still caught.
        var view = ViewMath.View(center - sunDir * (depthRange / 2), lightRot);
        var proj = ViewMath.Orthographic(radius, radius, 0, depthRange);
        lightVP = view * proj;
        // 0.08 world units as a share of the depth range: 0.08 / 400 = 0.0002.
        bias = 0.08f / depthRange;
        normalOffset = texel * 2f;

        if (Record != null)
        {
            Record.ShadowSize = size;
            Record.LightView = view;
            Record.LightProjection = proj;
        }
        _pass = FrameRecord.MeshPass.Shadow;
        _doubleSided = true;
        _depthBias = 0;
        RL.Raylib.BeginTextureMode(_shadow.Target);
        RL.Raylib.ClearBackground(RL.Color.White);
        Begin3D(view, proj);
        // Both faces go into the map, so open or flat meshes cast a shadow whichever side the sun
        // is on.
        RL.Rlgl.DisableBackfaceCulling();
        foreach (var r in scene.Renderers)
        {
            if (!r.CastShadows || r.Mesh == null || r.Materials.Length == 0 || !r.IsActiveAndEnabled) continue;
            // The first material decides for the whole mesh; a null or transparent one casts no
            // shadow.
            var first = r.Materials[0];
            if (first == null || first.Shader == ShaderKind.Transparent) continue;
            var gpu = _gpu.Get(r.Mesh);
            if (gpu == null) continue;
            var world = r.Transform.LocalToWorld;
            var p = Vector3.Transform(Vector3.Transform(gpu.Center, world), view);
            // Skips a caster whose bounding sphere lies wholly beside the map: with radius 1,
            // scale 2 and a half-side of 42, that is beyond 44 units on either axis. Depth is not
            // tested here.
            float rr = gpu.Radius * MaxScale(world) + radius;
            if (MathF.Abs(p.X) > rr || MathF.Abs(p.Y) > rr) continue;
            DrawChunks(gpu, _depth, ViewMath.ToRaylib(world));
        }
        RL.Rlgl.EnableBackfaceCulling();
        RL.Raylib.EndMode3D();
        RL.Raylib.EndTextureMode();
        return true;
    }

    /// <summary>
    /// Draws one quad with corners from -1 to 1 and gives the shader the camera axes, with right
    /// and up scaled to half the view's size at distance one.
    /// </summary>
    void DrawSky(Camera cam, float fov, Quaternion camRot, float aspect, Vector3 sunDir, Vector3 sunColor)
    {
        // Dividing by 360 turns degrees to radians and halves the angle: a view of 60 degrees
        // gives tan 30°, about 0.577.
        float tanY = MathF.Tan(fov * MathF.PI / 360f);
        var z = cam.SkyZenith;
        float luminance = 0.3f * z.R + 0.59f * z.G + 0.11f * z.B;
        // Stars fade in as the zenith darkens: none at a luminance of 0.2 or more, half at 0.14,
        // full at 0.08 or less.
        float stars = Math.Clamp((0.2f - luminance) / 0.12f, 0f, 1f);
        // The starry program is built the first time it is needed and then kept.
        var p = stars > 0 ? _starrySky ??= StarrySky() : _sky;
        p.Set(p.Loc("screenSize"), new Vector2(RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight()));
        p.Set(p.Loc("camForward"), Vector3.Transform(Vector3.UnitZ, camRot));
        p.Set(p.Loc("camRight"), Vector3.Transform(Vector3.UnitX, camRot) * tanY * aspect);
        p.Set(p.Loc("camUp"), Vector3.Transform(Vector3.UnitY, camRot) * tanY);
        p.Set(p.Loc("zenith"), Rgb(cam.SkyZenith));
        p.Set(p.Loc("horizon"), Rgb(cam.SkyHorizon));
        p.Set(p.Loc("sunDir"), sunDir);
        p.Set(p.Loc("sunColor"), sunColor);
        p.Set(p.Loc("stars"), stars);
        // Draws what is queued before the state changes below can affect it.
        RL.Rlgl.DrawRenderBatchActive();
        // The sky leaves the depth buffer as it was, so it cannot hide anything drawn later.
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(p.Shader);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        RL.Rlgl.Vertex3f(-1, -1, 0);
        RL.Rlgl.Vertex3f(1, -1, 0);
        RL.Rlgl.Vertex3f(1, 1, 0);
        RL.Rlgl.Vertex3f(-1, 1, 0);
        RL.Rlgl.End();
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Returns the plain sky when compiling fails; the caller stores that result, so the compile is
    /// not tried again each frame.
    /// </summary>
    ShaderProgram StarrySky()
    {
        try
        {
            return new ShaderProgram(Shaders.SkyVertex, Shaders.SkyFragment(stars: true));
        }
        catch (InvalidOperationException)
        {
            Log.Warn("the starry sky does not compile here; the night sky is drawn without stars");
            return _sky;
        }
    }

    /// <summary>World units per font pixel at a character size of 1: a 10-pixel font at size 1 is one unit tall.</summary>
    public const float LabelUnitsPerPixel = 0.1f;

    /// <summary>
    /// Changes the render state only once a label is really drawn, and returns early if none was.
    /// </summary>
    void DrawLabels(SceneRegistry scene, in FrameState f)
    {
        bool any = false;
        foreach (var t in scene.Labels)
        {
            if (!t.RendererEnabled || string.IsNullOrEmpty(t.Text) || !t.IsActiveAndEnabled) continue;
            if (!any)
            {
                any = true;
                RL.Rlgl.DisableBackfaceCulling();
                RL.Rlgl.DisableDepthMask();
            }
            DrawLabel(t, f);
        }
        if (!any) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        // Cleared only after the loop, when no label is using a cached array any more.
        if (_labelLines.Count > 512) _labelLines.Clear();
    }

    /// <summary>
    /// Lays the text out in font pixels with Y down, then lets one matrix carry it into the world.
    /// </summary>
    void DrawLabel(TextMesh t, in FrameState f)
    {
        int size = FontCache.ClampSize(t.FontSize);
        var font = _fonts.Get(size);
        float spacing = _fonts.Spacing(size);
        if (!_labelLines.TryGetValue(t.Text, out var lines))
        {
            // Carriage returns are removed so that Windows line ends do not leave a stray
            // character in each line.
            lines = t.Text.Replace("\r", "").Split('\n');
            _labelLines[t.Text] = lines;
        }
        float lineHeight = TextLayout.LineHeight(size);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, _fonts.Width(l, size));
        float h = lines.Length * lineHeight;
        var (ax, ay) = TextLayout.AlignFactors(t.Anchor);
        // The last factor makes up for the clamped font size: a size of 200 drawn at 100 gives 0.1
        // * 2 = 0.2 units per pixel, so the text is still 20 units tall.
        float unit = t.CharacterSize * LabelUnitsPerPixel * (t.FontSize / (float)size);
        var tr = t.Transform;
        // Readable from either side: seen from the front (the side its forward points to) the text runs
        // along the object's left, seen from behind along its right.
        float side = Vector3.Dot(f.CamPos - tr.Position, tr.Forward) > 0 ? -1f : 1f;
        // Applied left to right: move the anchor to the origin in pixels, scale to world units,
        // then place by the object's transform. The negative Y scale turns the downward layout
        // upright.
        var m = Matrix4x4.CreateTranslation(-ax * w, -ay * h, 0) * Matrix4x4.CreateScale(side * unit, -unit, unit) * tr.LocalToWorld;
        RL.Rlgl.PushMatrix();
        RL.Rlgl.MultMatrixf(ViewMath.ToRaylib(m));
        var color = RaylibGuiPainter.ToRl(t.Color);
        float glyphTop = (lineHeight - size) * 0.5f;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            float lw = _fonts.Width(lines[i], size);
            // Shifts a narrower line within the block, by the same factor that anchors the block.
            var at = new Vector2((w - lw) * ax, i * lineHeight + glyphTop);
            RL.Raylib.DrawTextEx(font, lines[i], at, size, spacing, color);
            Record?.Labels.Add(new FrameRecord.LabelDraw(font, lines[i], ViewMath.ToRaylib(m), at, size, spacing, color));
        }
        RL.Rlgl.PopMatrix();
    }

    void DrawParticles(SceneRegistry scene, in FrameState f)
    {
        bool any = false;
        // Camera axes in world space; quads spanned by them face the viewer.
        var right = Vector3.Transform(Vector3.UnitX, f.CamRot);
        var up = Vector3.Transform(Vector3.UnitY, f.CamRot);
        foreach (var e in scene.Emitters)
        {
            var ps = e.Particles;
            if (ps.Count == 0 || !e.IsActiveAndEnabled) continue;
            if (!any)
            {
                any = true;
                RL.Rlgl.DisableBackfaceCulling();
                RL.Rlgl.DisableDepthMask();
            }
            RL.Raylib.BeginBlendMode(e.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            var tex = _gpu.Get(e.Texture ?? _dot);
            for (int i = 0; i < ps.Count; i++)
            {
                var p = ps[i];
                // Share of the life used up, from 0 to 1; a particle without a positive life takes
                // its end look.
                float k = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0, 1) : 1;
                // Half the edge length, as the corners lie this far from the centre: sizes 1 to 3
                // at half life give 2 * 0.5 = 1.
                float s = (e.Size + (e.SizeEnd - e.Size) * k) * 0.5f;
                var c = Color.Lerp(e.StartColor, e.EndColor, k).ToRgba32();
                var r = right * s;
                var u = up * s;
                var head = p.Position;
                var tail = p.Position;
                // A particle almost at rest has no direction to stretch along and stays a plain
                // square.
                if (e.Stretch > 0 && p.Velocity.LengthSquared() > 1e-6f)
                {
                    // A streak: as long as the motion of the stretch time, as wide as the particle, turned to face the camera.
                    tail = head - p.Velocity * e.Stretch;
                    var across = Vector3.Cross(p.Velocity, f.CamPos - head);
                    // The cross product vanishes when the particle flies straight at or away from
                    // the camera; the camera axes then stay in use.
                    if (across.LengthSquared() > 1e-8f)
                    {
                        r = Vector3.Normalize(across) * s;
                        // The length already comes from the distance between head and tail.
                        u = Vector3.Zero;
                    }
                }
                // Makes room for four vertices beforehand, so that a full batch is not flushed in
                // the middle of a quad.
                RL.Rlgl.CheckRenderBatchLimit(4);
                RL.Rlgl.SetTexture(tex.Id);
                RL.Rlgl.Begin(RL.DrawMode.Quads);
                RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // With head and tail equal these corners form a square around the particle; for a
                // streak u is zero and they run from tail to head.
                Vertex(tail - r + u, 0, 0);
                Vertex(head - r - u, 0, 1);
                Vertex(head + r - u, 1, 1);
                Vertex(tail + r + u, 1, 0);
                RL.Rlgl.End();
                Record?.Particles.Add(new FrameRecord.ParticleDraw(tex.Id, e.Additive, tail - r + u, head - r - u, head + r - u, tail + r + u,
                    new RL.Color(c.R, c.G, c.B, c.A)));
            }
            // Unbinds the particle texture so that later shapes do not pick it up.
            RL.Rlgl.SetTexture(0);
            RL.Raylib.EndBlendMode();
        }
        if (!any) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The texture coordinate must come first, because rlgl attaches the current one to the vertex
    /// as it is added.
    /// </summary>
    static void Vertex(Vector3 p, float u, float v)
    {
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
