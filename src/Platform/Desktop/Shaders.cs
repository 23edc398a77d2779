namespace ThrottleTown.Platform.Desktop;

/// <summary>GLSL 3.30 sources of the renderer's programs. World positions here are already mirrored to OpenGL's frame.</summary>
internal static class Shaders
{
    public const int MaxPixelLights = 8;

    public static string LitVertexFor(int shadowMode) => WithShadowMode(LitVertex, shadowMode);

    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec2 uvScale;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        out vec4 fragShadow;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragUv = vertexTexCoord * uvScale;
        #if SHADOW_MODE != 0
            fragShadow = lightVP * world;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit fragment program with its shadow filtering compiled in (so levels without shadows pay nothing).</summary>
    public static string LitFragmentFor(int shadowMode) => WithShadowMode(LitFragment, shadowMode);

    static string WithShadowMode(string source, int shadowMode) =>
        source.Replace("#version 330\n", $"#version 330\n#define SHADOW_MODE {shadowMode}\n");

    const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float gloss;
        uniform int unlit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int lightCount;
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform vec4 lightSpot[MAX_LIGHTS];
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        out vec4 finalColor;

        // SHADOW_MODE (defined when compiling): 0 none, 1 one sample, 2 a 3x3 filtered edge.
        float sunVisibility(vec3 n) {
        #if SHADOW_MODE == 0
            return 1.0;
        #else
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.004 * (1.0 - max(dot(n, -sunDir), 0.0)), 0.0012);
        #if SHADOW_MODE == 1
            return p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
        #else
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return lit / 9.0;
        #endif
        #endif
        }

        void main() {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0) {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPos);
                float diffuse = max(dot(n, -sunDir), 0.0);
                float sunLit = sunVisibility(n);
                vec3 light = ambient * (0.85 + 0.15 * n.y) + sunColor * diffuse * sunLit;
                vec3 shine = vec3(0.0);
                if (gloss > 0.0) shine = sunColor * pow(max(dot(n, normalize(v - sunDir)), 0.0), 60.0) * sunLit;
                for (int i = 0; i < lightCount; i++) {
                    vec3 d = lightPos[i] - fragPos;
                    float dist = length(d);
                    vec3 l = d / max(dist, 1e-4);
                    float reach = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                    float att = reach * reach;
                    if (lightSpot[i].w > -1.5) att *= smoothstep(lightSpot[i].w, lightSpot[i].w + 0.1, dot(-l, lightSpot[i].xyz));
                    light += lightColor[i] * att * max(dot(n, l), 0.0);
                    if (gloss > 0.0) shine += lightColor[i] * att * pow(max(dot(n, normalize(v + l)), 0.0), 40.0) * 2.0;
                }
                color = base.rgb * light;
                if (gloss > 0.0) {
                    // A wet surface mirrors the sky at grazing angles and the lights as streaks of highlight.
                    float fresnel = pow(1.0 - max(dot(n, v), 0.0), 4.0);
                    color = mix(color, fogColor, gloss * fresnel * 0.6) + gloss * shine;
                }
            }
            color += emission;
            float depth = length(viewPos - fragPos) * fogDensity;
            float fog = clamp(exp(-depth * depth), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, color, fog), base.a);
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

    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Fast approximate anti-aliasing: blends along the local edge direction where contrast is high.</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main() {
            vec3 luma = vec3(0.299, 0.587, 0.114);
            vec3 rgbM = texture(texture0, fragTexCoord).rgb;
            float lNW = dot(texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb, luma);
            float lNE = dot(texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb, luma);
            float lSW = dot(texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb, luma);
            float lSE = dot(texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb, luma);
            float lM = dot(rgbM, luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb +
                            texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb +
                                       texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lB = dot(b, luma);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
