namespace Exclusion.Desktop.Effects;

/// <summary>
/// GLSL 330 fragment shaders of the screen effects, each run over raylib's default vertex shader
/// (which supplies <c>fragTexCoord</c>, <c>texture0</c> and <c>colDiffuse</c>). In every pass
/// <c>fragTexCoord.y</c> grows towards the top of the picture.
/// </summary>
internal static class EffectSources
{
    /// <summary><paramref name="source"/> with preprocessor lines put straight after its <c>#version</c> line.</summary>
    public static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        int line = source.IndexOf('\n') + 1;
        return source[..line] + defines + source[line..];
    }

    /// <summary>Inputs and small noise helpers every effect shader starts with.</summary>
    private const string Common = "#version 330\n" + CommonBody;

    private const string CommonBody = Inputs + StageUniforms + Helpers;

    /// <summary>What every pass reads besides its own parameters; <c>time</c> is shared by every stage of a merged pass.</summary>
    private const string Inputs = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float time;
        out vec4 finalColor;

        """;

    /// <summary>The parameters every effect has; a merged pass gives each of its stages a copy of its own.</summary>
    public const string StageUniforms = """
        uniform vec2 resolution;
        uniform float intensity;

        """;

    private const string Helpers = """
        float hash12(vec2 p) {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }
        float valueNoise(vec2 p) {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash12(i), hash12(i + vec2(1, 0)), u.x), mix(hash12(i + vec2(0, 1)), hash12(i + vec2(1, 1)), u.x), u.y);
        }
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // Reads the picture texel under uv, holding the border instead of wrapping to the far side.
        // An exact texel read skips filtering, which on a software rasteriser is most of a read's cost;
        // the passes draw at the picture's own size, so nothing is lost by it.
        vec3 tex(vec2 uv) {
            ivec2 size = textureSize(texture0, 0);
            return texelFetch(texture0, clamp(ivec2(uv * vec2(size)), ivec2(0), size - 1), 0).rgb;
        }
        // The same, wrapping across the left and right edges (torn tape slides out of one side into the other).
        vec3 texWrapX(vec2 uv) { return tex(vec2(fract(uv.x), uv.y)); }
        // The glow of a bloom run just before, added where the picture is read (filtered: the glow is a small image).
        #ifdef GLOW
        uniform sampler2D glowMap;
        uniform float glowGain;
        vec3 glowAt(vec2 uv) { return texture(glowMap, uv).rgb * glowGain; }
        #else
        vec3 glowAt(vec2 uv) { return vec3(0.0); }
        #endif

        """;

    /// <summary>The start of every per-pixel effect's shader: the inputs and helpers, without the stage's own parameters.</summary>
    public const string StageBase = Inputs + Helpers + """
        // A point of the picture moved to the centre of its texel. A later stage of a merged pass works
        // out its input there, as the pass before it would have when it drew that texel into an image.
        vec2 snapUv(vec2 uv) {
            vec2 size = vec2(textureSize(texture0, 0));
            return (clamp(floor(uv * size), vec2(0.0), size - 1.0) + 0.5) / size;
        }

        """;

    /// <summary>
    /// A per-pixel effect drawn as a pass of its own. <paramref name="stage"/> declares its
    /// parameters and a function <c>vec3 EFFECT(vec2 fragTexCoord)</c> that reads the picture with
    /// <c>tex</c> and the glow with <c>glowAt</c>; <paramref name="defines"/> pick a variant.
    /// </summary>
    public static string Standalone(string stage, string defines) =>
        "#version 330\n" + defines + StageBase + "#define EFFECT effect\n" + stage
        + "\n#undef EFFECT\nvoid main() { finalColor = vec4(effect(fragTexCoord), 1.0); }\n";

    /// <summary>
    /// Shrinks the picture by 2 × <c>blocks</c> in each direction in one pass: a grid of blocks × blocks
    /// filtered reads, each the mean of a 2×2 block, makes the mean of every texel under the small
    /// one, so a lamp a few pixels wide is kept rather than skipped or left to flicker. Each read keeps
    /// only what is brighter than the threshold (soft knee), so that a small highlight counts in
    /// full; a threshold below 0 keeps everything.
    /// </summary>
    public const string Shrink = Common + """
        uniform vec2 texel;       // one texel of the picture being read, in texture coordinates
        uniform float threshold;
        uniform int blocks;       // 1 to halve, 2 to quarter
        void main() {
            vec3 sum = vec3(0.0);
            float first = 1.0 - float(blocks);
            for (int y = 0; y < blocks; y++)
                for (int x = 0; x < blocks; x++) {
                    vec3 c = texture(texture0, fragTexCoord + vec2(first + 2.0 * float(x), first + 2.0 * float(y)) * texel).rgb;
                    sum += c * smoothstep(threshold - 0.1, threshold + 0.1, max(c.r, max(c.g, c.b)));
                }
            finalColor = vec4(sum / float(blocks * blocks), 1.0);
        }
        """;

    /// <summary>
    /// One direction of a separable Gaussian. The weights come paired for filtered reads: each read
    /// between two texels at the offset that weighs them as the kernel does, so up to 13 texels cost
    /// 7 reads with no gaps between them.
    /// </summary>
    public const string GaussianStep = Common + """
        uniform vec2 stepUv;       // one texel along the blur direction, in texture coordinates
        uniform int pairs;         // reads on each side of the centre
        uniform float offsets[3];  // in texels
        uniform float weights[4];  // [0] the centre's, then one per pair
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb * weights[0];
            for (int i = 0; i < pairs; i++) {
                vec2 d = stepUv * offsets[i];
                c += (texture(texture0, fragTexCoord + d).rgb + texture(texture0, fragTexCoord - d).rgb) * weights[i + 1];
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// A small Gaussian in both directions at once: 3 × 3 filtered reads, the centre texel and the
    /// pair beside it on each side, weighted by the product of their weights across and down.
    /// </summary>
    public const string GaussianSquare = Common + """
        uniform vec2 texel;     // one texel of the image read, in texture coordinates
        uniform float offset;   // of the side reads, in texels
        uniform vec2 weights;   // the centre's, a side's
        void main() {
            vec3 c = vec3(0.0);
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    c += texture(texture0, fragTexCoord + vec2(x, y) * offset * texel).rgb * (x == 0 ? weights.x : weights.y) * (y == 0 ? weights.x : weights.y);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The sharp picture mixed with its blurred copy, everywhere or (with HOLE defined) only outside a clear centre.</summary>
    public const string BlurMix = Common + """
        uniform sampler2D blurred;
        uniform float holeRadius;   // with HOLE: the clear centre's radius in screen heights
        void main() {
            vec3 sharp = tex(fragTexCoord);
            vec3 soft = texture(blurred, fragTexCoord).rgb;   // filtered: spreads the small copy back out smoothly
            float k = intensity;
            #ifdef HOLE
            vec2 p = (fragTexCoord - 0.5) * vec2(resolution.x / resolution.y, 1.0);
            k *= smoothstep(holeRadius, holeRadius + 0.15, length(p));
            #endif
            finalColor = vec4(mix(sharp, soft, clamp(k, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>The picture with its blurred highlights added back as a glow.</summary>
    public const string PictureWithGlow = "#version 330\n#define GLOW\n" + CommonBody + """
        void main() {
            finalColor = vec4(tex(fragTexCoord) + glowAt(fragTexCoord), 1.0);
        }
        """;

    /// <summary>Video tape: interlaced scan lines, a rolling band of tracking noise, smeared colour, line jitter and grain.</summary>
    public const string Vcr = StageUniforms + """
        uniform float scanlines;
        uniform float tracking;
        uniform float bleed;
        vec3 EFFECT(vec2 fragTexCoord) {
            vec2 uv = fragTexCoord;
            float t = time;
            float row = floor(uv.y * resolution.y * 0.5);
            // The tracking band rolls down the picture; inside it lines tear sideways and static shows.
            float bandY = 1.0 - fract(t * 0.11);
            float band = 1.0 - smoothstep(0.0, 0.07, abs(uv.y - bandY));
            band = max(band, (1.0 - smoothstep(0.0, 0.03, uv.y)) * 0.7);   // the head switching at the bottom edge
            float tear = (hash12(vec2(row, floor(t * 40.0))) - 0.5);
            uv.x += tear * 0.004 * intensity + band * tear * 0.08 * tracking * intensity;
            uv.x += sin(uv.y * 6.0 + t * 1.7) * 0.0015 * intensity;
            // Colour bleeds to the right: brightness from here, colour from a smear to the left.
            float step = (1.5 + 3.0 * bleed) * intensity / resolution.x;
            vec3 here = tex(uv);
            vec3 smear = (here + 2.0 * tex(uv - vec2(step * 2.25, 0.0))) * (1.0 / 3.0);
            vec3 c = smear + (luma(here) - luma(smear));
            c.r = mix(c.r, tex(uv + vec2(step * 1.5, 0.0)).r, 0.5 * bleed * intensity);
            c += glowAt(uv);
            // Static in the band, fine grain all over.
            float fine = hash12(uv * resolution + vec2(fract(t * 13.7) * 911.0, fract(t * 7.3) * 377.0));
            c = mix(c, vec3(fine * 1.1), band * 0.65 * tracking * intensity);
            c += (fine - 0.5) * 0.09 * intensity;
            // Interlaced lines: every other line darker.
            float line = 0.5 + 0.5 * cos(fragTexCoord.y * resolution.y * 3.14159265);
            c *= 1.0 - scanlines * 0.3 * intensity * line;
            // Tape washes the blacks out and loses some saturation.
            c = mix(c, vec3(luma(c)), 0.2 * intensity) * (1.0 - 0.05 * intensity) + 0.04 * intensity;
            return clamp(c, 0.0, 1.0);
        }
        """;

    /// <summary>A rewinding tape: the picture tears into bands slid sideways, jumps up and down, and bright noise lines race across.</summary>
    public const string TapeRewind = StageUniforms + """
        uniform float tearing;
        uniform float jitter;
        vec3 EFFECT(vec2 fragTexCoord) {
            vec2 uv = fragTexCoord;
            float t = time;
            float frame = floor(t * 24.0);
            // The whole picture jumps vertically from frame to frame.
            uv.y += (hash12(vec2(frame, 3.1)) - 0.5) * 0.03 * jitter * intensity;
            // Bands of uneven height slide sideways by different amounts; the seams wander up the screen.
            float y = uv.y + t * 0.6;
            float bandIndex = floor(y * 7.0 + valueNoise(vec2(y * 3.0, t * 2.0)) * 2.0);
            float shift = (hash12(vec2(bandIndex, frame)) - 0.5) * 0.3;
            shift += (fract(y * 7.0) - 0.5) * 0.06;   // each band is skewed, as tape stretched over the head
            uv.x += shift * tearing * intensity;
            vec3 c = texWrapX(uv) + glowAt(vec2(fract(uv.x), uv.y));
            c.r = texWrapX(uv + vec2(0.006 * intensity, 0.0)).r;
            // Bright noise lines race across, and the band seams flash.
            float lineRow = floor(fragTexCoord.y * resolution.y / 2.0);
            float streak = step(0.975, hash12(vec2(lineRow, frame)));
            float seam = 1.0 - smoothstep(0.0, 0.02, abs(fract(y * 7.0) - 0.5) - 0.46);
            float n = hash12(fragTexCoord * resolution + frame * 17.0);
            c = mix(c, vec3(0.85 + 0.15 * n), (streak * 0.8 + seam * 0.35 * n) * intensity);
            c = mix(c, vec3(luma(c)), 0.35 * intensity) * (1.0 - 0.15 * intensity * n);
            return clamp(c, 0.0, 1.0);
        }
        """;

    /// <summary>An old set's picture in one of three looks (LOOK 0 chromatic aberration, 1 red tint, 2 colour fringe) with its lines and dark corners.</summary>
    public const string Television = StageUniforms + """
        vec3 EFFECT(vec2 fragTexCoord) {
            vec2 uv = fragTexCoord;
            vec2 fromCentre = uv - 0.5;
            vec3 c;
            #if LOOK == 0
            {
                // Chromatic aberration: red and blue pulled apart, more towards the corners.
                vec2 off = fromCentre * (0.05 + 0.008 * sin(time * 3.0)) * intensity;
                c.r = tex(uv + off).r;
                c.g = tex(uv).g;
                c.b = tex(uv - off).b;
                c += glowAt(uv);
            }
            #elif LOOK == 1
            {
                // Red tint: the picture seen through a red filter, flickering.
                vec3 s = tex(uv) + glowAt(uv);
                float l = luma(s);
                vec3 red = vec3(l * 1.35 + 0.06, l * 0.22, l * 0.18);
                c = mix(s, red, intensity) * (0.96 + 0.04 * sin(time * 47.0));
            }
            #else
            {
                // Colour fringe: every outline doubled in magenta on one side and green on the other.
                vec2 off = vec2(0.006, 0.0015) * intensity;
                vec3 s = tex(uv) + glowAt(uv);
                vec3 a = tex(uv + off);
                vec3 b = tex(uv - off);
                float edge = luma(a) - luma(b);
                c = s + vec3(1.0, 0.1, 1.0) * max(edge, 0.0) * 1.4 * intensity + vec3(0.1, 1.0, 0.2) * max(-edge, 0.0) * 1.4 * intensity;
                c.r = mix(c.r, a.r, 0.5 * intensity);
                c.b = mix(c.b, b.b, 0.5 * intensity);
            }
            #endif
            float line = 0.5 + 0.5 * cos(uv.y * resolution.y * 3.14159265);
            c *= 1.0 - 0.18 * intensity * line;
            float vignette = smoothstep(0.85, 0.35, length(fromCentre * vec2(1.0, 0.85)));
            c *= mix(1.0, vignette, 0.7 * intensity);
            return clamp(c, 0.0, 1.0);
        }
        """;

    /// <summary>Old film: grain that changes every frame, thin vertical scratches that come and go, a flicker and dust.</summary>
    public const string NoiseAndScratches = StageUniforms + """
        uniform float grain;
        uniform float scratches;
        uniform vec4 scratch[4];
        uniform float flicker;
        vec3 EFFECT(vec2 fragTexCoord) {
            vec2 uv = fragTexCoord;
            float frame = floor(time * 18.0);
            vec3 c = tex(uv) + glowAt(uv);
            c = mix(c, vec3(luma(c)) * vec3(1.05, 1.0, 0.9), 0.35 * intensity);
            float g = hash12(floor(uv * resolution) + vec2(frame * 37.0, frame * 11.0)) - 0.5;
            c += g * 0.32 * grain * intensity;
            // Up to four scratches (placed once a frame by the pass), each brightening or darkening a thin column.
            for (int i = 0; i < 4; i++) {
                vec4 s = scratch[i];   // x, width in pixels, signed strength (0: none), seed
                float px = abs(uv.x - s.x) * resolution.x;
                float line = 1.0 - smoothstep(s.y * 0.5, s.y, px);
                // Uneven along its length: fading in and out at a rate of its own (every pixel runs this, so no hashing).
                float n = abs(fract(uv.y * (2.0 + fract(s.w * 0.37) * 3.0) + fract(s.w * 0.61)) - 0.5) * 2.0;
                c += s.z * line * (0.6 + 0.4 * n) * scratches * intensity;
            }
            // Specks of dust.
            vec2 cell = floor(uv * vec2(60.0, 34.0));
            float speck = step(0.9985, hash12(cell + frame * 3.0));
            c = mix(c, vec3(0.05), speck * 0.8 * intensity * (1.0 - smoothstep(0.2, 0.5, length(fract(uv * vec2(60.0, 34.0)) - 0.5))));
            c *= 1.0 + flicker * 0.12 * intensity;
            return clamp(c, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The ice pattern, drawn once into a texture: r = crystal brightness (branching cells and
    /// feathery streaks), g = ragged noise for the edge of the iced area, ba = refraction offsets.
    /// </summary>
    public const string FrostBake = Common + """
        vec2 hash22(vec2 p) {
            vec3 p3 = fract(vec3(p.xyx) * vec3(0.1031, 0.1030, 0.0973));
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.xx + p3.yz) * p3.zy);
        }
        float fbm(vec2 p) {
            float v = 0.0, a = 0.5;
            for (int i = 0; i < 5; i++) { v += a * valueNoise(p); p = p * 2.03 + 17.1; a *= 0.5; }
            return v;
        }
        // Distance to the nearest cell border: thin bright lines where ice crystals meet.
        float cellEdge(vec2 p) {
            vec2 i = floor(p), f = fract(p);
            float d1 = 8.0, d2 = 8.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++) {
                    vec2 o = vec2(x, y);
                    vec2 r = o + hash22(i + o) - f;
                    float d = dot(r, r);
                    if (d < d1) { d2 = d1; d1 = d; } else if (d < d2) d2 = d;
                }
            return sqrt(d2) - sqrt(d1);
        }
        void main() {
            vec2 p = fragTexCoord * vec2(16.0, 9.0);
            float warp = fbm(p * 0.7);
            float cells = 1.0 - smoothstep(0.0, 0.08, cellEdge(p * 1.6 + warp * 1.5));
            float fine = 1.0 - smoothstep(0.0, 0.06, cellEdge(p * 5.0 + warp * 3.0));
            float feathers = pow(fbm(vec2(p.x * 6.0 + warp * 4.0, p.y * 0.8)) * fbm(vec2(p.y * 6.0, p.x * 0.8 + warp * 4.0)) * 4.0, 2.0);
            float crystal = clamp(cells * 0.6 + fine * 0.35 + feathers * 0.5, 0.0, 1.0);
            float ragged = fbm(p * 0.45 + 3.7);
            vec2 bend = vec2(fbm(p * 2.0), fbm(p * 2.0 + 5.2));
            finalColor = vec4(crystal, ragged, bend);
        }
        """;

    /// <summary>Frost over the picture: the iced area grows in from the edges with the amount; ice is pale, bright along its crystals and bends what is behind it.</summary>
    public const string Frost = StageUniforms + """
        uniform sampler2D frostMap;
        uniform float amount;
        vec3 EFFECT(vec2 fragTexCoord) {
            vec2 uv = fragTexCoord;
            ivec2 mapSize = textureSize(frostMap, 0);
            vec4 ice = texelFetch(frostMap, clamp(ivec2(uv * vec2(mapSize)), ivec2(0), mapSize - 1), 0);
            float aspect = resolution.x / resolution.y;
            // Distance to the nearest screen edge in screen heights: 0 at the edge, 0.5 at the centre.
            float edge = min(min(uv.x, 1.0 - uv.x) * aspect, min(uv.y, 1.0 - uv.y));
            float reach = clamp(amount, 0.0, 1.0) * 0.62;
            float front = reach + (ice.g - 0.5) * 0.22 * min(1.0, amount * 3.0) + ice.r * 0.05;
            float cover = (1.0 - smoothstep(front - 0.07, front + 0.01, edge)) * step(0.001, amount) * clamp(intensity, 0.0, 1.0);
            vec2 bend = (ice.ba - 0.5) * 0.03 * cover;
            vec3 scene = tex(uv + bend) + glowAt(uv + bend);
            vec3 frostTint = vec3(0.80, 0.88, 0.97);
            // Ice is thickest where it started, at the edge, and thins towards its growing front.
            float thick = clamp((front - edge) / 0.3, 0.0, 1.0);
            vec3 frosted = mix(scene, frostTint * (0.7 + 0.45 * ice.r), 0.35 + 0.35 * ice.r + 0.3 * thick);
            vec3 c = mix(scene, frosted, cover) + frostTint * ice.r * cover * (0.1 + 0.2 * thick);
            return clamp(c, 0.0, 1.0);
        }
        """;
}
