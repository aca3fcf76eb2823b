using Exclusion.Engine;

namespace Exclusion.Desktop.Effects;

/// <summary>Video tape noise: scan lines, tracking noise, colour bleed.</summary>
public sealed class VcrPass : SingleShaderPass<VcrEffect>
{
    private readonly int _scanlines, _tracking, _bleed;

    internal VcrPass(Log log) : base(log, "VCR", EffectSources.Vcr)
    {
        _scanlines = Shader.Location("scanlines");
        _tracking = Shader.Location("tracking");
        _bleed = Shader.Location("bleed");
    }

    private protected override void SetParameters(VcrEffect e)
    {
        Shader.Set(_scanlines, Math.Clamp(e.scanlines, 0f, 1f));
        Shader.Set(_tracking, Math.Clamp(e.tracking, 0f, 1f));
        Shader.Set(_bleed, Math.Clamp(e.colorBleed, 0f, 1f));
    }
}

/// <summary>Tape-rewind distortion: horizontal tearing and jitter.</summary>
public sealed class TapeRewindPass : SingleShaderPass<TapeRewindEffect>
{
    private readonly int _tearing, _jitter;

    internal TapeRewindPass(Log log) : base(log, "Tape rewind", EffectSources.TapeRewind)
    {
        _tearing = Shader.Location("tearing");
        _jitter = Shader.Location("jitter");
    }

    private protected override void SetParameters(TapeRewindEffect e)
    {
        Shader.Set(_tearing, Math.Clamp(e.tearing, 0f, 1f));
        Shader.Set(_jitter, Math.Clamp(e.jitter, 0f, 1f));
    }
}

/// <summary>
/// One of the television looks. Each look has a pass of its own, so a camera can carry, say, the
/// chromatic look of a zone and the red tint of a cutscene as two components and show both.
/// </summary>
public sealed class TelevisionPass : SingleShaderPass<TelevisionEffect>
{
    private readonly int _look;

    internal TelevisionPass(Log log, TelevisionLook look) : base(log, $"Television ({look})", EffectSources.Television)
    {
        Look = look;
        _look = Shader.Location("look");
    }

    public TelevisionLook Look { get; }

    public override bool Draws(ScreenEffect effect) => effect is TelevisionEffect tv && tv.look == Look;

    private protected override void SetParameters(TelevisionEffect e) => Shader.Set(_look, (int)Look);
}

/// <summary>Film grain and vertical scratches.</summary>
public sealed class NoiseAndScratchesPass : SingleShaderPass<NoiseAndScratchesEffect>
{
    private readonly int _grain, _scratches;

    internal NoiseAndScratchesPass(Log log) : base(log, "Noise and scratches", EffectSources.NoiseAndScratches)
    {
        _grain = Shader.Location("grain");
        _scratches = Shader.Location("scratches");
    }

    private protected override void SetParameters(NoiseAndScratchesEffect e)
    {
        Shader.Set(_grain, Math.Clamp(e.grain, 0f, 1f));
        Shader.Set(_scratches, Math.Clamp(e.scratches, 0f, 1f));
    }
}
