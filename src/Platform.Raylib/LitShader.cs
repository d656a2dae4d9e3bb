namespace Veltrane.Platform.Raylib;

/// <summary>
/// The GLSL 330 source of the shader every material draws with: directional light, ambient, emission, fog.
/// Light and fog are worked out per vertex and blended across each triangle, so that a pixel costs a texture
/// read, a multiply and the fog's mix; untextured materials draw with <see cref="FragmentUntextured"/>, which
/// skips the read.
/// </summary>
// PERF: on a software renderer per-pixel light and fog made the fragment stage most of the frame; per vertex
// they run for tens of thousands of vertices a frame instead of a million or more pixels.
public static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        // xy scale, zw offset of the first texture coordinates
        uniform vec4 uvTransform;
        // direction the light travels, world axes
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        // x: unlit, y: double sided
        uniform vec2 flags;
        uniform vec3 cameraPos;
        // x: mode (0 off, 1 linear, 2 exp, 3 exp2), y: start, z: end, w: density
        uniform vec4 fog;
        out vec2 fragTexCoord;
        // vertex colour x material colour x light
        out vec4 fragColor;
        // share of the surface's own colour against the fog's; linear fog is clamped per pixel
        out float fragFog;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec3 toEye = cameraPos - (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 light = vec3(1.0);
            if (flags.x < 0.5)
            {
                vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                if (flags.y > 0.5 && dot(n, toEye) < 0.0) n = -n;
                light = ambient + lightColor * max(dot(n, -lightDir), 0.0);
            }
            vec4 c = vertexColor * colDiffuse;
            fragColor = vec4(c.rgb * light, c.a);
            float f = 1.0;
            float d = length(toEye);
            if (fog.x > 2.5) { float k = fog.w * d; f = exp(-k * k); }
            else if (fog.x > 1.5) f = exp(-fog.w * d);
            else if (fog.x > 0.5) f = fog.z > fog.y ? (fog.z - d) / (fog.z - fog.y) : (d < fog.z ? 1.0 : 0.0);
            fragFog = f;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 emission;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(fogColor, base.rgb + emission, clamp(fragFog, 0.0, 1.0)), base.a);
        }
        """;

    public const string FragmentUntextured = """
        #version 330
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 emission;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fogColor, fragColor.rgb + emission, clamp(fragFog, 0.0, 1.0)), fragColor.a);
        }
        """;

    /// <summary>Vertex colour only, for the sky's bands: no texture read.</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
