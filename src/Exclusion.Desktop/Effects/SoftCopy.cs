using System.Numerics;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// A blurred copy of the picture at a fraction of its size, for the blur and bloom effects: the
/// picture is shrunk (optionally keeping only its highlights), then blurred across and down with a
/// separable Gaussian. Working small keeps a wide blur cheap; bilinear reads spread it back out.
/// </summary>
internal sealed class SoftCopy : IDisposable
{
    private readonly EffectShader _gaussian;
    private readonly EffectShader? _bright;
    private readonly int _divisor, _iterations;
    private readonly bool _halfStep;
    private readonly int _stepUv, _threshold;
    private RenderTexture2D _half, _a, _b;
    private int _width, _height;

    /// <param name="divisor">How much smaller than the picture the blur runs (2 or 4).</param>
    /// <param name="iterations">Blur rounds; each widens the blur by about 40 %.</param>
    /// <param name="highlightsOnly">Keep only what is brighter than a threshold (bloom).</param>
    /// <param name="halfStep">Shrink in two halvings rather than at once (smoother, costs one more small pass).</param>
    public SoftCopy(Log log, string effectName, int divisor, int iterations, bool highlightsOnly, bool halfStep)
    {
        _divisor = Math.Max(1, divisor);
        _iterations = Math.Max(1, iterations);
        _halfStep = halfStep && _divisor >= 4;
        _gaussian = new EffectShader(log, effectName + " (blur)", EffectSources.GaussianStep);
        _stepUv = _gaussian.Location("stepUv");
        if (highlightsOnly)
        {
            _bright = new EffectShader(log, effectName + " (highlights)", EffectSources.BrightPass);
            _threshold = _bright.Location("threshold");
        }
    }

    public bool Ready => _gaussian.Ready && (_bright?.Ready ?? true);

    /// <summary>
    /// Makes the blurred copy of <paramref name="source"/> (a render texture of <paramref name="width"/>
    /// by <paramref name="height"/>). Call outside texture mode; it draws into its own targets.
    /// </summary>
    /// <param name="spread">Tap spacing in texels of the small image; 1 is a tight blur.</param>
    public Texture2D Make(Texture2D source, int width, int height, float spread, float threshold = 0f)
    {
        EnsureTargets(width, height);
        // Shrinking reads between texels, which averages them only when the source is filtered.
        Raylib.SetTextureFilter(source, TextureFilter.Bilinear);
        int sw = Math.Max(1, width / _divisor), sh = Math.Max(1, height / _divisor);

        if (_halfStep)
        {
            Shrink(source, _half, width / 2, height / 2, threshold);
            Copy(_half.Texture, _a, sw, sh);
        }
        else Shrink(source, _a, sw, sh, threshold);

        for (int i = 0; i < _iterations; i++)
        {
            var s = spread * (1f + 0.5f * i);
            Blur(_a.Texture, _b, sw, sh, new Vector2(s / sw, 0));
            Blur(_b.Texture, _a, sw, sh, new Vector2(0, s / sh));
        }
        return _a.Texture;
    }

    private void Shrink(Texture2D source, RenderTexture2D target, int w, int h, float threshold)
    {
        if (_bright == null) { Copy(source, target, w, h); return; }
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(_bright.Shader);
        _bright.Set(_threshold, threshold);
        EffectDraw.Quad(source, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static void Copy(Texture2D source, RenderTexture2D target, int w, int h)
    {
        Raylib.BeginTextureMode(target);
        EffectDraw.Quad(source, w, h);
        Raylib.EndTextureMode();
    }

    private void Blur(Texture2D source, RenderTexture2D target, int w, int h, Vector2 step)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(_gaussian.Shader);
        _gaussian.Set(_stepUv, step);
        EffectDraw.Quad(source, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void EnsureTargets(int width, int height)
    {
        if (width == _width && height == _height) return;
        Release();
        int sw = Math.Max(1, width / _divisor), sh = Math.Max(1, height / _divisor);
        if (_halfStep) _half = EffectDraw.Target(width / 2, height / 2);
        _a = EffectDraw.Target(sw, sh);
        _b = EffectDraw.Target(sw, sh);
        _width = width;
        _height = height;
    }

    private void Release()
    {
        if (_width == 0) return;
        if (_halfStep) Raylib.UnloadRenderTexture(_half);
        Raylib.UnloadRenderTexture(_a);
        Raylib.UnloadRenderTexture(_b);
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        _gaussian.Dispose();
        _bright?.Dispose();
    }
}
