namespace Exclusion.Animation;

/// <summary>
/// One key of a curve: a value at a time, with optional slopes on either side.
/// A slope left as NaN is chosen by the curve (smooth through the neighbours);
/// an infinite slope holds the value until the next key (a step).
/// </summary>
public sealed class Keyframe
{
    public float time;
    public float value;
    public float inTangent = float.NaN;
    public float outTangent = float.NaN;

    public Keyframe() { }

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override string ToString() => $"({time}, {value})";
}

/// <summary>How a curve goes from one key to the next.</summary>
public enum CurveInterpolation
{
    /// <summary>Cubic Hermite through the keys' slopes.</summary>
    Smooth,
    /// <summary>Straight lines between keys; slopes are ignored.</summary>
    Linear,
    /// <summary>Each key's value holds until the next key.</summary>
    Step,
}
