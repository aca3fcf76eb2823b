/*
 * Runs GameCommand.Run inside the test process, with string writers in place of the console, and
 * checks the exit code and the text left behind. The fixture scenes and scripts lie beside the
 * test assembly; tests that need other files make them in the temp folder and delete them in a
 * finally block. Code 1 marks a run that failed, could not start or could not save, and code 2
 * marks bad options or a bad script, explained on the error writer.
 */
using System.Text.RegularExpressions;
using Exclusion.Hosting;

namespace Exclusion.Hosting.Tests;

/// <summary>The executable's command, run headless on the fixture content beside this assembly.</summary>
public class GameCommandTests
{
    /// <summary>
    /// Built from the assembly's folder, so the tests do not depend on the current directory.
    /// </summary>
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "playthroughs", name);

    /// <summary>
    /// No windowed runner is passed, so each command line here either asks for --headless or --play
    /// or is meant to end at its options.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = GameCommand.Run(args, output, errors, windowed: null);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_headless_playthrough_of_the_fixture_scenes_prints_its_scene_lines_and_all_checks_passed()
    {
        var (code, output, errors) = Run("--headless", "--content", Content, "--scene", "Title", "--play", Script("title-to-level.play"));

        // Both streams go into the failure message, since the reason may be on either.
        Assert.True(code == 0, output + errors);
        // In multiline mode $ matches only before \n, so the optional \r lets the pattern match
        // Windows line ends too. Group 1 keeps the scene name and drops the time, which must have
        // two decimals.
        var scenes = Regex.Matches(output, @"^scene (\w+) at \d+\.\d\d s\r?$", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        Assert.Equal(["Title", "Menu", "Level"], scenes);
        // EndsWith makes the tally the last line, so nothing may be printed after it.
        Assert.EndsWith("6 passed, 0 failed" + Environment.NewLine, output);
    }

    [Fact]
    public void A_failing_playthrough_exits_with_one_and_names_the_line()
    {
        // --headless is left out on purpose: --play is enough.
        var (code, output, _) = Run("--content", Content, "--scene", "Title", "--play", Script("wrong-turn.play"));
        Assert.Equal(1, code);
        Assert.Contains("wrong-turn.play:4: expect scene Level: the scene is 'Menu'", output);
        Assert.EndsWith("1 passed, 1 failed" + Environment.NewLine, output);
    }

    [Fact]
    public void A_headless_run_for_some_seconds_ends_by_itself()
    {
        // There is no script here, so --seconds is what ends the run.
        var (code, output, _) = Run("--headless", "--content", Content, "--scene", "Title", "--seconds", "0.5");
        Assert.Equal(0, code);
        Assert.StartsWith("scene Title at 0.00 s", output);
    }

    [Fact]
    public void An_unknown_first_scene_fails_with_a_clear_line()
    {
        // The option itself is well formed, so this fails at start-up: code 1 with the message on
        // output, not code 2 on the error writer.
        var (code, output, _) = Run("--headless", "--content", Content, "--scene", "Nowhere", "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("The first scene 'Nowhere' could not be loaded.", output);
    }

    /// <summary>
    /// On Linux /proc accepts no new folders, so the log cannot be created there even as root.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--seconds needs a number of seconds", "--seconds", "x")]
    [InlineData("the content folder", "--headless", "--content", "/no/such/folder/exclusion")]
    [InlineData("cannot write the log file", "--headless", "--log", "/proc/exclusion/run.log")]
    public void Bad_options_exit_with_two_and_point_to_help(string message, params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        // Empty output shows that the refusal came before any scene line was printed.
        Assert.Equal("", output);
    }

    [Fact]
    public void A_bad_script_exits_with_two_naming_file_and_line()
    {
        var file = Path.Combine(Path.GetTempPath(), $"exclusion-bad-{Guid.NewGuid():N}.play");
        File.WriteAllText(file, "# first\nwait 1\nfly away\n");
        try
        {
            var (code, _, errors) = Run("--content", Content, "--play", file);
            Assert.Equal(2, code);
            Assert.Contains($"{file}:3: unknown step 'fly'", errors);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Help_prints_the_options_and_every_exit_code_and_exits_with_zero()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--play FILE", output);
        // Each entry is the start of a line in the exit code table, so the rest of its wording is
        // free to change.
        foreach (var exitCode in new[] { "0  success", "1  the game could not start", "2  bad options", "3  no display", "4  the window could not be created", "5  the screenshot" })
            Assert.Contains("  " + exitCode, output);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("/dev/null")]
    public void A_prefs_path_that_is_no_file_is_refused_with_two_and_left_alone(string what)
    {
        // The folder row makes a real directory, which the finally block removes; the device row
        // must not be deleted.
        var path = what == "folder" ? Directory.CreateTempSubdirectory("exclusion-prefs-folder-").FullName : what;
        try
        {
            var (code, output, errors) = Run("--headless", "--content", Content, "--scene", "Title", "--seconds", "0.1", "--prefs", path);
            Assert.Equal(2, code);
            Assert.Contains($"the prefs path '{path}' names", errors);
            Assert.Equal("", output);
            // Checked after the run: if saving had replaced the device with an ordinary file, its
            // kind would have changed.
            Assert.Equal(Exclusion.Engine.FileNodes.Kind.Other, Exclusion.Engine.FileNodes.KindOf("/dev/null"));
        }
        finally { if (what == "folder") Directory.Delete(path, recursive: true); }
    }

    [Fact]
    public void A_quit_that_cannot_save_the_prefs_says_so_and_exits_with_one()
    {
        var dir = Directory.CreateTempSubdirectory("exclusion-unsaved-").FullName;
        try
        {
            // A file where the prefs folder should be: no write can get through, even as root.
            File.WriteAllText(Path.Combine(dir, "blocker"), "");
            var prefs = Path.Combine(dir, "blocker", "exclusion", "prefs.json");
            var script = Path.Combine(dir, "sets-a-pref.play");
            // The script has to change a pref so that there is something to save at quit. The
            // prefs step adds nothing to the tally, hence "1 passed" from two lines.
            File.WriteAllText(script, "prefs Level 4\nexpect scene Title\n");
            var log = Path.Combine(dir, "run.log");

            var (code, output, _) = Run("--content", Content, "--scene", "Title", "--play", script, "--prefs", prefs, "--log", log);

            Assert.Contains("1 passed, 0 failed", output); // the play itself went fine...
            Assert.Equal(1, code);                         // ...but the progress is lost, and the exit says so
            Assert.Contains($"Prefs could not be saved to '{prefs}' at quit", File.ReadAllText(log));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
