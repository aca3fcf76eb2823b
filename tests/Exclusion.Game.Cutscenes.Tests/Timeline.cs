using Exclusion.Game.Tests;

namespace Exclusion.Game.Cutscenes.Tests;

/// <summary>Steps a fixture to moments counted from the first frame of the scene under test.</summary>
public sealed class Timeline
{
    private readonly GameFixture _f;
    private readonly double _start;

    /// <summary>Runs the first frame (where sequences start) and counts from it.</summary>
    public Timeline(GameFixture f)
    {
        _f = f;
        f.Loop.Frame(1.0 / 60);
        _start = f.World.Time.Time;
    }

    /// <summary>Seconds of game time since the first frame.</summary>
    public double Now => _f.World.Time.Time - _start;

    /// <summary>Runs frames until <paramref name="seconds"/> after the first frame (never backwards).</summary>
    public void At(double seconds)
    {
        while (Now < seconds - 1e-6) _f.Loop.Frame(1.0 / 60);
    }

    /// <summary>Just before and just after a step due at <paramref name="seconds"/>.</summary>
    public void Before(double seconds) => At(seconds - 0.05);
    public void After(double seconds) => At(seconds + 0.05);
}
