namespace Exclusion.Desktop.Graphics;

/// <summary>
/// GLSL of the skinned figure shader: the lit surface shader's lighting, fog and shadows, with
/// each vertex moved by up to four bones and its colour read from the figure atlas's tile for its
/// pattern, tinted per vertex. Uniform names match the lit shader's, so one
/// <see cref="LitShader.Variant"/> carries it.
/// </summary>
internal static class FigureShaderSource
{
    /// <summary>Bones a figure may have, its root included; three rows of a 3x4 matrix each.</summary>
    public const int MaxBones = 64;

    private const string Skinning = """
        #define MAX_BONES 64
        in vec4 vertexTangent;      // the four bone weights
        in vec2 vertexTexCoord2;    // x: the four bone indices packed base 64; y: the atlas pattern
        uniform vec4 boneRows[MAX_BONES * 3];
        vec3 bonePoint(int b, vec4 p) { return vec3(dot(boneRows[b * 3], p), dot(boneRows[b * 3 + 1], p), dot(boneRows[b * 3 + 2], p)); }
        vec3 boneDir(int b, vec3 n) { return vec3(dot(boneRows[b * 3].xyz, n), dot(boneRows[b * 3 + 1].xyz, n), dot(boneRows[b * 3 + 2].xyz, n)); }
        """;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProj;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragShadowPos;
        out vec3 fragVertexLight;
        out vec4 fragColor;
        flat out float fragPattern;

        """ + Skinning + LightInputs + """

        void main() {
            float packedBones = vertexTexCoord2.x;
            int b0 = int(mod(packedBones, 64.0));
            int b1 = int(mod(floor(packedBones / 64.0), 64.0));
            int b2 = int(mod(floor(packedBones / 4096.0), 64.0));
            int b3 = int(floor(packedBones / 262144.0));
            vec4 w = vertexTangent;
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 skinned = bonePoint(b0, p) * w.x + bonePoint(b1, p) * w.y + bonePoint(b2, p) * w.z + bonePoint(b3, p) * w.w;
            vec3 n = boneDir(b0, vertexNormal) * w.x + boneDir(b1, vertexNormal) * w.y + boneDir(b2, vertexNormal) * w.z + boneDir(b3, vertexNormal) * w.w;
            fragPosition = vec3(matModel * vec4(skinned, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(n, 0.0)) + vec3(0.0, 1e-6, 0.0));
            fragShadowPos = (lightViewProj * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
            vec3 sum = vec3(0.0);
            for (int i = lightCount; i < lightCount + vertexLightCount; i++) sum += lightFrom(i, fragPosition, fragNormal);
            fragVertexLight = sum;
            fragColor = vertexColor;
            fragPattern = vertexTexCoord2.y;
            gl_Position = mvp * vec4(skinned, 1.0);
        }
        """;

    private const string LightInputs = """

        #define MAX_LIGHTS 8
        uniform int lightCount;
        uniform int vertexLightCount;
        uniform vec4 lightPosRange[MAX_LIGHTS];   // position, w = 1 / range squared
        uniform vec4 lightColorCone[MAX_LIGHTS];  // rgb x intensity, w = cos of the outer half angle (-2 for point lights)
        uniform vec4 lightDirInner[MAX_LIGHTS];   // spot direction, w = cos of the inner half angle
        vec3 lightFrom(int i, vec3 p, vec3 n) {
            vec3 toLight = lightPosRange[i].xyz - p;
            float d2 = max(dot(toLight, toLight), 1e-8);
            vec3 l = toLight * inversesqrt(d2);
            float diff = max(dot(n, l), 0.0);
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

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragShadowPos;
        in vec3 fragVertexLight;
        in vec4 fragColor;          // tint, a = how much the surface shines back the light it gets (eyes)
        flat in float fragPattern;
        uniform sampler2D texture0; // the figure atlas, four tiles by four
        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 mainLightDir;
        uniform vec3 mainLightColor;
        uniform vec4 fogColorDensity;
        uniform int shadowsOn;
        out vec4 finalColor;
        """ + LightInputs + """

        float shadowFactor(vec3 n) {
            if (shadowsOn == 0) return 1.0;
            vec3 c = fragShadowPos;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -mainLightDir)), 0.0008);
            return texture(shadowMap, vec3(c.xy, c.z - bias));
        }

        void main() {
            // The pattern's tile, inset a little so filtering never reaches the next tile; the
            // gradients of the unwrapped coordinate keep the mip level steady across the wrap.
            vec2 tile = vec2(mod(fragPattern, 4.0), floor(fragPattern / 4.0));
            vec2 at = (tile + 0.03 + fract(fragTexCoord) * 0.94) * 0.25;
            vec4 albedo = textureGrad(texture0, at, dFdx(fragTexCoord) * 0.235, dFdy(fragTexCoord) * 0.235) * vec4(fragColor.rgb, 1.0) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 light = ambient + fragVertexLight;
            float ndl = max(dot(n, -mainLightDir), 0.0);
            if (ndl > 0.0) light += mainLightColor * ndl * shadowFactor(n);
            for (int i = 0; i < lightCount; i++) light += lightFrom(i, fragPosition, n);
            // Eyes hand back what reaches them many times over: dull in the dark, bright in a torch.
            float shine = fragColor.a;
            vec3 color = albedo.rgb * light * (1.0 + shine * 6.0) + albedo.rgb * shine * 0.25 + emission;
            if (fogColorDensity.w > 0.0) {
                float f = exp(-fogColorDensity.w * length(viewPos - fragPosition));
                color = mix(fogColorDensity.rgb, color, f);
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>Depth only, for the shadow map: the vertex skinned the same way.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;

        """ + Skinning + """

        void main() {
            float packedBones = vertexTexCoord2.x;
            int b0 = int(mod(packedBones, 64.0));
            int b1 = int(mod(floor(packedBones / 64.0), 64.0));
            int b2 = int(mod(floor(packedBones / 4096.0), 64.0));
            int b3 = int(floor(packedBones / 262144.0));
            vec4 w = vertexTangent;
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 skinned = bonePoint(b0, p) * w.x + bonePoint(b1, p) * w.y + bonePoint(b2, p) * w.z + bonePoint(b3, p) * w.w;
            gl_Position = mvp * vec4(skinned, 1.0);
        }
        """;
}
