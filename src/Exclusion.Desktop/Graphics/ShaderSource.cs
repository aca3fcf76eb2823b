/*
 * Builds GLSL 330 sources as compile-time strings, joined from shared pieces so that the plain and
 * instanced variants light a surface alike. The vertex stage turns a vertex into world position,
 * normal and shadow-map position and sums the less important lights; the fragment stage adds
 * ambient, main and per-pixel lights, then emission and fog. Both stages index the same light
 * arrays, split by lightCount, so one set of uniform values must serve both. ShadowMap compiles
 * the depth sources, which move positions only.
 */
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

    /// <summary>
    /// Holds the #version line, which GLSL wants first, so the variants append their own inputs and
    /// main after it. The blank line opening each appended piece matters: without it, the #define
    /// in LightInputs would be swallowed by the comment ending the line before. With lightCount 4
    /// and vertexLightCount 2, vertexLights sums slots 4 and 5, leaving 0 to 3 to the fragment
    /// stage, so no light counts twice.
    /// </summary>
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 lightViewProj;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragShadowPos;  // in the shadow map's 0..1 cube; the light's projection is orthographic, so this interpolates exactly
        out vec3 fragVertexLight; // the lights lit per vertex, summed, to be scaled by the surface colour
        """ + LightInputs + """

        // The lights past the pixel lights, lit at the corners and blended across the triangle:
        // far cheaper than per pixel, and close enough for the less important lights.
        vec3 vertexLights(vec3 p, vec3 n) {
            vec3 sum = vec3(0.0);
            for (int i = lightCount; i < lightCount + vertexLightCount; i++) sum += lightFrom(i, p, n);
            return sum;
        }
        """;

    /// <summary>The point and spot lights and the fall-off of one, shared by both stages.</summary>
    private const string LightInputs = """

        #define MAX_LIGHTS 8
        uniform int lightCount;        // lights lit per pixel: only those that reach this draw's geometry, as each costs every pixel
        uniform int vertexLightCount;  // the next ones in the arrays, lit per vertex
        uniform vec4 lightPosRange[MAX_LIGHTS];   // position, w = 1 / range squared
        uniform vec4 lightColorCone[MAX_LIGHTS];  // rgb x intensity, w = cos of the outer half angle (-2 for point lights)
        uniform vec4 lightDirInner[MAX_LIGHTS];   // spot direction, w = cos of the inner half angle
        vec3 lightFrom(int i, vec3 p, vec3 n) {
            // Squared distances throughout: the software rasteriser pays for every square root and
            // division in every pixel of every lit draw, and a light's pixels are most of the frame.
            vec3 toLight = lightPosRange[i].xyz - p;
            float d2 = max(dot(toLight, toLight), 1e-8);
            vec3 l = toLight * inversesqrt(d2);
            float diff = max(dot(n, l), 0.0);
            // No early exit out of reach: the fall-off below is zero there, and the software
            // rasteriser would run the rest of the loop body for the other pixels anyway.
            float att = clamp(1.0 - d2 * lightPosRange[i].w, 0.0, 1.0);
            att *= att;
            float cosOuter = lightColorCone[i].w;
            if (cosOuter > -1.5) {
                float cd = dot(-l, lightDirInner[i].xyz);
                att *= smoothstep(cosOuter, lightDirInner[i].w, cd);
            }
            return lightColorCone[i].rgb * (diff * att);
        }
        """;

    /// <summary>
    /// Here mvp takes model-space positions, so it has to include the model matrix. The normal goes
    /// in with w = 0 to drop any translation, and is normalised before vertexLights, whose diffuse
    /// term needs unit length. Scaling by 0.5 and adding 0.5 takes light clip space from -1..1 to
    /// 0..1, so the map's centre lands on 0.5.
    /// </summary>
    public const string PlainVertex = VertexCommon + """

        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragShadowPos = (lightViewProj * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
            fragVertexLight = vertexLights(fragPosition, fragNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp is applied to a world position, so it must hold view and projection only. The
    /// normal shortcut needs non-zero axes at right angles; shear would break it. With x stretched
    /// by 2, the column's squared length is 4, so a normal's x of 1 becomes 0.25 * 2 = 0.5, the
    /// same as the inverse transpose gives.
    /// </summary>
    public const string InstancedVertex = VertexCommon + """

        """ + InstanceTransformInput + """

        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // For a turn and a stretch, the inverse transpose is the matrix itself with each axis
            // divided by its squared length: no matrix inverse per vertex.
            mat3 m = mat3(instanceTransform);
            vec3 inverseSquares = 1.0 / vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal * inverseSquares));
            fragShadowPos = (lightViewProj * world).xyz * 0.5 + 0.5;
            fragVertexLight = vertexLights(fragPosition, fragNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Shadow dims only the main light, and a point outside the map's sides or past its far end
    /// counts as lit. The bias grows as the surface turns from the light, from 0.0008 face on to
    /// 0.0025 edge on, against self-shadowing. The normal is normalised again because blending
    /// across a triangle shortens it. Emission is added after albedo times light, so it shows in
    /// the dark, but fog still covers it: density 0.01 at distance 100 leaves exp(-1), about 37%,
    /// of the surface colour.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragShadowPos;
        in vec3 fragVertexLight;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;      // tiling xy, offset zw
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 mainLightDir;     // direction the light travels
        uniform vec3 mainLightColor;   // colour x intensity; black when there is none
        uniform vec4 fogColorDensity;             // density 0 = no fog
        uniform int shadowsOn;
        out vec4 finalColor;
        """ + LightInputs + """

        float shadowFactor(vec3 n) {
            if (shadowsOn == 0) return 1.0;
            vec3 c = fragShadowPos;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -mainLightDir)), 0.0008);
            // The map compares and blends its four nearest texels: a soft edge in one lookup.
            return texture(shadowMap, vec3(c.xy, c.z - bias));
        }

        void main() {
            vec4 albedo = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 light = ambient + fragVertexLight;
            float ndl = max(dot(n, -mainLightDir), 0.0);
            if (ndl > 0.0) light += mainLightColor * ndl * shadowFactor(n);
            for (int i = 0; i < lightCount; i++) light += lightFrom(i, fragPosition, n);
            vec3 color = albedo.rgb * light + emission;
            if (fogColorDensity.w > 0.0) {
                float f = exp(-fogColorDensity.w * length(viewPos - fragPosition));
                color = mix(fogColorDensity.rgb, color, f);
            }
            finalColor = vec4(color, albedo.a);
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
