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
    private readonly int _resolution, _intensity, _softTexture;

    private protected SoftCopyPass(Log log, string name, SoftCopy soft, string mixSource, string softUniform) : base(name)
    {
        _soft = soft;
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
        var soft = _soft.Make(source, width, height, Spread(Bound, height), Threshold(Bound));
        Raylib.BeginTextureMode(resume);
        Raylib.BeginShaderMode(Mix.Shader);
        Mix.Set(_resolution, new Vector2(width, height));
        Mix.Set(_intensity, Math.Clamp(Bound.intensity, 0f, 2f));
        Mix.Set(_softTexture, soft);
        SetParameters(Bound);
        EffectDraw.Quad(source, width, height);
        Raylib.EndShaderMode();
    }

    /// <summary>Tap spacing of the blur in texels of the small copy.</summary>
    private protected abstract float Spread(T effect, int height);
    private protected virtual float Threshold(T effect) => 0f;
    private protected virtual void SetParameters(T effect) { }

    private protected override void Release()
    {
        _soft.Dispose();
        Mix.Dispose();
    }

    /// <summary>Sizes are authored for a 720-line picture and scale with the real one.</summary>
    private protected static float PerLine(float value, int height) => MathF.Max(0.25f, value * height / 720f);
}

/// <summary>The whole picture blurred (exhaustion, reloading). <see cref="BlurEffect.radius"/> 3 blurs by about a hundredth of the screen height.</summary>
public sealed class BlurPass : SoftCopyPass<BlurEffect>
{
    private readonly int _hole;

    internal BlurPass(Log log) : base(log, "Blur", new SoftCopy(log, "Blur", divisor: 4, iterations: 2, highlightsOnly: false, halfStep: true), EffectSources.BlurMix, "blurred") =>
        _hole = Mix.Location("holeRadius");

    private protected override float Spread(BlurEffect e, int height) => PerLine(e.radius / 3f, height);
    private protected override void SetParameters(BlurEffect e) => Mix.Set(_hole, -1f);
}

/// <summary>Blur outside a clear centre of <see cref="BlurHoleEffect.holeRadius"/> screen heights.</summary>
public sealed class BlurHolePass : SoftCopyPass<BlurHoleEffect>
{
    private readonly int _hole;

    internal BlurHolePass(Log log) : base(log, "Blur hole", new SoftCopy(log, "Blur hole", divisor: 4, iterations: 2, highlightsOnly: false, halfStep: true), EffectSources.BlurMix, "blurred") =>
        _hole = Mix.Location("holeRadius");

    private protected override float Spread(BlurHoleEffect e, int height) => PerLine(1.6f, height);
    private protected override void SetParameters(BlurHoleEffect e) => Mix.Set(_hole, Math.Max(0f, e.holeRadius));
}

/// <summary>Highlights above <see cref="BloomEffect.threshold"/> glow into their surroundings.</summary>
public sealed class BloomPass : SoftCopyPass<BloomEffect>
{
    internal BloomPass(Log log) : base(log, "Bloom", new SoftCopy(log, "Bloom", divisor: 4, iterations: 2, highlightsOnly: true, halfStep: true), EffectSources.BloomMix, "bloom") { }

    private protected override float Spread(BloomEffect e, int height) => PerLine(1.6f, height);
    private protected override float Threshold(BloomEffect e) => e.threshold;
}

/// <summary>The cheaper bloom: highlights shrunk straight to a quarter and blurred once.</summary>
public sealed class MobileBloomPass : SoftCopyPass<MobileBloomEffect>
{
    internal MobileBloomPass(Log log) : base(log, "Mobile bloom", new SoftCopy(log, "Mobile bloom", divisor: 4, iterations: 1, highlightsOnly: true, halfStep: false), EffectSources.BloomMix, "bloom") { }

    private protected override float Spread(MobileBloomEffect e, int height) => PerLine(2.2f, height);
    private protected override float Threshold(MobileBloomEffect e) => e.threshold;
}
