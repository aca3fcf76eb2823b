namespace Exclusion.Desktop.Tests;

/// <summary>
/// Headless runs of one script repeat exactly from process to process. Only separate processes
/// show it: hashes of the runtime are seeded afresh in each one, so anything that lets a hash order
/// the play (the physics library meets its contacts in a hash set's order) parts two processes while
/// two runs in one process agree.
/// </summary>
public class RepeatableRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("exclusion-repeat-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Three processes a script: an ordering left to a hash parts two of them about half the time.
    private const int Processes = 3;

    [Theory]
    // Crates lifted, spun and thrown into a heap, then the creature's fight.
    [InlineData("fair-level5.play", "Load5")]
    // Stones rolling down a slope onto each other.
    [InlineData("level1-stones.play", "Level1")]
    public async Task The_same_script_gives_the_same_trace_in_every_process(string script, string scene)
    {
        var path = Path.Combine(GameProcess.Repository(), "tests", "Exclusion.Content.Tests", "playthroughs", script);
        var runs = Enumerable.Range(0, Processes).Select(i => Task.Run(() =>
        {
            var trace = Path.Combine(_dir, $"{i}.trace");
            var (code, output, errors) = GameProcess.Run(new Dictionary<string, string?>(),
                "--headless", "--scene", scene, "--play", path, "--trace", trace);
            Assert.True(code == 0, $"run {i} of {script} failed ({code}): {output} {errors}");
            return File.ReadAllLines(trace);
        })).ToArray();
        var traces = await Task.WhenAll(runs);

        Assert.True(traces[0].Length > 20, $"{script} traced only {traces[0].Length} lines");
        for (int i = 1; i < traces.Length; i++)
        {
            var first = FirstDifference(traces[0], traces[i]);
            Assert.True(first < 0, first < 0 ? "" :
                $"{script}: runs 0 and {i} part at trace line {first + 1}:\n  {At(traces[0], first)}\n  {At(traces[i], first)}");
        }
    }

    private static int FirstDifference(string[] a, string[] b)
    {
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
            if (i >= a.Length || i >= b.Length || a[i] != b[i]) return i;
        return -1;
    }

    private static string At(string[] lines, int i) => i < lines.Length ? lines[i] : "(the trace ends)";
}
