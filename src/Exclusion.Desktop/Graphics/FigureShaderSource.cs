namespace Exclusion.Desktop.Graphics;

/// <summary>
/// GLSL of the skinned figure shader: the lit surface shader's lighting, fog and shadows (from
/// <see cref="LightingSource"/>), with each vertex moved by up to four bones and its colour read
/// from the figure atlas's tile for its pattern, tinted per vertex. Uniform names match the lit
/// shader's, so one <see cref="LitShader.Variant"/> carries it.
/// </summary>
internal static class FigureShaderSource
{
    /// <summary>Bones a figure may have, its root included; three rows of a 3x4 matrix each.</summary>
    public const int MaxBones = 64;

    /// <summary>The bones' inputs and the skinning of a point and a direction, for the drawing and the shadow pass alike.</summary>
    private const string Skinning = """

        #define MAX_BONES 64
        in vec4 vertexTangent;      // the four bone weights
        in vec2 vertexTexCoord2;    // x: the four bone indices packed base 64; y: the atlas pattern
        uniform vec4 boneRows[MAX_BONES * 3];
        vec3 bonePoint(int b, vec4 p) { return vec3(dot(boneRows[b * 3], p), dot(boneRows[b * 3 + 1], p), dot(boneRows[b * 3 + 2], p)); }
        vec3 boneDir(int b, vec3 n) { return vec3(dot(boneRows[b * 3].xyz, n), dot(boneRows[b * 3 + 1].xyz, n), dot(boneRows[b * 3 + 2].xyz, n)); }
        ivec4 vertexBones() {
            float packedBones = vertexTexCoord2.x;
            return ivec4(int(mod(packedBones, 64.0)), int(mod(floor(packedBones / 64.0), 64.0)),
                         int(mod(floor(packedBones / 4096.0), 64.0)), int(floor(packedBones / 262144.0)));
        }
        vec3 skinPoint(ivec4 b, vec3 position) {
            vec4 w = vertexTangent;
            vec4 p = vec4(position, 1.0);
            return bonePoint(b.x, p) * w.x + bonePoint(b.y, p) * w.y + bonePoint(b.z, p) * w.z + bonePoint(b.w, p) * w.w;
        }
        vec3 skinDir(ivec4 b, vec3 n) {
            vec4 w = vertexTangent;
            return boneDir(b.x, n) * w.x + boneDir(b.y, n) * w.y + boneDir(b.z, n) * w.z + boneDir(b.w, n) * w.w;
        }
        """;

    public const string Vertex = LightingSource.VertexStage + Skinning + """

        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec4 fragColor;
        flat out float fragPattern;

        void main() {
            ivec4 bones = vertexBones();
            vec3 skinned = skinPoint(bones, vertexPosition);
            vec3 n = skinDir(bones, vertexNormal);
            lightVertex(vec3(matModel * vec4(skinned, 1.0)), normalize(vec3(matNormal * vec4(n, 0.0)) + vec3(0.0, 1e-6, 0.0)));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPattern = vertexTexCoord2.y;
            gl_Position = mvp * vec4(skinned, 1.0);
        }
        """;

    public const string Fragment = LightingSource.FragmentStage + """

        in vec4 fragColor;          // tint, a = how much the surface shines back the light it gets (eyes)
        flat in float fragPattern;  // texture0 is the figure atlas, four tiles by four

        void main() {
            // The pattern's tile, inset a little so filtering never reaches the next tile; the
            // gradients of the unwrapped coordinate keep the mip level steady across the wrap.
            vec2 tile = vec2(mod(fragPattern, 4.0), floor(fragPattern / 4.0));
            vec2 at = (tile + 0.03 + fract(fragTexCoord) * 0.94) * 0.25;
            vec4 albedo = textureGrad(texture0, at, dFdx(fragTexCoord) * 0.235, dFdy(fragTexCoord) * 0.235) * vec4(fragColor.rgb, 1.0) * colDiffuse;
            vec3 light = lightReaching(normalize(fragNormal));
            // Eyes hand back what reaches them many times over: dull in the dark, bright in a torch.
            float shine = fragColor.a;
            vec3 color = albedo.rgb * light * (1.0 + shine * 6.0) + albedo.rgb * shine * 0.25 + emission;
            finalColor = vec4(fogged(color), albedo.a);
        }
        """;

    /// <summary>Depth only, for the shadow map: the vertex skinned the same way.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        """ + Skinning + """

        void main() { gl_Position = mvp * vec4(skinPoint(vertexBones(), vertexPosition), 1.0); }
        """;
}
