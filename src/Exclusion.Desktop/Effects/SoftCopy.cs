using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// A blurred copy of the picture, small, for the blur and bloom effects: the picture is quartered
/// (optionally keeping only its highlights), shrunk again to an eighth or a sixteenth, then, when
/// asked, blurred: across and down with a separable Gaussian, or by a small one in one pass.
/// A software rasteriser shares a pass out among its threads by 64-pixel tiles and waits for the
/// last of them, so a small image is drawn by the few threads that have a tile: the many reads
/// that take in every texel of the picture are made at a quarter, which still has a tile for each
/// thread, and the small levels make only a few reads per texel. Each pass also waits for the one
/// before it, so the levels are few. A filtered read in the mixing pass spreads the copy back out.
/// </summary>
internal sealed class SoftCopy : IDisposable
{
    public enum Blur
    {
        /// <summary>Only shrunk: the softness of the small copy spread back out.</summary>
        None,
        /// <summary>Across, then down: two passes, as wide as <see cref="MaxSigma"/>.</summary>
        Separable,
        /// <summary>A 3 × 3 grid of filtered reads (5 × 5 texels) in one pass: one wait fewer, at most about one texel wide.</summary>
        Square,
    }

    /// <summary>The widest kernel the blur shader reads: 6 texels each side of the centre.</summary>
    private const int MaxRadius = 6;
    /// <summary>Wider than this the kernel would be cut off visibly at <see cref="MaxRadius"/>.</summary>
    public const float MaxSigma = 2.0f;

    private readonly EffectShader _gaussian, _square, _shrink;
    private readonly Blur _blur;
    private readonly int _stepUv, _pairsLoc, _offsetsLoc, _weightsLoc, _texel, _threshold, _blocks, _squareTexel, _squareOffset, _squareWeights;
    private readonly float[] _offsets = new float[MaxRadius / 2], _weights = new float[MaxRadius / 2 + 1];
    private int _pairs;
    private float _sigma = -1f;
    /// <summary>The quarter, then the copy at its own size (whose second target serves the blur).</summary>
    private readonly TargetPair _quarter = new(EffectDraw.Target), _copy = new(EffectDraw.Target);

    /// <param name="divisor">How much smaller than the picture the copy is: 8, or 16 for a wide glow.</param>
    /// <param name="blur">How the shrunk copy is blurred further, if at all.</param>
    public SoftCopy(Log log, string effectName, int divisor, Blur blur)
    {
        Divisor = divisor >= 16 ? 16 : 8;
        _blur = blur;
        _square = new EffectShader(log, effectName + " (square blur)", EffectSources.GaussianSquare);
        _squareTexel = _square.Location("texel");
        _squareOffset = _square.Location("offset");
        _squareWeights = _square.Location("weights");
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

    public bool Ready => _gaussian.Ready && _square.Ready && _shrink.Ready;
    /// <summary>How much smaller than the picture the copy is.</summary>
    public int Divisor { get; }

    /// <summary>
    /// Makes the blurred copy of <paramref name="source"/> (a render texture). Call outside texture
    /// mode; it draws into its own targets.
    /// </summary>
    /// <param name="sigma">Width of the blur in texels of the small image, up to <see cref="MaxSigma"/>.</param>
    /// <param name="threshold">Keep only what is brighter than this; below 0 keeps everything.</param>
    public Texture2D Make(Texture2D source, float sigma, float threshold)
    {
        // Each shrinking read averages a 2×2 block, which only a filtered source does.
        Raylib.SetTextureFilter(source, TextureFilter.Bilinear);
        var quarter = Shrink(source, _quarter, 4, threshold);
        // The highlights were picked at the quarter; from there on all of it is averaged.
        var copy = Shrink(quarter, _copy, Divisor / 4, -1f);
        if (_blur == Blur.None) return copy;
        if (_blur == Blur.Square)
        {
            Kernel(sigma, maxRadius: 2);
            BlurSquare(copy, _copy.B);
            return _copy.B.Texture;
        }
        Kernel(sigma, MaxRadius);
        BlurAlong(_copy.A.Texture, _copy.B, new Vector2(1f / copy.Width, 0));
        BlurAlong(_copy.B.Texture, _copy.A, new Vector2(0, 1f / copy.Height));
        return _copy.A.Texture;
    }

    /// <summary>Draws <paramref name="image"/> <paramref name="factor"/> (2 or 4) times smaller into the first target of <paramref name="level"/>.</summary>
    private Texture2D Shrink(Texture2D image, TargetPair level, int factor, float threshold)
    {
        int w = Math.Max(1, image.Width / factor), h = Math.Max(1, image.Height / factor);
        level.Ensure(w, h);
        Raylib.BeginTextureMode(level.A);
        Raylib.BeginShaderMode(_shrink.Shader);
        _shrink.Set(_texel, new Vector2(1f / image.Width, 1f / image.Height));
        _shrink.Set(_threshold, threshold);
        _shrink.Set(_blocks, factor / 2);
        EffectDraw.Quad(image, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        return level.A.Texture;
    }

    /// <summary>
    /// Gaussian weights for <paramref name="sigma"/>, paired for filtered reads: texels k and k + 1
    /// are read at once at the offset between them that gives each its own weight.
    /// </summary>
    private void Kernel(float sigma, int maxRadius)
    {
        sigma = Math.Clamp(sigma, 0.3f, MaxSigma);
        if (sigma == _sigma) return;
        _sigma = sigma;
        int radius = Math.Clamp((int)MathF.Ceiling(2.5f * sigma), 1, maxRadius);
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

    private void BlurSquare(Texture2D source, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(_square.Shader);
        _square.Set(_squareTexel, new Vector2(1f / source.Width, 1f / source.Height));
        _square.Set(_squareOffset, _offsets[0]);
        _square.Set(_squareWeights, new Vector2(_weights[0], _weights[1]));
        EffectDraw.Quad(source, source.Width, source.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void BlurAlong(Texture2D source, RenderTexture2D target, Vector2 step)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(_gaussian.Shader);
        _gaussian.Set(_stepUv, step);
        _gaussian.Set(_pairsLoc, _pairs);
        _gaussian.Set(_offsetsLoc, _offsets);
        _gaussian.Set(_weightsLoc, _weights);
        EffectDraw.Quad(source, source.Width, source.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        _quarter.Dispose();
        _copy.Dispose();
        _gaussian.Dispose();
        _square.Dispose();
        _shrink.Dispose();
    }
}
