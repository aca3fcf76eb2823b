using Exclusion.Engine;

namespace Exclusion.Animation;

public sealed class GradientColorKey
{
    public Color color = Color.White;
    public float time;

    public GradientColorKey() { }
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public sealed class GradientAlphaKey
{
    public float alpha = 1;
    public float time;

    public GradientAlphaKey() { }
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

public enum GradientMode
{
    /// <summary>Colours and alphas blend linearly between keys.</summary>
    Blend,
    /// <summary>Each key holds until the next one.</summary>
    Fixed,
}

/// <summary>
/// A colour ramp over 0..1: colour keys and alpha keys kept apart (as colour editors show them),
/// each interpolated on its own, with the end keys held outside their range.
/// </summary>
public sealed class Gradient
{
    public List<GradientColorKey> colorKeys = new();
    public List<GradientAlphaKey> alphaKeys = new();
    public GradientMode mode = GradientMode.Blend;

    public Gradient() { }

    public Gradient(IEnumerable<GradientColorKey> colors, IEnumerable<GradientAlphaKey> alphas)
    {
        colorKeys = new List<GradientColorKey>(colors);
        alphaKeys = new List<GradientAlphaKey>(alphas);
    }

    /// <summary>The colour at <paramref name="time"/> (0..1). No allocation; keys may be in any order.</summary>
    public Color Evaluate(float time)
    {
        var rgb = EvaluateColor(time);
        return rgb with { A = EvaluateAlpha(time) };
    }

    private Color EvaluateColor(float time)
    {
        if (colorKeys.Count == 0) return Color.White;
        GradientColorKey? before = null, after = null;
        foreach (var k in colorKeys)
        {
            if (k.time <= time && (before == null || k.time >= before.time)) before = k;
            if (k.time >= time && (after == null || k.time < after.time)) after = k;
        }
        if (before == null) return after!.color;
        if (after == null || after == before) return before.color;
        if (mode == GradientMode.Fixed) return time >= after.time ? after.color : before.color;
        var span = after.time - before.time;
        return span <= 0 ? after.color : Color.Lerp(before.color, after.color, (time - before.time) / span);
    }

    private float EvaluateAlpha(float time)
    {
        if (alphaKeys.Count == 0) return 1;
        GradientAlphaKey? before = null, after = null;
        foreach (var k in alphaKeys)
        {
            if (k.time <= time && (before == null || k.time >= before.time)) before = k;
            if (k.time >= time && (after == null || k.time < after.time)) after = k;
        }
        if (before == null) return after!.alpha;
        if (after == null || after == before) return before.alpha;
        if (mode == GradientMode.Fixed) return time >= after.time ? after.alpha : before.alpha;
        var span = after.time - before.time;
        return span <= 0 ? after.alpha : before.alpha + (after.alpha - before.alpha) * (time - before.time) / span;
    }
}
