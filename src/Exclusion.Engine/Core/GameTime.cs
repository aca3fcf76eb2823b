namespace Exclusion.Engine;

/// <summary>Frame time, game time, time scale, the fixed step and real time. Plain state advanced by the frame loop.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>Seconds of game time per fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The longest frame the game simulates; slower frames are slowed down rather than skipped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game time since the start, scaled by the time scale.</summary>
    public double Time { get; internal set; }
    /// <summary>Game time of the current fixed step.</summary>
    public double FixedTime { get; internal set; }
    /// <summary>Seconds since the start, not scaled.</summary>
    public double RealTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>This frame's game seconds; inside a fixed-step callback, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void BeginFrame(double realDelta)
    {
        var unscaled = (float)Math.Clamp(realDelta, 0, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        RealTime += realDelta;
        _frameDelta = unscaled * _timeScale;
        Time += _frameDelta;
        FrameCount++;
    }
}
