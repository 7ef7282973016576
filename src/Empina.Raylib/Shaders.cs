namespace Empina.Raylib;

/// <summary>GLSL 330 sources. Attribute and matrix names are the ones raylib binds on its own.</summary>
internal static class Shaders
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

    public const string SurfaceFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;

        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform float uSmoothness;
        uniform int uUnlit;
        uniform int uTransparent;

        uniform vec3 uSunDir;         // the way the light travels
        uniform vec3 uSunColor;       // colour × intensity; black without a sun
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform int uFogMode;         // 0 none, 1 linear, 2 exp, 3 exp2
        uniform vec3 uFogParams;      // start, end, density
        uniform vec3 uFogColor;

        out vec4 finalColor;

        float fogVisibility(float d)
        {
            if (uFogMode == 1) return clamp((uFogParams.y - d) / max(uFogParams.y - uFogParams.x, 1e-4), 0.0, 1.0);
            if (uFogMode == 2) return exp(-uFogParams.z * d);
            if (uFogMode == 3) { float k = uFogParams.z * d; return exp(-k * k); }
            return 1.0;
        }

        void main()
        {
            vec4 albedo = texture(texture0, vUv) * vColor * uColor;
            vec3 rgb = albedo.rgb;
            if (uUnlit == 0)
            {
                vec3 n = normalize(vNormal);
                vec3 toLight = -uSunDir;
                float ndl = max(dot(n, toLight), 0.0);
                vec3 toEye = normalize(uCameraPos - vWorldPos);
                vec3 h = normalize(toLight + toEye);
                float shininess = mix(8.0, 256.0, uSmoothness);
                float shine = ndl > 0.0 ? pow(max(dot(n, h), 0.0), shininess) * uSmoothness * 0.6 : 0.0;
                rgb = albedo.rgb * (uAmbient + uSunColor * ndl) + uSunColor * shine;
            }
            rgb += uEmission;
            if (uFogMode != 0) rgb = mix(uFogColor, rgb, fogVisibility(length(vWorldPos - uCameraPos)));
            finalColor = vec4(rgb, uTransparent != 0 ? albedo.a : 1.0);
        }
        """;

    /// <summary>Full-screen sky: the quad's corners are already in clip space.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 vNdc;
        void main()
        {
            vNdc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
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
