/*
 * Holds the two shader stages that RaylibSceneRenderer compiles into one program. raylib fills the
 * matrices, vertex inputs and colDiffuse by their names, while the renderer sets the other
 * uniforms, so a renamed variable must change on both sides.
 */
namespace Brindle.Desktop.Rendering;

/// <summary>The GLSL of the lit mesh shader: one directional light, ambient, emission, highlight glow and linear fog.</summary>
internal static class SceneShader
{
    /// <summary>
    /// Passes position and normal on in world space, where the light and camera are given. The
    /// normal's w of 0 keeps translation out of it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light direction points away from the light, hence the minus. Fog comes last and leaves alpha
    /// alone: with a range of 10 to 30, a distance of 20 mixes in half the fog colour.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float highlight;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * diffuse) + emission + colDiffuse.rgb * highlight;
            if (fogOn == 1)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                lit = mix(lit, fogColor, f);
            }
            finalColor = vec4(lit, colDiffuse.a);
        }
        """;
}
