using Exclusion.Desktop.Effects;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Smooths the stair steps along edges of the scene image, in place of multisampling (which render
/// targets lose): where the brightness changes sharply, the pass finds the edge's direction, follows
/// it both ways to where it ends, and blends each pixel with its neighbour across the edge by how
/// far along that step it sits. The setting's sample count picks how far the search goes (longer,
/// flatter steps smooth out at higher settings); each count has a shader of its own, so the search
/// loop has a fixed length, which a software rasteriser runs much faster than one set by a uniform.
/// </summary>
internal sealed class AntiAliasPass : IPostPass
{
    private static readonly int[] SampleCounts = { 2, 4, 8 };
    private readonly EffectShader[] _shaders;

    public AntiAliasPass(Log log)
    {
        _shaders = new EffectShader[SampleCounts.Length];
        for (int i = 0; i < SampleCounts.Length; i++)
            _shaders[i] = new EffectShader(log, $"anti-aliasing ×{SampleCounts[i]}", EdgeSmoothing.Source(SampleCounts[i]));
    }

    /// <summary>The setting to draw with: 0 is off, 2, 4 or 8 search further along edges.</summary>
    public int Samples { get; set; }

    public bool Active => Current is { Ready: true };

    private EffectShader? Current => Samples >= 8 ? _shaders[2] : Samples >= 4 ? _shaders[1] : Samples >= 2 ? _shaders[0] : null;

    public void Draw(Texture2D source, int width, int height)
    {
        var shader = Current!;
        // Each step of the search reads between two texels at once, which only a filtered image gives.
        Raylib.SetTextureFilter(source, TextureFilter.Bilinear);
        Raylib.BeginShaderMode(shader.Shader);
        EffectDraw.Quad(source, width, height);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        foreach (var s in _shaders) s.Dispose();
    }
}

/// <summary>The edge-smoothing fragment shader, one per search length.</summary>
internal static class EdgeSmoothing
{
    /// <summary>How far each step of the edge search goes, in texels, per sample setting: the last steps leap ahead.</summary>
    private static string Steps(int samples) => samples switch
    {
        >= 8 => "1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.5, 2.0, 4.0, 8.0",
        >= 4 => "1.0, 1.0, 1.0, 1.0, 2.0, 4.0",
        _ => "1.0, 1.5, 2.0",
    };

    public static string Source(int samples)
    {
        var steps = Steps(samples);
        int count = steps.Split(',').Length;
        return $"#version 330\n#define STEPS {count}\nconst float stepSize[STEPS] = float[]({steps});\n" + Body;
    }

    private const string Body = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        float lumaOf(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        float lumaAt(vec2 uv) { return lumaOf(texture(texture0, uv).rgb); }

        void main() {
            vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
            vec2 uv = fragTexCoord;
            vec3 centre = texture(texture0, uv).rgb;
            float m = lumaOf(centre);
            float n = lumaAt(uv + vec2(0.0, texel.y)), s = lumaAt(uv - vec2(0.0, texel.y));
            float e = lumaAt(uv + vec2(texel.x, 0.0)), w = lumaAt(uv - vec2(texel.x, 0.0));
            float lo = min(m, min(min(n, s), min(e, w)));
            float hi = max(m, max(max(n, s), max(e, w)));
            float range = hi - lo;
            // Flat areas and faint changes (texture grain) are left alone.
            if (range < max(0.0312, hi * 0.125)) { finalColor = vec4(centre, 1.0); return; }

            float ne = lumaAt(uv + texel), sw = lumaAt(uv - texel);
            float nw = lumaAt(uv + vec2(-texel.x, texel.y)), se = lumaAt(uv + vec2(texel.x, -texel.y));
            // Which way the edge runs: the larger second difference across rows or across columns.
            float acrossRows = 2.0 * abs(n + s - 2.0 * m) + abs(ne + se - 2.0 * e) + abs(nw + sw - 2.0 * w);
            float acrossColumns = 2.0 * abs(e + w - 2.0 * m) + abs(ne + nw - 2.0 * n) + abs(se + sw - 2.0 * s);
            bool horizontal = acrossRows >= acrossColumns;

            // The side of the pixel the edge lies on, and the brightness halfway across it.
            float before = horizontal ? s : w, after = horizontal ? n : e;
            float gradBefore = abs(before - m), gradAfter = abs(after - m);
            float across = horizontal ? texel.y : texel.x;
            float edgeLuma, gradient;
            if (gradBefore >= gradAfter) { across = -across; edgeLuma = 0.5 * (before + m); gradient = gradBefore; }
            else { edgeLuma = 0.5 * (after + m); gradient = gradAfter; }

            // Follow the edge both ways until the brightness along it leaves the edge's.
            vec2 along = horizontal ? vec2(texel.x, 0.0) : vec2(0.0, texel.y);
            vec2 onEdge = uv + (horizontal ? vec2(0.0, across * 0.5) : vec2(across * 0.5, 0.0));
            vec2 uvBack = onEdge - along, uvFore = onEdge + along;
            float endBack = lumaAt(uvBack) - edgeLuma, endFore = lumaAt(uvFore) - edgeLuma;
            float threshold = gradient * 0.25;
            bool doneBack = abs(endBack) >= threshold, doneFore = abs(endFore) >= threshold;
            for (int i = 1; i < STEPS; i++) {
                if (doneBack && doneFore) break;
                if (!doneBack) { uvBack -= along * stepSize[i]; endBack = lumaAt(uvBack) - edgeLuma; doneBack = abs(endBack) >= threshold; }
                if (!doneFore) { uvFore += along * stepSize[i]; endFore = lumaAt(uvFore) - edgeLuma; doneFore = abs(endFore) >= threshold; }
            }

            float distBack = horizontal ? uv.x - uvBack.x : uv.y - uvBack.y;
            float distFore = horizontal ? uvFore.x - uv.x : uvFore.y - uv.y;
            bool backNearer = distBack < distFore;
            float nearest = min(distBack, distFore);
            float offset = 0.5 - nearest / (distBack + distFore);
            // Blend only towards the end whose brightness moves the way the pixel's own does.
            bool centreDarker = m < edgeLuma;
            bool agrees = ((backNearer ? endBack : endFore) < 0.0) != centreDarker;
            offset = agrees ? offset : 0.0;

            // Lone pixels and thin lines, which have no long edge, blend by how much they stand out.
            float mean = (2.0 * (n + s + e + w) + ne + nw + se + sw) / 12.0;
            float standOut = clamp(abs(mean - m) / range, 0.0, 1.0);
            float sub = (-2.0 * standOut + 3.0) * standOut * standOut;
            offset = max(offset, sub * sub * 0.75);

            vec2 finalUv = uv + (horizontal ? vec2(0.0, offset * across) : vec2(offset * across, 0.0));
            finalColor = vec4(texture(texture0, finalUv).rgb, 1.0);
        }
        """;
}
