namespace Topple.Desktop.Rendering;

/// <summary>GLSL of the 3D view: one lit path for instanced batches, one for meshes with vertex colours.</summary>
internal static class Shaders
{
    /// <summary>
    /// Instanced: raylib binds the per-instance matrix to <c>instanceTransform</c> (we point the model-matrix
    /// location at it) and sets <c>mvp</c> to view times projection.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        out float fragUnlit;
        void main() {
            mat4 m = instanceTransform;
            vec4 col = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragUnlit = col.a > 1.5 ? 1.0 : 0.0;
            col.a -= 2.0 * fragUnlit;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(m) * vertexNormal;
            fragColor = col;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Per-vertex colours times the material colour; raylib sets mvp, matModel and colDiffuse.</summary>
    public const string ColouredVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        out float fragUnlit;
        void main() {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matModel) * vertexNormal;
            fragColor = vertexColor * colDiffuse;
            fragUnlit = unlit;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Sun plus a sky/ground ambient, a soft rim so silhouettes read, and distance fog into the sky colour.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        in float fragUnlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 eye;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(eye - fragWorld);
            // Culling is off (winding is not trusted), so light the side that faces the viewer.
            if (dot(n, toEye) < 0.0) n = -n;
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
            vec3 lit = fragColor.rgb * (ambient + lightColor * sun) + rim;
            vec3 c = mix(lit, fragColor.rgb, fragUnlit);
            float d = length(fragWorld - eye) * fogDensity;
            float fog = clamp(1.0 - exp(-d * d), 0.0, 1.0) * (1.0 - fragUnlit);
            finalColor = vec4(mix(c, fogColor, fog), fragColor.a);
        }
        """;
}
