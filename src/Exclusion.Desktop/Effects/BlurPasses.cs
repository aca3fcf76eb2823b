using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// An effect made of a blurred copy of the picture and a full-size shader that mixes it back in.
/// The copy is made in <see cref="Prepare"/>, in the pass's own small targets.
/// </summary>
public abstract class SoftCopyPass<T> : ScreenEffectPass<T> where T : ScreenEffect, new()
{
    private readonly SoftCopy _soft;

    /// <param name="soft">Makes the blurred copy.</param>
    private protected SoftCopyPass(Log log, string name, SoftCopy soft, string mixSource) : base(name)
    {
        _soft = soft;
        Mix = new EffectShader(log, name, mixSource);
    }

    private protected EffectShader Mix { get; }
    /// <summary>The blurred copy made for this frame.</summary>
    private protected Texture2D Soft { get; private set; }
    public override bool Ready => Mix.Ready && _soft.Ready;

    public override void Prepare(Texture2D source, int width, int height) =>
        Soft = _soft.Make(source, Sigma(Bound, source.Height) / _soft.Divisor, Threshold(Bound));

    /// <summary>Width (standard deviation) of the blur in pixels of the picture.</summary>
    private protected abstract float Sigma(T effect, int height);
    /// <summary>Only what is brighter than this glows; below 0 everything is blurred.</summary>
    private protected virtual float Threshold(T effect) => -1f;

    private protected override void Release()
    {
        _soft.Dispose();
        Mix.Dispose();
    }

    /// <summary>Sizes are authored for a 720-line picture and scale with the real one.</summary>
    private protected static float PerLine(float value, int height) => MathF.Max(0.5f, value * height / 720f);
}

/// <summary>The sharp picture and its blurred copy mixed, everywhere or outside a clear centre.</summary>
public abstract class BlurMixPass<T> : SoftCopyPass<T> where T : ScreenEffect, new()
{
    private readonly int _resolution, _intensity, _blurred, _hole;

    /// <param name="hole">Keep a clear centre; built as its own shader, since a software rasteriser would pay for a skipped branch.</param>
    private protected BlurMixPass(Log log, string name, bool hole)
        : base(log, name, new SoftCopy(log, name, 8, SoftCopy.Blur.Separable), hole ? EffectSources.WithDefines(EffectSources.BlurMix, "#define HOLE\n") : EffectSources.BlurMix)
    {
        _resolution = Mix.Location("resolution");
        _intensity = Mix.Location("intensity");
        _blurred = Mix.Location("blurred");
        _hole = Mix.Location("holeRadius");
    }

    public override void Draw(Texture2D source, int width, int height)
    {
        Raylib.BeginShaderMode(Mix.Shader);
        Mix.Set(_resolution, new Vector2(width, height));
        Mix.Set(_intensity, Math.Clamp(Bound.intensity, 0f, 2f));
        Mix.Set(_blurred, Soft);
        SetParameters(Bound);
        EffectDraw.Quad(source, width, height);
        Raylib.EndShaderMode();
    }

    private protected virtual void SetParameters(T effect) { }
    private protected void SetHoleRadius(float radius) => Mix.Set(_hole, radius);
}

/// <summary>
/// A glow of the picture's highlights. It draws the glow over the picture itself only when no
/// pass follows that could add it while reading the picture.
/// </summary>
public abstract class GlowPass<T> : SoftCopyPass<T>, IAddsGlow where T : ScreenEffect, new()
{
    private readonly GlowInput _glow;

    private protected GlowPass(Log log, string name, SoftCopy soft) : base(log, name, soft, EffectSources.PictureWithGlow)
    {
        _glow = new GlowInput(Mix);
    }

    Texture2D IAddsGlow.Glow => Soft;
    float IAddsGlow.GlowGain => Math.Clamp(Bound.intensity, 0f, 2f) * 1.6f;

    public override void Draw(Texture2D source, int width, int height)
    {
        Raylib.BeginShaderMode(Mix.Shader);
        _glow.Set(this);
        EffectDraw.Quad(source, width, height);
        Raylib.EndShaderMode();
    }
}

/// <summary>
/// The whole picture blurred (exhaustion, reloading). <see cref="BlurEffect.radius"/> 3 softens by
/// about ten pixels of a 720-line picture; past about 5 the blur stops widening (the kernel's limit).
/// </summary>
public sealed class BlurPass : BlurMixPass<BlurEffect>
{
    internal BlurPass(Log log) : base(log, "Blur", hole: false) { }

    private protected override float Sigma(BlurEffect e, int height) => PerLine(3.3f * e.radius, height);
}

/// <summary>Blur outside a clear centre of <see cref="BlurHoleEffect.holeRadius"/> screen heights.</summary>
public sealed class BlurHolePass : BlurMixPass<BlurHoleEffect>
{
    internal BlurHolePass(Log log) : base(log, "Blur hole", hole: true) { }

    private protected override float Sigma(BlurHoleEffect e, int height) => PerLine(12f, height);
    private protected override void SetParameters(BlurHoleEffect e) => SetHoleRadius(Math.Max(0f, e.holeRadius));
}

/// <summary>Highlights above <see cref="BloomEffect.threshold"/> glow into their surroundings.</summary>
public sealed class BloomPass : GlowPass<BloomEffect>
{
    internal BloomPass(Log log) : base(log, "Bloom", new SoftCopy(log, "Bloom", 16, SoftCopy.Blur.Square)) { }

    // With the sixteenth's own softness and the spreading back out, about 20 pixels of a 720-line picture in all.
    private protected override float Sigma(BloomEffect e, int height) => PerLine(16f, height);
    private protected override float Threshold(BloomEffect e) => e.threshold;
}

/// <summary>The cheaper bloom: the highlights only shrunk to a sixteenth, not blurred further, so a tighter glow for one small pass fewer.</summary>
public sealed class MobileBloomPass : GlowPass<MobileBloomEffect>
{
    internal MobileBloomPass(Log log) : base(log, "Mobile bloom", new SoftCopy(log, "Mobile bloom", 16, SoftCopy.Blur.None)) { }

    // Not blurred: its softness is the sixteenth's own.
    private protected override float Sigma(MobileBloomEffect e, int height) => 0f;
    private protected override float Threshold(MobileBloomEffect e) => e.threshold;
}
