/*
 * Checks how a playthrough script pulls in other scripts by writing real files to a temporary
 * folder and loading them through PlaythroughScript.Load. The good cases look at the flattened
 * list of steps, or run it in a HeadlessHost, to see that a step still carries the file and line
 * it was written on. The bad cases expect a PlaythroughScriptException, whose File and Line say
 * where the fault lies and whose Problem says what it is. The test framework makes a new instance
 * for each test case, so the folder is created in the constructor, filled through Write and
 * removed in Dispose.
 */
using Exclusion.Hosting;

namespace Exclusion.Hosting.Tests;

/// <summary>
/// `include FILE` reads another script's steps in its place, relative to the including script and
/// never from outside the folder of the script that was run.
/// </summary>
public sealed class PlaythroughIncludeTests : IDisposable
{
    /// <summary>
    /// The scripts sit one level below this folder, which leaves room for a file that exists but
    /// lies outside the folder of the script being run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "exclusion-include-" + Guid.NewGuid().ToString("N"));
    private string Scripts => Path.Combine(_dir, "scripts");

    public PlaythroughIncludeTests() => Directory.CreateDirectory(Path.Combine(Scripts, "parts"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the full path because Load is given that path and later reports it as the step's
    /// File. The folder of the file must already exist; only "parts" is made beforehand.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(Scripts, relative);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Included_steps_stand_in_place_of_the_line_and_keep_their_own_file_and_line()
    {
        Write("parts/menu.play", "# the menu\nwait 1\ninclude deeper.play\n");
        Write("parts/deeper.play", "\npress Play\n");
        var top = Write("top.play", "expect scene Start\ninclude parts/menu.play\nwait 2\ninclude parts/deeper.play\n");

        // The include inside menu.play names deeper.play without "parts/", so it resolves only if
        // paths are taken from the including file. deeper.play is then included a second time from
        // the top, which is no loop because its first inclusion has already ended.
        var script = PlaythroughScript.Load(top, PlaythroughSteps.Standard());

        var menu = Path.Combine(Scripts, "parts/menu.play");
        var deeper = Path.Combine(Scripts, "parts/deeper.play");
        Assert.Equal([(top, 1, "expect scene Start"), (menu, 2, "wait 1"), (deeper, 2, "press Play"), (top, 3, "wait 2"), (deeper, 2, "press Play")],
            script.Steps.Select(s => (s.File, s.Line, s.Text)));
    }

    [Fact]
    public void A_run_counts_the_included_checks_and_names_the_included_file_where_one_fails()
    {
        var part = Write("parts/checks.play", "expect scene Start\nexpect active Title false\n");
        var top = Write("top.play", "include parts/checks.play\nexpect active Hidden false\n");
        var output = new StringWriter();
        var runner = new PlaythroughRunner(PlaythroughScript.Load(top, PlaythroughSteps.Standard()), output);

        // The failure in the included file does not stop the run: the check in top.play after it
        // still passes, giving 2 passed and 1 failed, and one failure is enough for exit code 1.
        var code = new HeadlessHost(FixtureScenes.Runtime(), output).Run("Start", 5, runner);

        Assert.Equal(1, code);
        Assert.Contains($"FAIL {part}:2: expect active Title false: '/Title' is active", output.ToString());
        Assert.EndsWith("2 passed, 1 failed" + Environment.NewLine, output.ToString());
    }

    [Theory]
    [InlineData("include ../outside.play", "include '../outside.play' leads out of the scripts' folder")]
    [InlineData("include parts/../../outside.play", "leads out of the scripts' folder")]
    [InlineData("include /etc/hostname", "include '/etc/hostname': name the file relative to this script")]
    [InlineData("include parts/missing.play", "include 'parts/missing.play': cannot read")]
    [InlineData("include parts", "include 'parts': cannot read")]
    [InlineData("include", "missing argument; usage: include FILE")]
    [InlineData("include a.play b.play", "unexpected 'b.play'; usage: include FILE")]
    [InlineData("include top.play", "include 'top.play' loops: top.play -> top.play")]
    [InlineData("include parts/loop.play", "include 'loop.play' loops: loop.play -> back.play -> loop.play")]
    [InlineData("include parts/link.play", "is a link to")]
    public void A_bad_include_is_refused_naming_the_script_and_line(string line, string problem)
    {
        File.WriteAllText(Path.Combine(_dir, "outside.play"), "wait 1\n");
        Write("parts/loop.play", "include back.play\n");
        Write("parts/back.play", "wait 1\ninclude loop.play\n");
        // The link itself lies inside the scripts' folder and its target is a readable, valid
        // script, so only a check for links can refuse it.
        File.CreateSymbolicLink(Path.Combine(Scripts, "parts/link.play"), Path.Combine(_dir, "outside.play"));
        var top = Write("top.play", "wait 1\n" + line + "\n");

        var e = Assert.Throws<PlaythroughScriptException>(() => PlaythroughScript.Load(top, PlaythroughSteps.Standard()));

        Assert.Contains(problem, e.Problem);
        if (line == "include parts/loop.play")
            Assert.Equal((Path.Combine(Scripts, "parts/back.play"), 2), (e.File, e.Line));
        else
            Assert.Equal((top, 2), (e.File, e.Line));
    }

    [Fact]
    public void A_bad_line_in_an_included_file_names_that_file_and_the_line_that_included_it()
    {
        Write("parts/bad.play", "wait 1\njump 3\n");
        var top = Write("top.play", "wait 1\n\ninclude parts/bad.play\n");

        var e = Assert.Throws<PlaythroughScriptException>(() => PlaythroughScript.Load(top, PlaythroughSteps.Standard()));

        Assert.Equal((Path.Combine(Scripts, "parts/bad.play"), 2), (e.File, e.Line));
        Assert.Contains("unknown step 'jump'", e.Problem);
        Assert.EndsWith($"(included from {top}:3)", e.Problem);
    }

    [Fact]
    public void Includes_count_towards_the_size_a_script_may_have()
    {
        // Each file is small; included over and over they would make a script without end.
        Write("parts/big.play", string.Concat(Enumerable.Repeat("wait 1\n", 20_000)));
        // One copy is 20,000 lines of 7 bytes, 140,000 bytes, and passes alone. Ten copies come to
        // 1,400,000 bytes, over the 1,048,576 of 1024 KB.
        var top = Write("top.play", string.Concat(Enumerable.Repeat("include parts/big.play\n", 10)));

        var e = Assert.Throws<PlaythroughScriptException>(() => PlaythroughScript.Load(top, PlaythroughSteps.Standard()));

        Assert.Contains("the script with its includes is longer than 1024 KB", e.Problem);
    }
}
