namespace Engine.Raylib;

/// <summary>The GLSL 330 programs of the 3D drawing, instanced: lit surfaces and the sun's depth pass.</summary>
internal static class ShaderSources
{
    /// <summary>First vertex attribute of the per-instance data: the model matrix takes four, colour and glow one each.</summary>
    public const int InstanceTransformLocation = 8;
    public const int InstanceColorLocation = 12;
    public const int InstanceEmissionLocation = 13;

    // The normal turns with the cofactor of the model matrix: the inverse transpose up to a
    // factor, with the determinant's sign so that mirrored parts keep their normals outward.
    /// <param name="shadows">With the light-space position the shadow lookup needs; without, one output less to interpolate.</param>
    /// <param name="textured">With texture coordinates; without, one output less for meshes drawn in their colour alone.</param>
    public static string LitVertex(bool shadows, bool textured = true) => WithTexture(WithShadows(LitVertexSource, shadows), textured);

    private const string LitVertexSource = """
        #version 330
        SHADOW_DEFINE
        TEXTURE_DEFINE
        in vec3 vertexPosition;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceEmission;
        uniform mat4 viewProjection;
        out vec3 fragNormal;
        #ifdef SHADOWS
        uniform mat4 lightViewProjection;
        out vec4 fragLightPos;
        #endif
        flat out vec4 fragColor;
        flat out vec4 fragEmission;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handedness = dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0;
            fragNormal = cofactor * vertexNormal * handedness;
            #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
            #endif
            #ifdef SHADOWS
            fragLightPos = lightViewProjection * world;
            #endif
            fragColor = instanceColor;
            fragEmission = instanceEmission;
            gl_Position = viewProjection * world;
        }
        """;

    // texture1 is the sun's depth map; the name lets raylib bind it as the second material map.
    /// <param name="shadowTaps">Depth-map reads along each axis of the shadow filter; each read compares and blends the 2 x 2 texels around it.</param>
    /// <param name="shadows">Whether the sun's depth map is read; without, the sun lights every lit face.</param>
    /// <param name="textured">Whether the base colour is the texture's times the instance's, or the instance's alone.</param>
    public static string LitFragment(int shadowTaps, bool shadows, bool textured = true)
    {
        if (shadowTaps < 1) throw new ArgumentOutOfRangeException(nameof(shadowTaps), shadowTaps, "The shadow filter reads the depth map at least once");
        return WithTexture(WithShadows(LitFragmentSource, shadows), textured).Replace("SHADOW_TAPS", shadowTaps.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static string WithShadows(string source, bool shadows) =>
        source.Replace("SHADOW_DEFINE", shadows ? "#define SHADOWS" : "");

    private static string WithTexture(string source, bool textured) =>
        source.Replace("TEXTURE_DEFINE", textured ? "#define TEXTURED" : "");

    private const string LitFragmentSource = """
        #version 330
        SHADOW_DEFINE
        TEXTURE_DEFINE
        in vec3 fragNormal;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef SHADOWS
        in vec4 fragLightPos;
        #endif
        flat in vec4 fragColor;
        flat in vec4 fragEmission;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;

        #ifdef SHADOWS
        uniform sampler2DShadow texture1;
        uniform float shadowTexel;

        float sunVisibility(float ndl)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0006 + 0.0015 * (1.0 - ndl);
            // A square of taps centred on the point, a texel apart; each read compares the four
            // nearest texels and blends them, so one tap alone is a 2 x 2 filter.
            const int taps = SHADOW_TAPS;
            float lit = 0.0;
            for (int x = 0; x < taps; x++)
                for (int y = 0; y < taps; y++)
                {
                    vec2 offset = vec2(x, y) - 0.5 * float(taps - 1);
                    lit += texture(texture1, vec3(p.xy + offset * shadowTexel, p.z - bias));
                }
            // Fade out toward the map's border so shadows do not end in a hard line.
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            return mix(lit / float(taps * taps), 1.0, smoothstep(0.8, 1.0, max(edge.x, edge.y)));
        }
        #else
        float sunVisibility(float ndl) { return 1.0; }
        #endif

        void main()
        {
            #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            #else
            vec4 base = fragColor;
            #endif
            vec3 rgb;
            if (fragEmission.w > 0.5)
            {
                rgb = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, -sunDirection), 0.0);
                // A touch more ambient from the sky above than from the ground below.
                float sky = 0.85 + 0.15 * n.y;
                rgb = base.rgb * (ambientColor * sky + sunColor * ndl * sunVisibility(ndl));
            }
            finalColor = vec4(rgb + fragEmission.rgb, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 viewProjection;
        void main() { gl_Position = viewProjection * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
