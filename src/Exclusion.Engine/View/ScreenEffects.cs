namespace Exclusion.Engine;

/// <summary>
/// An image effect on the camera of the same object. The game switches effects on and off with
/// <see cref="Component.Enabled"/> and sets their parameters; the desktop applies the enabled
/// effects of each drawing camera as a chain of passes in <see cref="Order"/>.
/// </summary>
public abstract class ScreenEffect : Component
{
    /// <summary>Overall strength, 0..1 (effects read it as they see fit).</summary>
    public float intensity = 1f;
    /// <summary>Position in the pass chain; lower runs first.</summary>
    public abstract int Order { get; }
}

/// <summary>Gaussian-like blur of the whole image (exhaustion, reloading).</summary>
public sealed class BlurEffect : ScreenEffect
{
    public float radius = 3f;
    public override int Order => 70;
}

/// <summary>Bright parts bleed light (quality presets).</summary>
public sealed class BloomEffect : ScreenEffect
{
    public float threshold = 0.7f;
    public override int Order => 10;
}

/// <summary>A cheaper bloom for the menu cameras.</summary>
public sealed class MobileBloomEffect : ScreenEffect
{
    public float threshold = 0.75f;
    public override int Order => 11;
}

/// <summary>Blur outside a clear centre.</summary>
public sealed class BlurHoleEffect : ScreenEffect
{
    /// <summary>Radius of the clear centre as a fraction of the screen height.</summary>
    public float holeRadius = 0.35f;
    public override int Order => 71;
}

/// <summary>Video tape noise: scan lines, tracking noise, colour bleed (level interludes).</summary>
public sealed class VcrEffect : ScreenEffect
{
    /// <summary>Strength of the dark interlaced lines, 0..1.</summary>
    public float scanlines = 1f;
    /// <summary>Strength of the rolling band of torn lines and static, 0..1.</summary>
    public float tracking = 1f;
    /// <summary>How far colour smears to the right, 0..1.</summary>
    public float colorBleed = 1f;
    public override int Order => 40;
}

/// <summary>Tape-rewind distortion: horizontal tearing and jitter (cold and damage zones).</summary>
public sealed class TapeRewindEffect : ScreenEffect
{
    /// <summary>How far the torn bands slide sideways, 0..1.</summary>
    public float tearing = 1f;
    /// <summary>How far the picture jumps up and down, 0..1.</summary>
    public float jitter = 1f;
    public override int Order => 41;
}

public enum TelevisionLook { Chromatic, RedTint, ColorFringe }

/// <summary>Old television looks: chromatic aberration, a red tint or a colour fringe.</summary>
public sealed class TelevisionEffect : ScreenEffect
{
    public TelevisionLook look = TelevisionLook.Chromatic;
    public override int Order => 50;
}

/// <summary>Film grain and vertical scratches (radiation).</summary>
public sealed class NoiseAndScratchesEffect : ScreenEffect
{
    /// <summary>Strength of the film grain, 0..1.</summary>
    public float grain = 1f;
    /// <summary>Strength of the vertical scratches, 0..1.</summary>
    public float scratches = 1f;
    public override int Order => 60;
}

/// <summary>Frost crystals growing in from the edges with <see cref="FrostAmount"/> (cold).</summary>
public sealed class FrostEffect : ScreenEffect
{
    /// <summary>0 = none, 1 = the screen iced over.</summary>
    public float FrostAmount;
    public override int Order => 80;
}
