using System.Diagnostics;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Milliseconds spent in each pass of the frame, summed over the frames timed. Each lap waits for
/// the GPU to finish, which stalls the pipeline: a measuring aid, never on in play. The renderer
/// laps its own passes; whoever drives the frame starts it and laps the game and the present.
/// </summary>
internal sealed class PassTimes
{
    public const int Game = 0, Prepare = 1, Shadows = 2, Scene = 3, Post = 4, Present = 5, Count = 6;
    public static readonly string[] Names = { "game", "prepare", "shadows", "scene", "post", "present" };

    private readonly double[] _total = new double[Count];
    private readonly Stopwatch _clock = new();
    private double _lapStart;

    public int Frames { get; private set; }

    /// <summary>Starts timing a frame; laps before the first start are ignored.</summary>
    public void Start()
    {
        Gl.Finish();
        _clock.Restart();
        _lapStart = 0;
        Frames++;
    }

    public void Lap(int pass)
    {
        if (!_clock.IsRunning) return;
        Gl.Finish();
        var now = _clock.Elapsed.TotalMilliseconds;
        _total[pass] += now - _lapStart;
        _lapStart = now;
    }

    public double MeanMs(int pass) => Frames == 0 ? 0 : _total[pass] / Frames;

    public override string ToString() =>
        string.Join(", ", Enumerable.Range(0, Count).Select(p => $"{Names[p]} {MeanMs(p):0.0} ms"));
}
