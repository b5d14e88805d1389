namespace Parkade.Desktop.Rendering;

/// <summary>Our GLSL. Lighting works in linear light (gamma 2): colours arrive as sRGB and leave as sRGB.
/// Vertex attribute names are the ones Raylib binds to its fixed locations.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    /// <summary>The vertex shader; the flat variant lights flat matte surfaces here, per corner,
    /// which on a plane is the same as per pixel.</summary>
    public static string LitVertexFor(bool flat) => LitVertex.Replace("#version 330", "#version 330\n#define FLAT " + (flat ? 1 : 0));

    public const string LitVertex = """
        #version 330
        #ifndef FLAT
        #define FLAT 0
        #endif
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out float hub;
        out vec3 tint;
        #if FLAT
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec3 flatLight;
        #endif
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            hub = vertexColor.a;
            tint = vertexColor.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            #if FLAT
            vec3 n = normalize(worldNormal);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float diffuse = clamp(dot(n, toSun) * 0.85 + 0.15, 0.0, 1.0);
            float low = clamp(worldPos.y * 0.9, 0.0, 1.0);
            float contact = mix(1.0, mix(0.55, 1.0, low), clamp(1.0 - n.y, 0.0, 1.0));
            flatLight = (ambient + sunColor * diffuse) * contact;
            #endif
        }
        """;

    /// <summary>The fragment shader for one variant. A loop with a fixed count of lights unrolls,
    /// while one bounded by a uniform cost a software GL more than the rest of the shader. Each
    /// cheaper variant leaves out only terms that are zero for the draws that take it: specular and
    /// sheen on matte surfaces (shininess 0), all lighting on fully emissive ones, and fog on draws
    /// nearer than where the fog starts.</summary>
    public static string LitFragment(int lights, bool matte = false, bool fog = true, bool emissive = false, bool flat = false) =>
        LitFragmentSource.Replace("#version 330", "#version 330\n#define LIGHTS " + lights
            + "\n#define MATTE " + (matte || flat ? 1 : 0) + "\n#define FOG " + (fog ? 1 : 0) + "\n#define EMISSIVE " + (emissive ? 1 : 0)
            + "\n#define FLAT " + (flat ? 1 : 0));

    private const string LitFragmentSource = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in float hub;
        in vec3 tint;                // white, or a batched shape's own colour
        #if FLAT
        in vec3 flatLight;
        #endif
        uniform vec4 colDiffuse;
        uniform vec4 surface;        // shininess, emission
        uniform vec3 emissionColor;  // linear
        uniform vec3 toSun;
        uniform vec3 sunColor;       // linear, times intensity
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        #if LIGHTS > 0
        uniform vec4 lightPos[LIGHTS];    // xyz, range
        uniform vec3 lightColor[LIGHTS];  // linear, times intensity
        #endif
        out vec4 finalColor;

        void main()
        {
            #if FOG || (!MATTE && !EMISSIVE)
            vec3 toEye = viewPos - worldPos;
            float dist = length(toEye);
            #endif
            // Gamma 2 stands in for sRGB: close, and far cheaper than pow on a software GL.
            vec3 albedo = colDiffuse.rgb * colDiffuse.rgb * tint * tint;
            albedo = mix(albedo, vec3(0.62, 0.64, 0.68), hub);
            #if EMISSIVE
            vec3 color = albedo * emissionColor * 1.15;
            #elif FLAT
            vec3 color = albedo * flatLight;
            color = mix(color, albedo * emissionColor * 1.15, surface.y);
            #else
            vec3 n = normalize(worldNormal);
            // Sky above, warm ground bounce below; sides get a little of both.
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float ndl = dot(n, toSun);
            // Wrapped diffuse keeps the shadow side from going flat.
            float diffuse = clamp(ndl * 0.85 + 0.15, 0.0, 1.0);
            // Walls darken towards the ground they stand on: a contact shade without shadow maps.
            float low = clamp(worldPos.y * 0.9, 0.0, 1.0);
            float contact = mix(1.0, mix(0.55, 1.0, low), clamp(1.0 - n.y, 0.0, 1.0));
            vec3 light = (ambient + sunColor * diffuse) * contact;
            #if !MATTE
            vec3 v = toEye / max(dist, 1e-4);
            float shininess = surface.x;
            float power = mix(12.0, 90.0, shininess);
            vec3 h = normalize(toSun + v);
            float spec = pow(max(dot(n, h), 0.0), power) * shininess * step(0.0, ndl);
            vec3 specular = sunColor * spec * 0.7;
            #endif
            #if LIGHTS > 0
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 d = lightPos[i].xyz - worldPos;
                float len = length(d);
                float fall = clamp(1.0 - len / lightPos[i].w, 0.0, 1.0);
                fall *= fall;
                vec3 l = d / max(len, 1e-4);
                light += lightColor[i] * fall * max(dot(n, l), 0.0);
                #if !MATTE
                specular += lightColor[i] * fall * shininess * pow(max(dot(n, normalize(l + v)), 0.0), power) * 0.5;
                #endif
            }
            #endif
            #if MATTE
            vec3 color = albedo * light;
            #else
            // A glancing sheen on glossy paint.
            float facing = 1.0 - max(dot(n, v), 0.0);
            facing *= facing;
            float rim = facing * facing * shininess * 0.25;
            vec3 color = albedo * light + specular + ambientSky * rim;
            #endif
            color = mix(color, albedo * emissionColor * 1.15, surface.y);
            #endif

            #if FOG
            float fog = smoothstep(fogRange.x, fogRange.y, dist);
            color = mix(color, fogColor, fog);
            #endif
            finalColor = vec4(sqrt(clamp(color, 0.0, 1.0)), colDiffuse.a);
        }
        """;

    // Sky: a screen-filling grid whose vertex colours the renderer works out; it only fills.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 tint;
        void main()
        {
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 tint;
        out vec4 finalColor;
        void main() { finalColor = tint; }
        """;

    // Blob shadows and smoke puffs: a soft round spot on a quad, opacity from the vertex colour.
    public const string SoftVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        out float shadow;
        void main()
        {
            // Shadows come with texture coordinates offset by 2.
            shadow = step(1.5, vertexTexCoord.x);
            uv = (vertexTexCoord - vec2(2.0 * shadow, 0.0)) * 2.0 - 1.0;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SoftFragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        in float shadow;
        out vec4 finalColor;
        void main()
        {
            float r2 = dot(uv, uv);
            float puff = clamp(1.0 - r2, 0.0, 1.0);
            puff *= puff;
            // A shadow is dark across most of the car and fades only at its rim.
            float blob = 1.0 - smoothstep(0.35, 1.0, r2);
            float a = mix(puff, blob, shadow);
            // Puffs are lit from above.
            float shade = 0.86 + 0.2 * uv.y;
            finalColor = vec4(tint.rgb * shade, tint.a * a);
        }
        """;
}
