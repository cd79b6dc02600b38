namespace Qel.Platform.Rendering.Raylib;

/// <summary>GLSL 330 sources. World positions and normals stay in the engine's left-handed space; only
/// the projection mirrors into clip space.</summary>
static class Shaders
{
    // Shared by the pixel-lit, toon and unlit surfaces. The same position code in every vertex shader
    // (and invariance) lets overlay slots lie exactly on the surface beneath.
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        uniform float depthBias;
        uniform float outlineWidth;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        invariant gl_Position;
        void main()
        {
            vec3 pos = vertexPosition + vertexNormal * outlineWidth;
            fragPos = (matModel * vec4(pos, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vec2 uv = vertexTexCoord * texTransform.zw + texTransform.xy;
            fragUv = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(pos, 1.0);
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    /// <summary>How a surface is shaded; each is its own program, so a pixel pays only for its own path.</summary>
    public enum SurfaceMode { Lit, Toon, Unlit }

    /// <summary>The surface fragment program for one mode, with or without the sun's shadow lookup (a
    /// software renderer runs every branch of a shader for every pixel, so settings are compiled in).</summary>
    public static string SurfaceFragment(SurfaceMode mode, bool shadows) =>
        SurfaceFragmentSource.Replace("SHOULDER", Shoulder).Replace("#version 330", "#version 330\n" + mode switch
        {
            SurfaceMode.Toon => "#define TOON\n",
            SurfaceMode.Unlit => "#define UNLIT\n",
            _ => "",
        } + (shadows && mode != SurfaceMode.Unlit ? "#define SHADOWS\n" : ""));

    const string SurfaceFragmentSource = """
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
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec4 fog;
        uniform float forceOpaque;
        #ifdef SHADOWS
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowBias;
        uniform float shadowNormalOffset;

        // Outside the sun's map counts as lit.
        float shadowAt(vec3 p, vec3 n)
        {
            vec4 lp = lightVP * vec4(p + n * shadowNormalOffset, 1.0);
            vec3 s = lp.xyz / lp.w * 0.5 + 0.5;
            bool inside = all(greaterThan(s.xy, vec2(0.0))) && all(lessThan(s, vec3(1.0)));
            return inside && s.z - shadowBias > texture(shadowMap, s.xy).r ? 0.0 : 1.0;
        }
        #endif
        out vec4 finalColor;

        SHOULDER

        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
        #ifdef UNLIT
            vec3 c = base.rgb + emission;
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float light = max(dot(n, -sunDir), 0.0);
        #ifdef SHADOWS
            light *= shadowAt(fragPos, n);
        #endif
        #ifdef TOON
            light = light > 0.55 ? 1.0 : (light > 0.12 ? 0.6 : 0.18);
        #endif
            vec3 c = shoulder(base.rgb * (ambient + sunColor * light)) + emission;
        #endif
            float d = length(viewPos - fragPos) * fog.a;
            finalColor = vec4(mix(fog.rgb, c, exp(-d * d)), mix(base.a, 1.0, forceOpaque));
        }
        """;

    /// <summary>The toon outline: the mesh pushed out along its normals (by the surface vertex program),
    /// one dark colour in the fog.</summary>
    public const string OutlineFragment = """
        #version 330
        in vec3 fragPos;
        uniform vec3 viewPos;
        uniform vec4 fog;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            float d = length(viewPos - fragPos) * fog.a;
            finalColor = vec4(mix(fog.rgb, outlineColor.rgb, exp(-d * d)), 1.0);
        }
        """;

    // Sunlit colours above 0.8 roll off instead of clipping, so bright meadows keep their hue: 0.8 plus
    // 0.2 (1 - e^-t) for t = (c - 0.8) / 0.2, with e^t summed to its t^4 term (within 0.6/255 of the exact
    // curve at a third of the cost of three exponentials).
    const string Shoulder = """
        vec3 shoulder(vec3 c)
        {
            vec3 t = max(c - 0.8, vec3(0.0)) * 5.0;
            vec3 e = 1.0 + t * (1.0 + t * (0.5 + t * (0.16666667 + t * 0.041666667)));
            return min(c, vec3(0.8)) + 0.2 - 0.2 / e;
        }
        """;

    // Cheaper: light and fog per vertex, no shadows.
    public const string MobileVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        uniform float depthBias;
        uniform float outlineWidth;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fog;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        invariant gl_Position;
        void main()
        {
            vec3 pos = vertexPosition + vertexNormal * outlineWidth;
            vec3 world = (matModel * vec4(pos, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLight = ambient + sunColor * max(dot(n, -sunDir), 0.0);
            float d = length(viewPos - world) * fog.a;
            fragFog = exp(-d * d);
            vec2 uv = vertexTexCoord * texTransform.zw + texTransform.xy;
            fragUv = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(pos, 1.0);
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    public static string MobileFragment => MobileFragmentSource.Replace("SHOULDER", Shoulder);

    const string MobileFragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec4 fog;
        uniform float forceOpaque;
        out vec4 finalColor;
        SHOULDER
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 c = shoulder(base.rgb * fragLight) + emission;
            finalColor = vec4(mix(fog.rgb, c, fragFog), mix(base.a, 1.0, forceOpaque));
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The sky: a full-screen quad given in clip space at the far plane, drawn after the opaque pass with
    // the depth test, so only pixels nothing covers are shaded; the view ray from the pixel picks the
    // gradient; stars when the sky is dark.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    /// <summary>The sky's fragment program: by day without the star field at all, so a day sky pays for none of it.</summary>
    public static string SkyFragment(bool stars) => stars ? SkyFragmentSource.Replace("#version 330", "#version 330\n#define STARS") : SkyFragmentSource;

    const string SkyFragmentSource = """
        #version 330
        uniform vec2 screenSize;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float stars;
        out vec4 finalColor;
        #ifdef STARS
        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        #endif
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            float t = clamp(dir.y, 0.0, 1.0);
            vec3 c = mix(horizon, zenith, pow(t, 0.55));
            // the sun's disc (its 800th power) and glow (12th), by squaring: a few products instead of
            // two logarithms and two exponentials on every pixel of the sky
            float s1 = max(dot(dir, -sunDir), 0.0);
            float s4 = s1 * s1; s4 *= s4;
            float s8 = s4 * s4;
            float s32 = s8 * s8; s32 *= s32;
            float s256 = s32 * s32; s256 *= s256; s256 *= s256;
            float disc = s256 * s256 * s256 * s32;
            c += sunColor * (disc * 0.8 + s8 * s4 * 0.08) * (1.0 - stars);
        #ifdef STARS
            if (dir.y > 0.02)
            {
                vec3 p = dir * 160.0;
                vec3 cell = floor(p);
                float h = hash(cell);
                if (h > 0.985)
                {
                    float d = length(fract(p) - 0.5);
                    c += vec3(stars * smoothstep(0.3, 0.0, d) * (0.5 + 0.5 * fract(h * 91.0)));
                }
            }
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;
}
