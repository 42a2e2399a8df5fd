namespace Engine.Raylib;

/// <summary>The GLSL 330 programs of the 3D drawing: lit surfaces and the sun's depth pass.</summary>
internal static class ShaderSources
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProjection;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragLightPos = lightViewProjection * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // texture1 is the sun's depth map; the name lets raylib bind it as the second material map.
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform int shadowsOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        float sunVisibility(float ndl)
        {
            if (shadowsOn == 0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0006 + 0.0015 * (1.0 - ndl);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(texture1, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            // Fade out toward the map's border so shadows do not end in a hard line.
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            return mix(lit / 9.0, 1.0, smoothstep(0.8, 1.0, max(edge.x, edge.y)));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * baseColor;
            vec3 rgb;
            if (unlit == 1)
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
            finalColor = vec4(rgb + emission, base.a);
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
}
