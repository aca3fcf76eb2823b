namespace Exclusion.Desktop.Graphics;

/// <summary>GLSL of the lit surface shader and the shadow depth shader, in a plain and an instanced variant.</summary>
internal static class ShaderSource
{
    /// <summary>
    /// Must equal the literal MAX_LIGHTS in LightInputs, which sizes the uniform arrays. Pixel and
    /// vertex lights share those slots, so lightCount + vertexLightCount may not exceed it: 3 and 5
    /// fill slots 0 to 7.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// Where the per-instance matrix sits (four slots from here), the same in every instanced shader.
    /// raylib binds the instance buffer into the mesh's vertex array at the drawing shader's location
    /// and never unbinds it, and one mesh is drawn by both the lit and the depth shader; left to the
    /// linker, the depth shader (no texture coordinates or normals) puts the matrix over the normal's
    /// slot, and every later lit draw reads one normal per instance. Past raylib's own attribute
    /// slots (0..8), so it never covers mesh data either.
    /// </summary>
    private const string InstanceTransformInput = "\nlayout(location = 12) in mat4 instanceTransform;";

    public const string PlainVertex = LightingSource.VertexStage + """

        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main() {
            lightVertex(vec3(matModel * vec4(vertexPosition, 1.0)), normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InstancedVertex = LightingSource.VertexStage + """

        """ + InstanceTransformInput + """

        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // For a turn and a stretch, the inverse transpose is the matrix itself with each axis
            // divided by its squared length: no matrix inverse per vertex.
            mat3 m = mat3(instanceTransform);
            vec3 inverseSquares = 1.0 / vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            lightVertex(world.xyz, normalize(m * (vertexNormal * inverseSquares)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = LightingSource.FragmentStage + """

        uniform vec4 uvTransform;      // tiling xy, offset zw

        void main() {
            vec4 albedo = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw) * colDiffuse;
            vec3 color = albedo.rgb * lightReaching(normalize(fragNormal)) + emission;
            finalColor = vec4(fogged(color), albedo.a);
        }
        """;

    // The shadow pass needs positions only: no lighting inputs to compute or pass on.
    public const string DepthPlainVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// ShadowMap looks up instanceTransform by name and stores its location in the material's
    /// model-matrix slot, so a rename must be made there too. The instance matrix applies first,
    /// taking the vertex to world space before mvp.
    /// </summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        """ + InstanceTransformInput + """

        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Serves both depth vertex shaders. The shadow target has only a depth attachment, so the
    /// white goes nowhere; the depth kept is the one rasterised from gl_Position.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
