namespace Exclusion.Animation;

/// <summary>
/// An authored float curve: keys of time and value, interpolated between keys; before the first
/// key the first value holds and after the last key the last value holds. Used as tunable tables
/// and as the channels of animation clips.
/// <para>
/// <see cref="keys"/> is the authored data. The curve compiles it into flat arrays on first use,
/// so <see cref="Evaluate"/> allocates nothing; call <see cref="Invalidate"/> after editing a key in
/// place (the methods that add or move keys do so themselves).
/// </para>
/// </summary>
public sealed class AnimationCurve
{
    public List<Keyframe> keys = new();
    public CurveInterpolation interpolation = CurveInterpolation.Smooth;

    private float[] _t = Array.Empty<float>(), _v = Array.Empty<float>(), _in = Array.Empty<float>(), _out = Array.Empty<float>();
    private List<Keyframe>? _compiledFrom;
    private int _compiledCount = -1;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = new List<Keyframe>(keys);

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>The same value everywhere.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value, 0, 0), new Keyframe(t1, value, 0, 0));

    /// <summary>Smooth start and stop between two points (flat slopes at both ends).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    public int length => keys.Count;
    public Keyframe this[int index] => keys[index];

    /// <summary>Time of the first and last keys (0 for an empty curve).</summary>
    public float StartTime { get { Compile(); return _t.Length == 0 ? 0 : _t[0]; } }
    public float EndTime { get { Compile(); return _t.Length == 0 ? 0 : _t[^1]; } }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < keys.Count && keys[i].time < key.time) i++;
        if (i < keys.Count && keys[i].time == key.time) keys[i] = key;
        else keys.Insert(i, key);
        Invalidate();
        return i;
    }

    public void RemoveKey(int index)
    {
        keys.RemoveAt(index);
        Invalidate();
    }

    /// <summary>Forget the compiled form; the next evaluation reads <see cref="keys"/> again.</summary>
    public void Invalidate() => _compiledCount = -1;

    /// <summary>The curve's value at <paramref name="time"/>. No allocation.</summary>
    public float Evaluate(float time)
    {
        Compile();
        var t = _t;
        int n = t.Length;
        if (n == 0) return 0;
        if (n == 1 || time <= t[0] || float.IsNaN(time)) return _v[0];
        if (time >= t[n - 1]) return _v[n - 1];

        // Binary search for the segment [lo, lo + 1] holding time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        return Segment(lo, time);
    }

    private float Segment(int i, float time)
    {
        float t0 = _t[i], t1 = _t[i + 1], v0 = _v[i], v1 = _v[i + 1];
        float dt = t1 - t0;
        if (dt <= 0) return v1;
        float s = (time - t0) / dt;
        switch (interpolation)
        {
            case CurveInterpolation.Step: return v0;
            case CurveInterpolation.Linear: return v0 + (v1 - v0) * s;
        }
        float m0 = _out[i], m1 = _in[i + 1];
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return v0;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * v0 + h10 * dt * m0 + h01 * v1 + h11 * dt * m1;
    }

    private void Compile()
    {
        if (_compiledCount == keys.Count && ReferenceEquals(_compiledFrom, keys)) return;
        int n = keys.Count;
        var sorted = new Keyframe[n];
        keys.CopyTo(sorted);
        // Stable sort by time: authored files may list keys out of order.
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        _t = new float[n]; _v = new float[n]; _in = new float[n]; _out = new float[n];
        for (int i = 0; i < n; i++) { _t[i] = sorted[i].time; _v[i] = sorted[i].value; }
        for (int i = 0; i < n; i++)
        {
            var auto = AutoSlope(i);
            _in[i] = float.IsNaN(sorted[i].inTangent) ? auto : sorted[i].inTangent;
            _out[i] = float.IsNaN(sorted[i].outTangent) ? auto : sorted[i].outTangent;
        }
        _compiledFrom = keys;
        _compiledCount = n;
    }

    /// <summary>Catmull-Rom style slope through the neighbours; end keys take the slope towards their one neighbour.</summary>
    private float AutoSlope(int i)
    {
        int n = _t.Length;
        if (n < 2) return 0;
        int a = Math.Max(0, i - 1), b = Math.Min(n - 1, i + 1);
        float dt = _t[b] - _t[a];
        return dt <= 0 ? 0 : (_v[b] - _v[a]) / dt;
    }
}
