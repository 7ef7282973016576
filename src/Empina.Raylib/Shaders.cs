namespace Empina.Raylib;

/// <summary>GLSL 330 sources. Attribute and matrix names are the ones raylib binds on its own.</summary>
public static class Shaders
{
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uTexTransform;   // xy scale, zw offset

        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;

        void main()
        {
            vWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vec2 uv = vertexTexCoord * uTexTransform.xy + uTexTransform.zw;
            // Mesh v runs up the image; texture rows are stored top first.
            vUv = vec2(uv.x, 1.0 - uv.y);
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit surface per pixel. Compiled once per variant with SHADOW_TAPS (0, 1 or 6) and SHINE (0 or 1)
    /// defined in front: a software rasteriser runs both sides of a branch on a uniform for every pixel, so
    /// what a draw does not need is left out of its program rather than switched off.
    /// </summary>
    public const string SurfaceFragmentBody = """
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;

        uniform sampler2D texture0;
        uniform sampler2D uShadowMap;  // the sun's depth, bound to unit 1
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform float uSmoothness;
        uniform int uUnlit;
        uniform int uTransparent;

        uniform vec3 uSunDir;         // the way the light travels
        uniform vec3 uSunColor;       // colour × intensity; black without a sun
        uniform vec3 uAmbientSky;     // ambient from above and from the ground: shaded faces are not flat
        uniform vec3 uAmbientGround;
        uniform vec3 uCameraPos;
        uniform int uFogMode;         // 0 none, 1 linear, 2 exp, 3 exp2
        uniform vec3 uFogParams;      // start, end, density
        uniform vec3 uFogColor;
        uniform vec2 uReach;          // draw distance, and where the fade into the fog colour starts
        uniform float uDetail;        // beyond this, no highlights

        uniform mat4 uLightVP;
        uniform vec4 uShadowParams;   // texel size, strength, fade start, fade end (distance from the camera)

        out vec4 finalColor;

        float fogVisibility(float d)
        {
            float lin = clamp((uFogParams.y - d) / max(uFogParams.y - uFogParams.x, 1e-4), 0.0, 1.0);
            float k = uFogParams.z * d;
            float e = exp(-(uFogMode == 3 ? k * k : k));
            return uFogMode == 0 ? 1.0 : (uFogMode == 1 ? lin : e);
        }

        float sunVisibility(vec3 n, float ndl, float dist)
        {
        #if SHADOW_TAPS == 0
            return 1.0;
        #else
            if (ndl <= 0.0 || dist > uShadowParams.w) return 1.0;
            vec4 lc = uLightVP * vec4(vWorldPos + n * 0.04, 1.0);
            vec3 p = lc.xyz * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float t = uShadowParams.x;
            float bias = t * (1.5 + 2.5 * sqrt(1.0 - ndl * ndl) / max(ndl, 0.2));
            float ref = p.z - bias;
        #if SHADOW_TAPS == 1
            float lit = ref > texture(uShadowMap, p.xy).r ? 0.0 : 1.0;
        #else
            float lit = ref > texture(uShadowMap, p.xy).r ? 0.0 : 2.0;
            lit += ref > texture(uShadowMap, p.xy + vec2(-1.2, -0.6) * t).r ? 0.0 : 1.0;
            lit += ref > texture(uShadowMap, p.xy + vec2(1.2, 0.6) * t).r ? 0.0 : 1.0;
            lit += ref > texture(uShadowMap, p.xy + vec2(-0.6, 1.2) * t).r ? 0.0 : 1.0;
            lit += ref > texture(uShadowMap, p.xy + vec2(0.6, -1.2) * t).r ? 0.0 : 1.0;
            lit /= 6.0;
        #endif
            float fade = clamp((dist - uShadowParams.z) / max(uShadowParams.w - uShadowParams.z, 1e-3), 0.0, 1.0);
            return mix(1.0 - uShadowParams.y * (1.0 - lit), 1.0, fade);
        #endif
        }

        void main()
        {
            vec4 albedo = texture(texture0, vUv) * vColor * uColor;
            vec3 rgb = albedo.rgb;
            float dist = length(vWorldPos - uCameraPos);
            if (uUnlit == 0)
            {
                vec3 n = normalize(vNormal);
                vec3 toLight = -uSunDir;
                float ndl = max(dot(n, toLight), 0.0);
                vec3 ambient = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5);
                float sun = ndl * sunVisibility(n, ndl, dist);
                float shine = 0.0;
        #if SHINE
                if (sun > 0.0 && uSmoothness > 0.0 && dist < uDetail)
                {
                    vec3 toEye = (uCameraPos - vWorldPos) / max(dist, 1e-4);
                    vec3 h = normalize(toLight + toEye);
                    float shininess = mix(8.0, 256.0, uSmoothness);
                    shine = pow(max(dot(n, h), 0.0), shininess) * uSmoothness * 0.6 * (sun / max(ndl, 1e-4));
                }
        #endif
                rgb = albedo.rgb * (ambient + uSunColor * sun) + uSunColor * shine;
            }
            rgb += uEmission;
            float visible = fogVisibility(dist);
            // The draw distance ends inside the fog colour, so nothing pops in or out at its edge.
            visible = min(visible, clamp((uReach.x - dist) / max(uReach.x - uReach.y, 1e-3), 0.0, 1.0));
            rgb = mix(uFogColor, rgb, visible);
            finalColor = vec4(rgb, uTransparent != 0 ? albedo.a : 1.0);
        }
        """;

    /// <summary>The per-pixel surface with its variant's switches in front.</summary>
    public static string SurfaceFragment(int shadowTaps, bool shine) =>
        $"#version 330\n#define SHADOW_TAPS {shadowTaps}\n#define SHINE {(shine ? 1 : 0)}\n" + SurfaceFragmentBody;

    /// <summary>
    /// The cheap surface: sun and ambient worked out per vertex (the same terms as per pixel, exact on flat
    /// faces), so a pixel only samples its texture and adds the fog. For everything that needs neither a
    /// shadow nor a highlight. Four varyings fewer also make each triangle cheaper to set up.
    /// </summary>
    public const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uTexTransform;
        uniform vec4 uColor;
        uniform int uUnlit;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbientSky;
        uniform vec3 uAmbientGround;
        uniform vec3 uCameraPos;

        out vec4 vLit;    // albedo × light, and alpha
        out vec2 vUv;
        out vec3 vView;   // from the camera: linear over a triangle, so its length per pixel is the true distance

        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec4 albedo = vertexColor * uColor;
            vec3 light = vec3(1.0);
            if (uUnlit == 0)
            {
                vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                light = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5) + uSunColor * max(dot(n, -uSunDir), 0.0);
            }
            vLit = vec4(albedo.rgb * light, albedo.a);
            vec2 uv = vertexTexCoord * uTexTransform.xy + uTexTransform.zw;
            vUv = vec2(uv.x, 1.0 - uv.y);
            vView = world - uCameraPos;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec4 vLit;
        in vec2 vUv;
        in vec3 vView;

        uniform sampler2D texture0;
        uniform vec3 uEmission;
        uniform int uTransparent;
        uniform int uFogMode;
        uniform vec3 uFogParams;
        uniform vec3 uFogColor;
        uniform vec2 uReach;

        out vec4 finalColor;

        void main()
        {
            vec4 tex = texture(texture0, vUv);
            vec3 rgb = tex.rgb * vLit.rgb + uEmission;
            float d = length(vView);
            float lin = clamp((uFogParams.y - d) / max(uFogParams.y - uFogParams.x, 1e-4), 0.0, 1.0);
            float k = uFogParams.z * d;
            float e = exp(-(uFogMode == 3 ? k * k : k));
            float visible = uFogMode == 0 ? 1.0 : (uFogMode == 1 ? lin : e);
            visible = min(visible, clamp((uReach.x - d) / max(uReach.x - uReach.y, 1e-3), 0.0, 1.0));
            finalColor = vec4(mix(uFogColor, rgb, visible), uTransparent != 0 ? tex.a * vLit.a : 1.0);
        }
        """;

    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// Full-screen sky: the quad's corners are already in clip space, at the far plane, so drawn after the
    /// opaque scene with the depth test it shades only the pixels nothing covered.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 vNdc;
        void main()
        {
            vNdc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 vNdc;
        uniform mat4 uInvViewProj;
        uniform vec3 uCameraPos;
        uniform vec3 uSkyColor;
        uniform vec3 uHorizonColor;
        out vec4 finalColor;
        void main()
        {
            vec4 far = uInvViewProj * vec4(vNdc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - uCameraPos);
            // Sky colour overhead, horizon colour at and below the horizon; the curve keeps a band of haze.
            float t = clamp(dir.y, 0.0, 1.0);
            vec3 rgb = mix(uHorizonColor, uSkyColor, pow(t, 0.55));
            finalColor = vec4(rgb, 1.0);
        }
        """;
}
