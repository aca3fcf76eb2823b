/*
 * Runs short playthrough scripts against the fixture scenes and checks the exit code, the printed
 * lines and the state left in the game's components. Play does the common work: it parses the
 * script text, hands a PlaythroughRunner to a HeadlessHost that starts in the scene "Start", and
 * packs the outcome into a Run. Checks that hold add to the passed total, while failed checks and
 * failed actions add to the failed total, and a failure makes the exit code 1. Actions that
 * succeed, such as press, call or wait, are not counted. CountCheck shows how a step from outside
 * the standard table plugs in.
 */
using System.Text.RegularExpressions;
using Exclusion.Engine;
using Exclusion.Hosting;

namespace Exclusion.Hosting.Tests;

public class PlaythroughRunnerTests
{
    /// <summary>
    /// The outcome of one script. The runtime is kept so that a test can look at components after
    /// the run has ended.
    /// </summary>
    private sealed record Run(int ExitCode, string Output, GameRuntime Runtime, long Frames)
    {
        /// <summary>
        /// Inactive objects are searched too. A missing object throws here, while a missing
        /// component comes back as null and fails where the test uses it.
        /// </summary>
        public T Find<T>(string name) where T : class => Runtime.World.Find(name, includeInactive: true)!.GetComponent<T>()!;
    }

    /// <summary>
    /// The script is parsed under the name fixture.play, which is the name the FAIL lines carry.
    /// The seconds are game time: the host stops at that limit even if steps are left.
    /// </summary>
    private static Run Play(string script, double seconds = 30, PlaythroughSteps? steps = null, LaunchOptions? options = null)
    {
        var runtime = options == null ? FixtureScenes.Runtime() : FixtureScenes.Runtime(options);
        var output = new StringWriter();
        var runner = new PlaythroughRunner(PlaythroughScript.Parse("fixture.play", script, steps ?? PlaythroughSteps.Standard()), output);
        var host = new HeadlessHost(runtime, output);
        var code = host.Run("Start", seconds, runner);
        return new Run(code, output.ToString(), runtime, host.FramesRun);
    }

    [Fact]
    public void A_playthrough_of_the_fixture_scenes_prints_each_scene_load_and_the_totals()
    {
        var run = Play("""
            # From the title through the menu into the level.
            expect scene Start
            press PlayButton
            until-scene Menu within 1
            until-scene Level within 3
            expect scene Level
            message #Player Damage 500
            """);

        Assert.Equal(0, run.ExitCode);
        // In multiline mode $ matches only before a line feed, so the optional \r lets the pattern
        // hold where lines end in \r\n.
        var scenes = Regex.Matches(run.Output, @"^scene (\w+) at (\d+\.\d\d) s\r?$", RegexOptions.Multiline);
        Assert.Equal(["Start", "Menu", "Level"], scenes.Select(m => m.Groups[1].Value));
        Assert.Equal("0.00", scenes[0].Groups[2].Value);
        // The four are the two scene checks and the two until-scene waits; press and message
        // succeed without being counted.
        Assert.EndsWith("4 passed, 0 failed" + Environment.NewLine, run.Output);
        Assert.Equal(500f, run.Find<Counter>("Hero").Total);
    }

    [Theory]
    [InlineData("expect scene Menu", "the scene is 'Start'")]
    [InlineData("expect pref Level 1", "'Level' is not set")]
    [InlineData("expect has-pref Level", "'Level' is not set")]
    [InlineData("expect active Hidden true", "'/Hidden' is inactive")]
    [InlineData("expect active Title false", "'/Title' is active")]
    [InlineData("expect active Nobody true", "there is no object 'Nobody'")]
    [InlineData("expect active @NoSuchComponent false", "no component class named 'NoSuchComponent'")]
    [InlineData("expect active #Enemy true", "no active object is tagged 'Enemy'")]
    [InlineData("until-scene Level within 0.5", "still in 'Start' after 0.5 s")]
    [InlineData("press Title", "'/Title' cannot be pressed: it has no enabled button or tap target")]
    [InlineData("press DeadButton", "'/DeadButton' cannot be pressed")]
    [InlineData("press Hidden", "there is no active object 'Hidden'")]
    [InlineData("call Title Jump", "nothing on '/Title' has a public Jump()")]
    [InlineData("call Title Add lots", "nothing on '/Title' has a public Add taking 'lots'")]
    [InlineData("call Title Boom", "Counter.Boom threw InvalidOperationException: boom")]
    [InlineData("message Title Jump", "nothing on '/Title' receives 'Jump'")]
    [InlineData("invoke Counter.Jump", "Counter has no public Jump()")]
    [InlineData("invoke LoadAfter.Go", "no active LoadAfter in the scene")]
    [InlineData("invoke Nothing.Go", "no component class named 'Nothing'")]
    public void A_failed_check_or_action_is_printed_with_its_line_and_fails_the_run(string line, string reason)
    {
        var run = Play("# one step after a comment\n" + line);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"FAIL fixture.play:2: {line}: {reason}", run.Output);
        Assert.EndsWith("0 passed, 1 failed" + Environment.NewLine, run.Output);
    }

    [Fact]
    public void Checks_that_hold_pass_including_objects_named_by_tag_and_by_class()
    {
        var run = Play("""
            expect active Title true
            expect active Hidden false
            expect active /Title true
            expect active #Player true
            expect active @Counter true
            expect active #Enemy false
            expect active @LoadAfter false
            """);
        Assert.EndsWith("7 passed, 0 failed" + Environment.NewLine, run.Output);
        Assert.Equal(0, run.ExitCode);
    }

    [Fact]
    public void Calls_and_messages_reach_public_operations_with_typed_arguments()
    {
        // In the Start scene the name Title, the tag #Player and the class Counter lead to the
        // same component. Its count is therefore 1 from Hit, 5 from Add and 1 from the invoked
        // Hit, 7 in all, and its total is 2.5 + 500.
        var run = Play("""
            call Title Hit
            call #Player Add 5
            invoke Counter.Hit
            call @Counter Say "two words"
            message Title Damage 2.5
            message Title Damage 500
            """);
        Assert.Equal(0, run.ExitCode);
        var counter = run.Find<Counter>("Title");
        Assert.Equal(7, counter.Count);
        Assert.Equal("two words", counter.Last);
        Assert.Equal(502.5f, counter.Total);
    }

    [Fact]
    public void A_key_step_presses_the_key_for_exactly_one_frame()
    {
        // The wait keeps the game running for frames after the press, so a key that was never
        // released would show up as more than one frame held.
        var run = Play("key space\nwait 0.5");
        var watcher = run.Find<KeyWatcher>("Watcher");
        Assert.Equal(1, watcher.Presses);
        Assert.Equal(1, watcher.FramesHeld);
    }

    [Fact]
    public void Prefs_that_lead_the_script_are_set_before_the_first_scene_and_later_ones_when_reached()
    {
        // The first two prefs lines come before any other step and are in place when the scene
        // starts, so PrefReader sees 3. The later one must wait its turn: set early, it would make
        // the first check read 4.
        var run = Play("""
            prefs Level 3
            prefs Name "Ivan Petrov"
            expect pref Level 3
            expect pref Name "Ivan Petrov"
            wait 0.1
            prefs Level 4
            expect pref Level 4
            expect has-pref Name
            """);
        Assert.EndsWith("4 passed, 0 failed" + Environment.NewLine, run.Output);
        Assert.Equal(3, run.Find<PrefReader>("Reader").LevelAtStart);
    }

    [Fact]
    public void No_pref_holds_only_for_an_absent_key_and_pref_compares_stored_json_text()
    {
        // The JSON value holds quotes and is compared as text, so 5 against 4 is a mismatch. The
        // second and fourth checks are meant to fail, which gives 2 passed and 2 failed.
        var run = Play("""
            prefs Inventory {"FirstAid":5}
            expect no-pref Level
            expect pref Inventory {"FirstAid":5}
            expect no-pref Inventory
            expect pref Inventory {"FirstAid":4}
            """);
        Assert.Contains("expect no-pref Inventory: 'Inventory' is set to '{\"FirstAid\":5}'", run.Output);
        Assert.Contains("'Inventory' is '{\"FirstAid\":5}'", run.Output);
        Assert.EndsWith("2 passed, 2 failed" + Environment.NewLine, run.Output);
    }

    [Fact]
    public void A_failing_line_is_echoed_with_its_control_bytes_escaped()
    {
        // The script holds a real bell character. The check fails because no scene has that name,
        // and the echo must show the four characters \x07 in its place.
        var run = Play("expect scene \"Me\u0007nu\"");
        Assert.Contains("expect scene \"Me\\x07nu\"", run.Output);
        Assert.DoesNotContain('\u0007', run.Output);
    }

    [Fact]
    public void A_prefs_reset_happens_before_the_scripts_leading_prefs_not_after()
    {
        // Were the reset to come after the leading prefs, it would wipe Level, and both the check
        // in the script and the value read at scene start would be wrong.
        var run = Play("prefs Level 3\nexpect pref Level 3", options: new LaunchOptions { Headless = true, ResetPrefs = true });
        Assert.EndsWith("1 passed, 0 failed" + Environment.NewLine, run.Output);
        Assert.Equal(3, run.Find<PrefReader>("Reader").LevelAtStart);
    }

    [Fact]
    public void An_integer_pref_and_a_string_pref_that_reads_the_same_are_told_apart()
    {
        // An empty string reads as integer 0 through GetInt; the check must not take it for 0.
        var run = Play("prefs Empty \"\"\nexpect pref Empty 0\nexpect pref Empty \"\"");
        Assert.Contains("'Empty' is ''", run.Output);
        Assert.EndsWith("1 passed, 1 failed" + Environment.NewLine, run.Output);
    }

    [Fact]
    public void Waits_count_frames_of_the_fixed_step_and_the_run_ends_with_the_script()
    {
        var run = Play("wait 1");
        // The fixed step is 1/60 s, so one second is 60 frames. The run stops there and not at the
        // 30 s limit, because the script has no steps left.
        Assert.Equal(60, run.Frames);
        Assert.Equal(0, run.ExitCode);
        Assert.EndsWith("0 passed, 0 failed" + Environment.NewLine, run.Output);
    }

    [Fact]
    public void A_script_cut_short_by_the_time_limit_fails_where_it_stopped()
    {
        var run = Play("expect scene Start\nwait 2\nexpect scene Start", seconds: 0.5);
        Assert.Equal(30, run.Frames);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("FAIL fixture.play:2: wait 2: the run ended (--seconds 0.5 reached) before this step finished", run.Output);
        Assert.EndsWith("1 passed, 1 failed" + Environment.NewLine, run.Output);
    }

    [Fact]
    public void A_quit_from_the_game_ends_the_run()
    {
        var run = Play("call Switch Quit\nwait 5");
        // The quit takes effect in the frame in which the call ran, so the wait gets no further
        // frame and is reported as cut off.
        Assert.Equal(1, run.Frames);
        Assert.Contains("wait 5: the run ended (the game quit)", run.Output);
    }

    [Fact]
    public void Later_subsystems_add_their_own_steps_to_the_table()
    {
        // Add returns the table, so it can be chained. A name of two words adds a new check under
        // expect, and the function turns the parsed arguments into a step while the script is
        // being read.
        var steps = PlaythroughSteps.Standard().Add("expect count", "expect count PATH N", a =>
        {
            a.ExpectCount(2, 2);
            var (path, n) = (a[0], int.Parse(a[1]));
            return new CountCheck(path, n);
        });
        var run = Play("call Title Hit\nexpect count Title 1\nexpect count Title 2", steps: steps);
        Assert.Contains("FAIL fixture.play:3: expect count Title 2: count is 1", run.Output);
        Assert.EndsWith("1 passed, 1 failed" + Environment.NewLine, run.Output);
        // A name that is already taken is refused, so a later subsystem cannot silently replace a
        // standard step.
        Assert.Throws<InvalidOperationException>(() => steps.Add("wait", "wait S", _ => new CountCheck("", 0)));
    }

    private sealed class CountCheck(string path, int expected) : IPlaythroughStep
    {
        /// <summary>
        /// A step reports its own result through Pass or Fail, and returning true says it is
        /// finished. A step that reports neither leaves the totals as they were. A path that finds
        /// nothing throws here instead of failing the check.
        /// </summary>
        public bool Run(PlaythroughContext ctx)
        {
            var count = ctx.Find(path, out _)!.GetComponent<Counter>()!.Count;
            if (count == expected) ctx.Pass(); else ctx.Fail($"count is {count}");
            return true;
        }
    }

    [Fact]
    public void A_first_scene_that_does_not_exist_fails_the_run_with_a_clear_line()
    {
        var runtime = FixtureScenes.Runtime();
        var output = new StringWriter();
        // Run is called without a runner, so the exit code 1 comes from the scene that could not
        // be loaded and not from a failed check.
        var code = new HeadlessHost(runtime, output).Run("Nowhere", 1);
        Assert.Equal(1, code);
        Assert.Contains("The first scene 'Nowhere' could not be loaded.", output.ToString());
        Assert.True(runtime.Log.Contains("There is no scene 'Nowhere'."));
    }
}
