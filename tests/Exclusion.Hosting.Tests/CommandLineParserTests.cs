/*
 * Checks how CommandLineParser.Parse turns an argument array into LaunchOptions or an error text,
 * without starting a game. Cases that should parse assert success with the parser's own error as
 * the failure message, then compare fields; cases that should be refused look for a fragment of
 * that error. The first class covers the options of a run, the second the benchmark options and
 * the combinations they allow. The tests share no state, so they can run in any order.
 */
using Exclusion.Hosting;

namespace Exclusion.Hosting.Tests;

public class CommandLineParserTests
{
    /// <summary>
    /// Parses args and insists on success before touching Options, which is why the null-forgiving
    /// operator is acceptable there. Passing r.Error to the assertion makes an unexpected refusal
    /// print its reason.
    /// </summary>
    private static LaunchOptions Ok(params string[] args)
    {
        var r = CommandLineParser.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void No_arguments_mean_a_windowed_run_of_the_first_scene()
    {
        // With no arguments, params passes an empty array rather than null.
        var o = Ok();
        Assert.Equal("Start", o.Scene);
        Assert.False(o.Headless);
        Assert.Equal((1280, 720), o.Size);
        Assert.False(o.SizeGiven); // the remembered window applies
        Assert.Null(o.PrefsPath);
        Assert.Null(o.ContentDir);
    }

    [Fact]
    public void Every_option_lands_in_its_field()
    {
        var o = Ok("--headless", "--scene", "Menu", "--seconds", "2.5", "--play", "a.play", "--prefs", "p.json",
            "--reset-prefs", "--log", "run.log", "--size", "800x600", "--content", "/c");
        // The whole options object is compared by value, so a field not named here must still hold
        // its default. That catches an option that also disturbs a neighbour. "--size 800x600" has
        // to set two fields: Size to (800, 600) and SizeGiven to true.
        Assert.Equal(new LaunchOptions
        {
            Headless = true, Scene = "Menu", Seconds = 2.5, PlayFile = "a.play", PrefsPath = "p.json", ResetPrefs = true,
            LogPath = "run.log", Size = (800, 600), SizeGiven = true, ContentDir = "/c",
        }, o);

        // --trace is for headless runs, yet it is accepted here without --headless because --play
        // already runs headless.
        Assert.Equal("t.txt", Ok("--play", "a.play", "--trace", "t.txt").TracePath);
        // Asking for the default size is still asking: it wins over a remembered 800x600 window.
        Assert.True(Ok("--size", "1280x720").SizeGiven);

        // These options need a window, so they are parsed apart from the headless command line
        // above.
        var w = Ok("--fullscreen", "--screenshot", "shot.png", "--at", "3");
        Assert.True(w.Fullscreen);
        Assert.Equal("shot.png", w.ScreenshotPath);
        Assert.Equal(3, w.ScreenshotAt);
    }

    /// <summary>
    /// The trailing inline values are gathered into args, so the first row is one argument and the
    /// second is two.
    /// </summary>
    [Theory]
    [InlineData("--scene=Menu")]
    [InlineData("--scene", "Menu")]
    public void Values_follow_as_the_next_argument_or_after_an_equals_sign(params string[] args) =>
        Assert.Equal("Menu", Ok(args).Scene);

    /// <summary>
    /// Help counts as a successful parse with a flag set, not as an error. The last row shows that
    /// it is still recognised after other options.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--scene", "X", "--help")]
    public void Help_is_recognised(params string[] args) => Assert.True(Ok(args).Help);

    /// <summary>
    /// The first value of a row is the fragment to find; the rest become args. The limit of 86400
    /// is 24 x 60 x 60, so 86401 is the first whole number refused, and 1e300 is refused by the
    /// same check although it is a valid double. NaN needs its own refusal, since it compares false
    /// with both bounds. A missing value ("--scene") and an empty one ("--scene=") give different
    /// messages. --play alone permits --trace, but adding --screenshot takes that permission away.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--sceen'", "--sceen", "Menu")]
    [InlineData("unexpected argument 'Menu'", "Menu")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a scene name", "--scene=")]
    [InlineData("--seconds needs a number of seconds, not 'soon'", "--seconds", "soon")]
    [InlineData("--seconds needs a positive number", "--seconds", "0")]
    [InlineData("--seconds needs a positive number", "--seconds", "-1")]
    [InlineData("--seconds needs a number of seconds, not 'NaN'", "--seconds", "NaN")]
    [InlineData("--seconds needs at most 86400 seconds (a day), not '86401'", "--seconds", "86401")]
    [InlineData("--seconds needs at most 86400 seconds", "--seconds", "1e300")]
    [InlineData("--at needs at most 86400 seconds", "--screenshot", "a.png", "--at", "90000")]
    [InlineData("--at needs a non-negative number", "--screenshot", "a.png", "--at", "-2")]
    [InlineData("--at needs --screenshot", "--at", "2")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "big")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "1280x")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "0x720")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "-5x720")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--fullscreen needs a window", "--headless", "--fullscreen")]
    [InlineData("--record-audio needs a window", "--headless", "--record-audio", "a.wav")]
    [InlineData("--record-audio needs a window; --play runs headless", "--play", "a.play", "--record-audio", "a.wav")]
    [InlineData("--record-audio needs a file name", "--record-audio=")]
    [InlineData("--trace is for headless runs", "--trace", "t.txt")]
    [InlineData("--trace is for headless runs", "--play", "a.play", "--screenshot", "a.png", "--trace", "t.txt")]
    [InlineData("--trace needs a file name", "--headless", "--trace=")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        // Calls the parser directly, because the Ok helper would fail on the refusal wanted here.
        var r = CommandLineParser.Parse(args);
        Assert.False(r.Ok);
        // A fragment is enough, so some rows leave off the end of the message, such as the
        // offending value.
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        // The list is kept by hand: an option is checked only once its text, placeholder included,
        // is added here.
        var help = CommandLineParser.HelpText();
        foreach (var option in new[] { "--headless", "--scene NAME", "--seconds S", "--play FILE", "--screenshot FILE", "--at S",
                     "--prefs PATH", "--reset-prefs", "--log PATH", "--fullscreen", "--size WxH", "--content DIR", "--help" })
            Assert.Contains(option, help);
    }
}

/// <summary>
/// Covers the benchmark switches and the options that refine them. A row with a null error expects
/// success and compares the flags; a row with an error expects refusal, and its flags are
/// placeholders that are not compared.
/// </summary>
public class BenchmarkOptionTests
{
    /// <summary>
    /// "Level1,,Level4" splits into three names with an empty one in the middle, which is refused
    /// rather than skipped.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench-render" }, true, false, null)]
    [InlineData(new[] { "--bench-effects" }, false, true, null)]
    [InlineData(new[] { "--bench-render", "--headless" }, false, false, "the render benchmarks need a window")]
    [InlineData(new[] { "--bench-levels", "--headless" }, false, false, "the render benchmarks need a window")]
    [InlineData(new[] { "--bench-levels", "--preset", "fastest" }, false, false, "--preset needs low, medium, high, ultra or ultrapc, not 'fastest'")]
    [InlineData(new[] { "--bench-levels", "--levels", "Level1,,Level4" }, false, false, "--levels needs scene names separated by commas")]
    [InlineData(new[] { "--levels", "Level1" }, false, false, "--levels needs --bench-levels")]
    public void Benchmark_options_need_a_window(string[] args, bool render, bool effects, string? error)
    {
        // Null means the refusal has already been asserted, so returning here is a pass and not a
        // skipped check.
        if (ParseExpecting(args, error) is not { } o) return;
        Assert.Equal(render, o.BenchRender);
        Assert.Equal(effects, o.BenchEffects);
    }

    /// <summary>The options <paramref name="args"/> give; null once they are checked to be refused with <paramref name="error"/>.</summary>
    private static LaunchOptions? ParseExpecting(string[] args, string? error)
    {
        var parsed = CommandLineParser.Parse(args);
        // A non-null error must lead to a refusal, so a row that wrongly parses fails here instead
        // of reaching the flag checks.
        if (error != null)
        {
            Assert.False(parsed.Ok);
            Assert.Contains(error, parsed.Error);
            return null;
        }
        Assert.True(parsed.Ok, parsed.Error);
        return parsed.Options!;
    }

    /// <summary>
    /// "--bodies=Figures" shows that case is ignored and that figures leaves PrimitiveBodies false,
    /// as when the option is absent. --bench-render qualifies only together with --scene, so the
    /// same switch without a scene is refused. Comparing already measures both kinds, which is why
    /// it cannot be combined with --bodies.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench-levels", "--bodies", "primitives" }, true, false, null)]
    [InlineData(new[] { "--bench-render", "--scene", "Level4", "--bodies=Figures" }, false, false, null)]
    [InlineData(new[] { "--bench-levels", "--compare-bodies" }, false, true, null)]
    [InlineData(new[] { "--bench-render", "--scene", "Level4", "--compare-bodies" }, false, true, null)]
    [InlineData(new[] { "--bench-levels", "--bodies", "capsules" }, false, false, "--bodies needs figures or primitives, not 'capsules'")]
    [InlineData(new[] { "--bodies", "primitives" }, false, false, "--bodies and --compare-bodies measure a game scene's people and creatures")]
    [InlineData(new[] { "--bench-render", "--compare-bodies" }, false, false, "--bench-render with --scene")]
    [InlineData(new[] { "--bench-effects", "--compare-bodies" }, false, false, "add --bench-levels")]
    [InlineData(new[] { "--bench-levels", "--compare-bodies", "--bodies", "primitives" }, false, false, "drop --bodies")]
    public void Bodies_are_chosen_for_a_benchmark_of_game_scenes(string[] args, bool primitives, bool compare, string? error)
    {
        if (ParseExpecting(args, error) is not { } o) return;
        Assert.Equal(primitives, o.PrimitiveBodies);
        Assert.Equal(compare, o.CompareBodies);
    }

    /// <summary>
    /// Names match whatever their case, as "Medium" shows. The numbers fall as quality rises: low
    /// is 5, medium 4, high 3 and ultrapc 1.
    /// </summary>
    [Theory]
    [InlineData("high", 3)]
    [InlineData("Medium", 4)]
    [InlineData("low", 5)]
    [InlineData("ultrapc", 1)]
    public void Presets_are_named_as_the_settings_page_names_them(string name, int seting)
    {
        var parsed = CommandLineParser.Parse(["--bench-levels", "--preset", name]);
        Assert.True(parsed.Ok, parsed.Error);
        Assert.True(parsed.Options!.BenchLevels);
        Assert.Equal(seting, parsed.Options.Preset);
    }

    [Fact]
    public void Levels_picks_the_scenes_the_level_benchmark_measures_in_order()
    {
        // The list is one argument with a space after the comma, so the names must be trimmed.
        // Level11 comes first in the result because the given order is kept; sorting would put
        // Level1 first.
        var parsed = CommandLineParser.Parse(["--bench-levels", "--levels", "Level11, Level1"]);
        Assert.True(parsed.Ok, parsed.Error);
        Assert.Equal(["Level11", "Level1"], parsed.Options!.BenchScenes);
        // Without --levels the list is null rather than empty, which keeps "no choice made" apart
        // from a chosen list.
        Assert.Null(CommandLineParser.Parse(["--bench-levels"]).Options!.BenchScenes);
    }
}
