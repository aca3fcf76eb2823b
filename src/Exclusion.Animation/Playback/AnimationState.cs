namespace Exclusion.Animation;

/// <summary>
/// A clip as one player plays it: its own time, speed, weight and wrap mode. Setting
/// <see cref="time"/> moves the play head without firing the events in between.
/// </summary>
public sealed class AnimationState
{
    private float _time;
    internal float EventFrom;       // events after this time (exclusive) fire on the next advance
    // The clock is anchored to game time (time = anchor + (now - anchorNow) * rate) rather than summed
    // frame by frame, so a clip ends exactly when a routine waiting its length wakes.
    private float _anchorClip;
    private double _anchorNow, _lastNow;
    private float _anchorRate = float.NaN;
    internal int PlayId;            // bumped on every play and stop, so an event can tell its state was restarted
    internal int[]? ChannelSlots;   // which pose slot each channel of the clip writes, -1 when unbound
    internal object?[]? EventTargets;
    internal bool Finished;
    internal float FadeTarget = 1, FadeRate;  // cross-fades move the weight towards FadeTarget at FadeRate per second

    private readonly Exclusion.Engine.GameTime? _clock;

    internal AnimationState(AnimationClip clip, string name, Exclusion.Engine.GameTime? clock)
    {
        _clock = clock;
        this.clip = clip;
        this.name = name;
        wrapMode = clip.wrapMode;
        EventFrom = -1e-6f;
    }

    public AnimationClip clip { get; }
    public string name { get; }
    /// <summary>Playback rate: 2 plays the clip in half its length, negative plays it backwards.</summary>
    public float speed = 1;
    /// <summary>Blend weight while playing; players set it themselves.</summary>
    public float weight;
    public ClipWrapMode wrapMode;
    /// <summary>True while the state is playing.</summary>
    public bool enabled;

    public float length => clip.Length;

    /// <summary>Seconds since the start of play; keeps growing for looping states.</summary>
    public float time
    {
        get => _time;
        set
        {
            _time = value;
            EventFrom = value - 1e-6f;
            _anchorClip = value;
            // Set from game code during a frame: the time holds from now on, not from the last sample.
            if (_clock != null) _lastNow = _clock.Time;
            _anchorNow = _lastNow;
        }
    }

    public float normalizedTime
    {
        get => length > 0 ? _time / length : 0;
        set => time = value * length;
    }

    public ClipWrapMode EffectiveWrapMode => wrapMode == ClipWrapMode.Default ? clip.EffectiveWrapMode : wrapMode;

    /// <summary>Where in the clip the play head is, after wrapping.</summary>
    public float LocalTime
    {
        get
        {
            var l = length;
            if (l <= 0) return 0;
            switch (EffectiveWrapMode)
            {
                case ClipWrapMode.Loop:
                {
                    var m = _time % l;
                    return m < 0 ? m + l : m;
                }
                case ClipWrapMode.PingPong:
                {
                    var p = _time % (2 * l);
                    if (p < 0) p += 2 * l;
                    return p <= l ? p : 2 * l - p;
                }
                default: return Math.Clamp(_time, 0, l);
            }
        }
    }

    /// <summary>Moves the play head to game time <paramref name="now"/> at <paramref name="rate"/> clip seconds per second.</summary>
    internal void AdvanceTo(double now, float rate)
    {
        if (rate != _anchorRate)
        {
            _anchorClip = _time;
            _anchorNow = _lastNow;
            _anchorRate = rate;
        }
        _time = _anchorClip + (float)((now - _anchorNow) * rate);
        _lastNow = now;
    }

    /// <summary>Pins the play head (the end of a clip played once).</summary>
    internal void Pin(float t)
    {
        _time = t;
        _anchorClip = t;
        _anchorNow = _lastNow;
    }

    internal void Restart(float at, double now)
    {
        _lastNow = now;
        time = at;
        _anchorRate = float.NaN;
        PlayId++;
        Finished = false;
    }

    public override string ToString() => $"{name} t={_time:0.###} speed={speed} {(enabled ? "playing" : "stopped")}";
}
