namespace Exclusion.Engine;

/// <summary>
/// Things a routine yields to wait. Wait objects are read when yielded and may be reused:
/// keep one in a field and yield it again each time, and a steady routine allocates nothing.
/// Yielding null waits for the next frame; yielding a <see cref="Routine"/> or an iterator waits
/// for it to finish; yielding an <see cref="IAsyncOperation"/> waits for it to complete.
/// </summary>
public abstract class Wait;

/// <summary>Seconds of game time (scaled by the time scale).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>While the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Until the next fixed step has run.</summary>
public sealed class WaitFixedStep : Wait
{
    public static readonly WaitFixedStep Instance = new();
}
