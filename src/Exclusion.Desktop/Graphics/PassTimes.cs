using System.Diagnostics;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Milliseconds spent in each pass of the frame, summed over the frames timed. Each lap waits for
/// the GPU to finish, which stalls the pipeline: a measuring aid, never on in play.
/// </summary>
internal sealed class PassTimes
{
    public const int Shadows = 0, Scene = 1, Post = 2, Count = 3;
    public static readonly string[] Names = { "shadows", "scene", "post" };

    private readonly double[] _total = new double[Count];
    private readonly Stopwatch _clock = new();
    private double _lapStart;

    public int Frames { get; private set; }

    public void Start()
    {
        Gl.Finish();
        _clock.Restart();
        _lapStart = 0;
        Frames++;
    }

    public void Lap(int pass)
    {
        Gl.Finish();
        var now = _clock.Elapsed.TotalMilliseconds;
        _total[pass] += now - _lapStart;
        _lapStart = now;
    }

    public double MeanMs(int pass) => Frames == 0 ? 0 : _total[pass] / Frames;

    public override string ToString() =>
        string.Join(", ", Enumerable.Range(0, Count).Select(p => $"{Names[p]} {MeanMs(p):0.0} ms"));
}
