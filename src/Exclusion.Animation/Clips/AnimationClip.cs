namespace Exclusion.Animation;

/// <summary>What a state does when its time runs past the end of the clip.</summary>
public enum ClipWrapMode
{
    /// <summary>Use the clip's own wrap mode (a clip's Default means Once).</summary>
    Default,
    /// <summary>Play to the end, leave the last pose, stop.</summary>
    Once,
    /// <summary>Start again from the beginning.</summary>
    Loop,
    /// <summary>Play forwards, then backwards, and so on.</summary>
    PingPong,
    /// <summary>Play to the end and hold the last pose; the state keeps playing until stopped.</summary>
    ClampForever,
}

/// <summary>
/// A keyframed clip: channels that drive properties of an object or its children by path,
/// and events that call named operations at set times. Clips are shared assets: players keep
/// their own time, speed and weight in an <see cref="AnimationState"/>.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    /// <summary>Authored length in seconds; 0 means "the time of the last key or event".</summary>
    public float length;
    public ClipWrapMode wrapMode = ClipWrapMode.Once;
    public List<ClipChannel> channels = new();
    public List<ClipEvent> events = new();

    /// <summary>Where the clip was loaded from, for messages.</summary>
    public string source = "";

    /// <summary>The clip's length in seconds, known without playing it.</summary>
    public float Length
    {
        get
        {
            if (length > 0) return length;
            float end = 0;
            foreach (var ch in channels)
                foreach (var c in ch.curves) end = MathF.Max(end, c.EndTime);
            foreach (var e in events) end = MathF.Max(end, e.time);
            return end;
        }
    }

    public ClipWrapMode EffectiveWrapMode => wrapMode == ClipWrapMode.Default ? ClipWrapMode.Once : wrapMode;

    public override string ToString() => $"clip '{name}' ({Length:0.###} s)";
}

/// <summary>
/// One animated property: the object at <see cref="path"/> below the player's object ("" is the
/// object itself) and the property name. Built-in properties: "position", "rotation" (Euler degrees,
/// interpolated per axis so swings past 180 degrees work), "scale" (all local) and "active". Any other
/// name is a property of a component, set through <see cref="AnimatedProperties"/>.
/// </summary>
public sealed class ClipChannel
{
    public string path = "";
    public string property = "";
    /// <summary>One curve per component of the value (x, y, z, w or r, g, b, a).</summary>
    public List<AnimationCurve> curves = new();

    public override string ToString() => path.Length == 0 ? property : $"{path}:{property}";
}

/// <summary>A named operation called on the player's object when the clip's time passes <see cref="time"/>.</summary>
public sealed class ClipEvent
{
    public float time;
    public string call = "";
    /// <summary>Optional constant argument (a number, a string or a flag).</summary>
    public object? arg;
}
