/*
 * Holds the GLSL that RaylibRenderer compiles into its mesh shader: the vertex stage passes on
 * world-space position and normal, and the fragment stage adds up the light per pixel. The light
 * uniforms are filled by RaylibRenderer.SetLights, so type codes and array layouts must change in
 * both places together.
 */
namespace Ostrik.Raylib;

/// <summary>The lit surface shader: ambient plus up to eight directional or point lights (Lambert).</summary>
internal static class Shaders
{
    /// <summary>
    /// Sizes the shader's arrays and the renderer's upload buffers alike.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// Raylib binds these attribute and matrix names by default, so renaming one breaks its input.
    /// The normal's w of 0 keeps translation out of it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Point lights fade with the square of the remaining range: range 10 at distance 5 gives 0.5,
    /// then 0.25. The small minimums prevent division by zero.
    /// </summary>
    public static readonly string LitFragment = $$"""
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[{{MaxLights}}];
        uniform vec3 lightVec[{{MaxLights}}];
        uniform vec3 lightColor[{{MaxLights}}];
        uniform float lightRange[{{MaxLights}}];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (lit == 0) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                if (lightType[i] == 1)
                {
                    light += lightColor[i] * max(dot(n, -lightVec[i]), 0.0);
                }
                else
                {
                    vec3 d = lightVec[i] - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / max(lightRange[i], 0.001), 0.0, 1.0);
                    light += lightColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
                }
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;
}
