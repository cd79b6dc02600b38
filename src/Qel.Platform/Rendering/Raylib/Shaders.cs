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

    // mode 0: lit, 1: toon bands, 2: unlit.
    public const string SurfaceFragment = """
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
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowOn;
        uniform float shadowBias;
        uniform float shadowNormalOffset;
        uniform int mode;
        uniform float forceOpaque;
        uniform vec4 outlineColor;
        out vec4 finalColor;

        float shadowAt(vec3 p, vec3 n)
        {
            if (shadowOn < 0.5) return 1.0;
            vec4 lp = lightVP * vec4(p + n * shadowNormalOffset, 1.0);
            vec3 s = lp.xyz / lp.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            return s.z - shadowBias > texture(shadowMap, s.xy).r ? 0.0 : 1.0;
        }

        // Sunlit colours above 0.8 roll off instead of clipping, so bright meadows keep their hue.
        vec3 shoulder(vec3 c)
        {
            return min(c, vec3(0.8)) + 0.2 * (1.0 - exp(-max(c - 0.8, vec3(0.0)) / 0.2));
        }

        vec3 applyFog(vec3 c)
        {
            float d = length(viewPos - fragPos) * fog.a;
            return mix(fog.rgb, c, exp(-d * d));
        }

        void main()
        {
            if (outlineColor.a > 0.0)
            {
                finalColor = vec4(applyFog(outlineColor.rgb), 1.0);
                return;
            }
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 c;
            if (mode == 2)
            {
                c = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = max(dot(n, -sunDir), 0.0);
                float light = ndl > 0.0 ? ndl * shadowAt(fragPos, n) : 0.0;
                if (mode == 1)
                    light = light > 0.55 ? 1.0 : (light > 0.12 ? 0.6 : 0.18);
                c = shoulder(base.rgb * (ambient + sunColor * light)) + emission;
            }
            float a = mix(base.a, 1.0, forceOpaque);
            finalColor = vec4(applyFog(c), a);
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

    public const string MobileFragment = """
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
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 lit = base.rgb * fragLight;
            vec3 c = min(lit, vec3(0.8)) + 0.2 * (1.0 - exp(-max(lit - 0.8, vec3(0.0)) / 0.2)) + emission;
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

    // Full-screen sky: the view ray from the pixel picks the gradient; stars when the sky is dark.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string SkyFragment = """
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
        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            float t = clamp(dir.y, 0.0, 1.0);
            vec3 c = mix(horizon, zenith, pow(t, 0.55));
            float sun = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(sun, 800.0) * 0.8 + pow(sun, 12.0) * 0.08) * (1.0 - stars);
            if (stars > 0.0 && dir.y > 0.02)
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
            finalColor = vec4(c, 1.0);
        }
        """;
}
