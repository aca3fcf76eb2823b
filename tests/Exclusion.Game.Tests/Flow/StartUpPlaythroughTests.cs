/*
 * Plays a scripted run from the LoadIntro scene through GameCommand.Run without a window, and
 * passes when the exit code is 0 and the printed summary shows exactly the expected number of
 * checks.
 */
using Exclusion.Game.Flow;
using Exclusion.Hosting;

namespace Exclusion.Game.Tests.Flow;

/// <summary>The start-up chain played through the real runtime, headless, over small fixture scenes.</summary>
public class StartUpPlaythroughTests
{
    private static (int code, string output) Play(string script)
    {
        // The fade state is static and outlives a run, so it is cleared before each playthrough.
        FadeInOut.ResetClassWide();
        var dir = AppContext.BaseDirectory;
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = GameCommand.Run(
            ["--content", Path.Combine(dir, "content"), "--scene", "LoadIntro", "--play", Path.Combine(dir, "playthroughs", script), "--seconds", "60"],
            output, errors, windowed: null);
        // Errors are appended so that a failed exit code shows them as the assertion message.
        return (code, output + errors.ToString());
    }

    [Theory]
    [InlineData("first-run.play", 11)]
    [InlineData("later-run.play", 3)]
    public void StartUpReachesTheMenu(string script, int checks)
    {
        var (code, output) = Play(script);
        Assert.True(code == 0, output);
        Assert.Contains($"{checks} passed, 0 failed", output);
    }
}
