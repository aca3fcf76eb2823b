using Exclusion.Engine;

namespace Exclusion.Desktop.Effects;

/// <summary>Video tape noise: scan lines, tracking noise, colour bleed.</summary>
public sealed class VcrPass : SingleShaderPass<VcrEffect>
{
    private readonly int _scanlines, _tracking, _bleed;

    internal VcrPass(Log log) : base(log, "VCR", EffectSources.Vcr)
    {
        _scanlines = Uniform("scanlines");
        _tracking = Uniform("tracking");
        _bleed = Uniform("bleed");
    }

    private protected override void SetParameters(VcrEffect e)
    {
        Set(_scanlines, Math.Clamp(e.scanlines, 0f, 1f));
        Set(_tracking, Math.Clamp(e.tracking, 0f, 1f));
        Set(_bleed, Math.Clamp(e.colorBleed, 0f, 1f));
    }
}

/// <summary>Tape-rewind distortion: horizontal tearing and jitter.</summary>
public sealed class TapeRewindPass : SingleShaderPass<TapeRewindEffect>
{
    private readonly int _tearing, _jitter;

    internal TapeRewindPass(Log log) : base(log, "Tape rewind", EffectSources.TapeRewind)
    {
        _tearing = Uniform("tearing");
        _jitter = Uniform("jitter");
    }

    private protected override void SetParameters(TapeRewindEffect e)
    {
        Set(_tearing, Math.Clamp(e.tearing, 0f, 1f));
        Set(_jitter, Math.Clamp(e.jitter, 0f, 1f));
    }
}

/// <summary>
/// One of the television looks. Each look has a pass of its own, so a camera can carry, say, the
/// chromatic look of a zone and the red tint of a cutscene as two components and show both.
/// </summary>
public sealed class TelevisionPass : SingleShaderPass<TelevisionEffect>
{
    internal TelevisionPass(Log log, TelevisionLook look)
        : base(log, $"Television ({look})", EffectSources.Television, $"#define LOOK {(int)look}\n") => Look = look;

    public TelevisionLook Look { get; }

    public override bool Draws(ScreenEffect effect) => effect is TelevisionEffect tv && tv.look == Look;

    // The red tint recolours the one texel under each pixel; the other looks read beside it.
    internal override bool ReadsOnce => Look == TelevisionLook.RedTint;
}

/// <summary>
/// Film grain and vertical scratches. Where the scratches are, how wide and how bright, is the same
/// for every pixel of a frame, so it is worked out here once a frame rather than in the shader.
/// </summary>
public sealed class NoiseAndScratchesPass : SingleShaderPass<NoiseAndScratchesEffect>
{
    private const int Scratches = 4;
    private readonly int _grain, _scratches, _scratch, _flicker;
    private readonly float[] _values = new float[Scratches * 4];

    // Grain, scratches and dust are laid over the one texel under each pixel.
    internal override bool ReadsOnce => true;

    internal NoiseAndScratchesPass(Log log) : base(log, "Noise and scratches", EffectSources.NoiseAndScratches)
    {
        _grain = Uniform("grain");
        _scratches = Uniform("scratches");
        _scratch = Uniform("scratch");
        _flicker = Uniform("flicker");
    }

    private protected override void SetParameters(NoiseAndScratchesEffect e)
    {
        Set(_grain, Math.Clamp(e.grain, 0f, 1f));
        Set(_scratches, Math.Clamp(e.scratches, 0f, 1f));
        var t = Time % 600f;
        for (int i = 0; i < Scratches; i++)
        {
            // Each scratch keeps its place for a few frames, then jumps; a quarter of the time it is gone.
            float slot = MathF.Floor(t * (3f + i)) + i * 19f;
            bool shown = Hash(slot, 5f) <= 0.75f;
            _values[i * 4] = Hash(slot, 1f + i) + MathF.Sin(t * (1f + i) + i) * 0.01f;
            _values[i * 4 + 1] = 0.7f + 1.3f * Hash(slot, 9f);
            _values[i * 4 + 2] = shown ? (Hash(slot, 7f) > 0.35f ? 0.8f : -0.6f) : 0f;
            _values[i * 4 + 3] = slot;
        }
        SetVec4s(_scratch, _values);
        Set(_flicker, Hash(MathF.Floor(t * 18f), 2f) - 0.5f);
    }

    /// <summary>A repeatable pseudo-random number in [0, 1) for two values.</summary>
    private static float Hash(float a, float b)
    {
        uint h = (uint)(int)a * 0x8da6b343u ^ (uint)(int)(b * 1000f) * 0xd8163841u;
        h ^= h >> 15; h *= 0x2c1b3c6du; h ^= h >> 12; h *= 0x297a2d39u; h ^= h >> 15;
        return (h & 0xffffff) / 16777216f;
    }
}
