namespace Exclusion.Desktop.Graphics;

/// <summary>
/// The GLSL every lit shader is built from: the point and spot lights, the sun and its shadow,
/// the ambient light and the fog, with the values a vertex stage hands its fragment stage. The
/// lit surface shader and the skinned figure shader both start their stages with these, so a
/// figure is lit and fogged exactly as the wall behind it; only what moves a vertex and what
/// colours a surface is theirs.
/// </summary>
internal static class LightingSource
{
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
    /// The start of a lit vertex stage. Its <c>main</c> works out the vertex's world position and
    /// unit normal and hands them to <c>lightVertex</c>, then sets <c>fragTexCoord</c> and
    /// <c>gl_Position</c> itself.
    /// </summary>
    public const string VertexStage = """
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

        void lightVertex(vec3 world, vec3 normal) {
            fragPosition = world;
            fragNormal = normal;
            fragShadowPos = (lightViewProj * vec4(world, 1.0)).xyz * 0.5 + 0.5;
            fragVertexLight = vertexLights(world, normal);
        }
        """;

    /// <summary>
    /// The start of a lit fragment stage. Its <c>main</c> works out the surface colour, multiplies
    /// it by <c>lightReaching(n)</c>, adds <c>emission</c>, and writes <c>fogged</c> of that.
    /// </summary>
    public const string FragmentStage = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragShadowPos;
        in vec3 fragVertexLight;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;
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

        // All the light that reaches this pixel of a surface facing n (a unit vector).
        vec3 lightReaching(vec3 n) {
            vec3 light = ambient + fragVertexLight;
            float ndl = max(dot(n, -mainLightDir), 0.0);
            if (ndl > 0.0) light += mainLightColor * ndl * shadowFactor(n);
            for (int i = 0; i < lightCount; i++) light += lightFrom(i, fragPosition, n);
            return light;
        }

        vec3 fogged(vec3 color) {
            if (fogColorDensity.w > 0.0) {
                float f = exp(-fogColorDensity.w * length(viewPos - fragPosition));
                color = mix(fogColorDensity.rgb, color, f);
            }
            return color;
        }
        """;
}
