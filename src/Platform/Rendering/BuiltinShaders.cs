namespace Glumpa.Engine.Rendering;

/// <summary>
/// GLSL 330 sources of the built-in programs. Every one draws instances: the per-instance mat4
/// "instanceTransform" (at <see cref="InstanceLocation"/>) is the GL model matrix with the tint in its bottom row
/// (see <see cref="GlSpace.PackInstance"/>).
/// </summary>
public static class BuiltinShaders
{
    /// <summary>
    /// Where instanceTransform lives (four slots from here). Fixed, because a mesh's vertex array remembers
    /// which slots read the instance buffer: above raylib's mesh attributes (0–7), no program can make a
    /// mesh read instances as colours or normals.
    /// </summary>
    public const int InstanceLocation = 10;

    /// <summary>
    /// Lights every vertex (sun and sky on the material's colour, vertex colour and tint) and passes on the sunlit
    /// and the ambient part separately, so a fragment only looks up its shadow: software GL pays for every
    /// interpolated value and every instruction on every pixel, and faceted toy shapes look the same lit per
    /// vertex. Also passes the plain colour for unlit programs.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragAmbient;
        out vec3 fragDirect;
        out vec3 fragLightPos;

        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Inverse-transpose of rotation times scale, without a matrix inverse.
            mat3 basis = mat3(model);
            mat3 normalMatrix = mat3(basis[0] / dot(basis[0], basis[0]), basis[1] / dot(basis[1], basis[1]), basis[2] / dot(basis[2], basis[2]));
            vec3 n = normalize(normalMatrix * vertexNormal);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor * tint;
            vec4 albedo = colDiffuse * fragColor;
            float ndl = max(dot(n, lightDir), 0.0);
            fragAmbient = vec4(albedo.rgb * mix(ambientGround, ambientSky, n.y * 0.5 + 0.5), albedo.a);
            fragDirect = albedo.rgb * lightColor * ndl;
            // The sun's box is orthographic (w = 1); the depth bias is smaller where the sun meets the surface square on.
            vec4 light = lightVP * world;
            fragLightPos = light.xyz * 0.5 + 0.5 - vec3(0.0, 0.0, mix(0.0012, 0.0004, ndl));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The vertex light with a filtered shadow map; "HARDWARE_PCF" picks hardware comparison over manual taps.</summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragAmbient;
        in vec3 fragDirect;
        in vec3 fragLightPos;

        uniform sampler2D texture0;
        uniform float shadowStrength;
        uniform float shadowSpread;
        uniform int shadowsOn;
        #ifdef HARDWARE_PCF
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif

        out vec4 finalColor;

        float tap(vec3 p, vec2 offset)
        {
        #ifdef HARDWARE_PCF
            return texture(shadowMap, vec3(p.xy + offset, p.z));
        #else
            return p.z <= texture(shadowMap, p.xy + offset).r ? 1.0 : 0.0;
        #endif
        }

        float lightVisibility()
        {
            vec3 p = fragLightPos;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
        #ifdef HARDWARE_PCF
            // One filtered comparison is already a smooth 2×2 test; software GL pays for every tap on every pixel.
            return tap(p, vec2(0.0));
        #else
            float s = shadowSpread;
            float v = tap(p, vec2(-s, -s)) + tap(p, vec2(s, -s)) + tap(p, vec2(-s, s)) + tap(p, vec2(s, s));
            return v * 0.25;
        #endif
        }

        void main()
        {
        #ifdef CHECKER
            // Squares of one texture-coordinate unit, box-filtered over the pixel's footprint so far squares blend
            // instead of shimmering; no texture fetch, which software GL pays dearly for across a whole floor.
            vec2 w = max(fwidth(fragTexCoord), vec2(1e-4));
            vec2 i = 2.0 * (abs(fract((fragTexCoord - 0.5 * w) * 0.5) - 0.5) - abs(fract((fragTexCoord + 0.5 * w) * 0.5) - 0.5)) / w;
            float dark = 0.5 - 0.5 * i.x * i.y;
            vec4 surface = vec4(vec3(mix(1.0, CHECKER_DARK, dark)), 1.0);
        #else
            vec4 surface = texture(texture0, fragTexCoord);
        #endif
            float visible = 1.0;
            if (shadowsOn == 1 && fragDirect != vec3(0.0)) visible = mix(1.0, lightVisibility(), shadowStrength);
            finalColor = vec4((fragAmbient.rgb + fragDirect * visible) * surface.rgb, fragAmbient.a * surface.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        out vec4 finalColor;

        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;

        void main()
        {
            mat4 model = instanceTransform;
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            // Two matrix-vector products, not a matrix-matrix one: software GL pays per vertex.
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>Adds a preprocessor definition after the #version line.</summary>
    public static string WithDefine(string source, string define)
    {
        var end = source.IndexOf('\n');
        return end < 0 ? source : source[..(end + 1)] + "#define " + define + "\n" + source[(end + 1)..];
    }
}
