using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// A blurred copy of the picture at a quarter or an eighth of its size, for the blur and bloom
/// effects: the picture is shrunk in one pass (optionally keeping only its highlights), then blurred
/// across and down with a separable Gaussian, three small passes in all. Working small keeps a wide
/// blur cheap; a filtered read in the mixing pass spreads it back out smoothly.
/// </summary>
internal sealed class SoftCopy : IDisposable
{
    /// <summary>The widest kernel the blur shader reads: 8 texels each side of the centre.</summary>
    private const int MaxRadius = 8;
    /// <summary>Wider than this the kernel would be cut off visibly at <see cref="MaxRadius"/>.</summary>
    public const float MaxSigma = 3.2f;

    private readonly EffectShader _gaussian, _shrink;
    private readonly int _divisor;
    private readonly int _stepUv, _pairsLoc, _offsetsLoc, _weightsLoc, _texel, _threshold, _blocks;
    private readonly float[] _offsets = new float[MaxRadius / 2], _weights = new float[MaxRadius / 2 + 1];
    private int _pairs;
    private float _sigma = -1f;
    private readonly TargetPair _targets = new(EffectDraw.Target);

    /// <param name="divisor">How much smaller than the picture the blur runs: 4 or 8.</param>
    public SoftCopy(Log log, string effectName, int divisor)
    {
        _divisor = divisor >= 8 ? 8 : 4;
        _gaussian = new EffectShader(log, effectName + " (blur)", EffectSources.GaussianStep);
        _stepUv = _gaussian.Location("stepUv");
        _pairsLoc = _gaussian.Location("pairs");
        _offsetsLoc = _gaussian.Location("offsets");
        _weightsLoc = _gaussian.Location("weights");
        _shrink = new EffectShader(log, effectName + " (shrink)", EffectSources.Shrink);
        _texel = _shrink.Location("texel");
        _threshold = _shrink.Location("threshold");
        _blocks = _shrink.Location("blocks");
    }

    public bool Ready => _gaussian.Ready && _shrink.Ready;

    /// <summary>
    /// Makes the blurred copy of <paramref name="source"/> (a render texture of <paramref name="width"/>
    /// by <paramref name="height"/>). Call outside texture mode; it draws into its own targets.
    /// </summary>
    /// <param name="sigma">Width of the blur in texels of the small image, up to <see cref="MaxSigma"/>.</param>
    /// <param name="threshold">Keep only what is brighter than this; below 0 keeps everything.</param>
    public Texture2D Make(Texture2D source, int width, int height, float sigma, float threshold)
    {
        int sw = Math.Max(1, width / _divisor), sh = Math.Max(1, height / _divisor);
        _targets.Ensure(sw, sh);
        Kernel(sigma);
        // Each shrinking read averages a 2×2 block, which only a filtered source does.
        Raylib.SetTextureFilter(source, TextureFilter.Bilinear);

        Raylib.BeginTextureMode(_targets.A);
        Raylib.BeginShaderMode(_shrink.Shader);
        _shrink.Set(_texel, new Vector2(1f / width, 1f / height));
        _shrink.Set(_threshold, threshold);
        _shrink.Set(_blocks, _divisor / 2);
        EffectDraw.Quad(source, sw, sh);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Blur(_targets.A.Texture, _targets.B, sw, sh, new Vector2(1f / sw, 0));
        Blur(_targets.B.Texture, _targets.A, sw, sh, new Vector2(0, 1f / sh));
        return _targets.A.Texture;
    }

    /// <summary>
    /// Gaussian weights for <paramref name="sigma"/>, paired for filtered reads: texels k and k + 1
    /// are read at once at the offset between them that gives each its own weight.
    /// </summary>
    private void Kernel(float sigma)
    {
        sigma = Math.Clamp(sigma, 0.3f, MaxSigma);
        if (sigma == _sigma) return;
        _sigma = sigma;
        int radius = Math.Clamp((int)MathF.Ceiling(3f * sigma), 1, MaxRadius);
        Span<float> w = stackalloc float[MaxRadius + 2];
        float total = 0;
        for (int k = 0; k <= radius; k++)
        {
            w[k] = MathF.Exp(-k * k / (2f * sigma * sigma));
            total += k == 0 ? w[k] : 2 * w[k];
        }
        w[radius + 1] = 0;
        _pairs = (radius + 1) / 2;
        _weights[0] = w[0] / total;
        for (int j = 0; j < _pairs; j++)
        {
            int k = 2 * j + 1;
            float pair = w[k] + w[k + 1];
            _offsets[j] = (k * w[k] + (k + 1) * w[k + 1]) / pair;
            _weights[j + 1] = pair / total;
        }
    }

    private void Blur(Texture2D source, RenderTexture2D target, int w, int h, Vector2 step)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(_gaussian.Shader);
        _gaussian.Set(_stepUv, step);
        _gaussian.Set(_pairsLoc, _pairs);
        _gaussian.Set(_offsetsLoc, _offsets);
        _gaussian.Set(_weightsLoc, _weights);
        EffectDraw.Quad(source, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        _targets.Dispose();
        _gaussian.Dispose();
        _shrink.Dispose();
    }
}
