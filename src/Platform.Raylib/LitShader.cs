namespace Veltrane.Platform.Raylib;

/// <summary>The GLSL 330 source of the one shader every material draws with: directional light, ambient, emission, fog.</summary>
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
        // xy scale, zw offset of the first texture coordinates
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        // direction the light travels, world axes
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        // x: unlit, y: double sided
        uniform vec2 flags;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        // x: mode (0 off, 1 linear, 2 exp, 3 exp2), y: start, z: end, w: density
        uniform vec4 fog;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 toEye = cameraPos - fragWorld;
            vec3 rgb = base.rgb;
            if (flags.x < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (flags.y > 0.5 && dot(n, toEye) < 0.0) n = -n;
                float ndl = max(dot(n, -lightDir), 0.0);
                rgb = base.rgb * (ambient + lightColor * ndl);
            }
            rgb += emission;
            float f = 1.0;
            float d = length(toEye);
            if (fog.x > 2.5) { float k = fog.w * d; f = exp(-k * k); }
            else if (fog.x > 1.5) f = exp(-fog.w * d);
            else if (fog.x > 0.5) f = fog.z > fog.y ? (fog.z - d) / (fog.z - fog.y) : (d < fog.z ? 1.0 : 0.0);
            f = clamp(f, 0.0, 1.0);
            finalColor = vec4(mix(fogColor, rgb, f), base.a);
        }
        """;
}
