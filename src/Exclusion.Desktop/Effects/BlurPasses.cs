using System.Numerics;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// An effect made of a blurred copy of the picture and a full-size shader that mixes it back in.
/// The copy is drawn into the pass's own small targets, after which drawing resumes in the chain's target.
/// </summary>
public abstract class SoftCopyPass<T> : ScreenEffectPass<T> where T : ScreenEffect, new()
{
    private readonly SoftCopy _soft;
    private readonly int _divisor;
    private readonly int _resolution, _intensity, _softTexture;

    /// <param name="divisor">How much smaller than the picture the blurred copy is: 4, or 8 for a wide soft glow.</param>
    private protected SoftCopyPass(Log log, string name, int divisor, string mixSource, string softUniform) : base(name)
    {
        _divisor = divisor;
        _soft = new SoftCopy(log, name, divisor);
        Mix = new EffectShader(log, name, mixSource);
        _resolution = Mix.Location("resolution");
        _intensity = Mix.Location("intensity");
        _softTexture = Mix.Location(softUniform);
    }

    private protected EffectShader Mix { get; }
    public override bool Ready => Mix.Ready && _soft.Ready;

    public override void Draw(Texture2D source, int width, int height)
    {
        var resume = EffectDraw.CurrentTarget(width, height);
        Raylib.EndTextureMode();
        var soft = _soft.Make(source, width, height, Sigma(Bound, height) / _divisor, Threshold(Bound));
        Raylib.BeginTextureMode(resume);
        Raylib.BeginShaderMode(Mix.Shader);
        Mix.Set(_resolution, new Vector2(width, height));
        Mix.Set(_intensity, Math.Clamp(Bound.intensity, 0f, 2f));
        Mix.Set(_softTexture, soft);
        SetParameters(Bound);
        EffectDraw.Quad(source, width, height);
        Raylib.EndShaderMode();
    }

    /// <summary>Width (standard deviation) of the blur in pixels of the picture.</summary>
    private protected abstract float Sigma(T effect, int height);
    /// <summary>Only what is brighter than this glows; below 0 everything is blurred.</summary>
    private protected virtual float Threshold(T effect) => -1f;
    private protected virtual void SetParameters(T effect) { }

    private protected override void Release()
    {
        _soft.Dispose();
        Mix.Dispose();
    }

    /// <summary>Sizes are authored for a 720-line picture and scale with the real one.</summary>
    private protected static float PerLine(float value, int height) => MathF.Max(0.5f, value * height / 720f);
}

/// <summary>
/// The whole picture blurred (exhaustion, reloading). <see cref="BlurEffect.radius"/> 3 softens by
/// about ten pixels of a 720-line picture; past about 4 the blur stops widening (the kernel's limit).
/// </summary>
public sealed class BlurPass : SoftCopyPass<BlurEffect>
{
    private readonly int _hole;

    internal BlurPass(Log log) : base(log, "Blur", 4, EffectSources.BlurMix, "blurred") =>
        _hole = Mix.Location("holeRadius");

    private protected override float Sigma(BlurEffect e, int height) => PerLine(3.3f * e.radius, height);
    private protected override void SetParameters(BlurEffect e) => Mix.Set(_hole, -1f);
}

/// <summary>Blur outside a clear centre of <see cref="BlurHoleEffect.holeRadius"/> screen heights.</summary>
public sealed class BlurHolePass : SoftCopyPass<BlurHoleEffect>
{
    private readonly int _hole;

    internal BlurHolePass(Log log) : base(log, "Blur hole", 4, EffectSources.BlurMix, "blurred") =>
        _hole = Mix.Location("holeRadius");

    private protected override float Sigma(BlurHoleEffect e, int height) => PerLine(12f, height);
    private protected override void SetParameters(BlurHoleEffect e) => Mix.Set(_hole, Math.Max(0f, e.holeRadius));
}

/// <summary>Highlights above <see cref="BloomEffect.threshold"/> glow into their surroundings.</summary>
public sealed class BloomPass : SoftCopyPass<BloomEffect>
{
    internal BloomPass(Log log) : base(log, "Bloom", 8, EffectSources.BloomMix, "bloom") { }

    private protected override float Sigma(BloomEffect e, int height) => PerLine(20f, height);
    private protected override float Threshold(BloomEffect e) => e.threshold;
}

/// <summary>The cheaper bloom: a tighter glow, read with fewer taps.</summary>
public sealed class MobileBloomPass : SoftCopyPass<MobileBloomEffect>
{
    internal MobileBloomPass(Log log) : base(log, "Mobile bloom", 8, EffectSources.BloomMix, "bloom") { }

    private protected override float Sigma(MobileBloomEffect e, int height) => PerLine(13f, height);
    private protected override float Threshold(MobileBloomEffect e) => e.threshold;
}
