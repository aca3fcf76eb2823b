/*
 * Builds a LaunchOptions by looking up each argument in one table of option definitions, which
 * also supplies the help listing. Parse walks the arguments left to right, handing the options so
 * far to the matching entry, and checks combinations of options only after the last argument, so
 * their order on the command line does not matter to those checks. Seconds, SceneList and Size
 * turn value text into typed values and report bad text through what they return. Failures travel
 * back as a message in ParsedCommandLine, which GameCommand.Run prints before exiting with its
 * bad-usage code.
 */
using System.Globalization;

namespace Exclusion.Hosting;

/// <summary>What parsing a command line gave: options, or the one thing wrong with it.</summary>
public sealed record ParsedCommandLine(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// Check this before reading Options: Fail leaves Options null, and a successful parse leaves
    /// Error null.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>
/// Turns the executable's arguments into <see cref="LaunchOptions"/>. Options take their value as the
/// next argument or after '=' (<c>--scene Menu</c>, <c>--scene=Menu</c>). Anything unknown or malformed
/// is an error naming the argument, so a typo never silently runs the wrong thing.
/// </summary>
public static class CommandLineParser
{
    /// <summary>
    /// A null ValueName marks a flag, which takes no value. Apply returns either the changed
    /// options with a null error, or null options with a message; Parse relies on one of the two
    /// being set.
    /// </summary>
    private sealed record OptionDef(string Name, string? ValueName, string Description,
        Func<LaunchOptions, string, (LaunchOptions?, string?)> Apply);

    /// <summary>
    /// Table order is the order of the help listing. Each entry judges only its own value; rules
    /// that involve two options belong at the end of Parse. The "is var (s, e)" patterns just name
    /// the two halves of a helper's result, so the test that decides is e != null.
    /// </summary>
    private static readonly OptionDef[] Definitions =
    [
        Flag("--headless", "run without a window: fixed 1/60 s frames as fast as possible", o => o with { Headless = true }),
        Value("--scene", "NAME", $"the first scene (default \"{LaunchOptions.DefaultFirstScene}\")",
            (o, v) => v.Length == 0 ? (null, "--scene needs a scene name") : (o with { Scene = v }, null)),
        Value("--seconds", "S", $"stop after S seconds of game frames (at most {LongestRun:0})",
            (o, v) => Seconds("--seconds", v, allowZero: false) is var (s, e) && e != null ? (null, e) : (o with { Seconds = s }, null)),
        Value("--play", "FILE", "run a playthrough script (headless) and report its checks",
            (o, v) => v.Length == 0 ? (null, "--play needs a script file") : (o with { PlayFile = v }, null)),
        Value("--trace", "FILE", $"headless: write the frame, scene, random draws, player and a digest of every object's pose every {HeadlessTrace.DefaultEvery} frames, to compare runs",
            (o, v) => v.Length == 0 ? (null, "--trace needs a file name") : (o with { TracePath = v }, null)),
        Value("--screenshot", "FILE", "save a screenshot (PNG) and quit; see --at",
            (o, v) => v.Length == 0 ? (null, "--screenshot needs a file name") : (o with { ScreenshotPath = v }, null)),
        Value("--record-audio", "FILE", "capture what the game's mixer plays to a WAV file (stereo, 44.1 kHz)",
            (o, v) => v.Length == 0 ? (null, "--record-audio needs a file name") : (o with { RecordAudioPath = v }, null)),
        Value("--at", "S", $"when to take the screenshot, in seconds (default 0: the first frame; at most {LongestRun:0})",
            (o, v) => Seconds("--at", v, allowZero: true) is var (s, e) && e != null ? (null, e) : (o with { ScreenshotAt = s }, null)),
        Value("--prefs", "PATH", "the prefs file to use (default: the player's own; headless runs keep prefs in memory)",
            (o, v) => v.Length == 0 ? (null, "--prefs needs a file path") : (o with { PrefsPath = v }, null)),
        Flag("--reset-prefs", "start from empty prefs", o => o with { ResetPrefs = true }),
        Value("--log", "PATH", "also write the log to this file",
            (o, v) => v.Length == 0 ? (null, "--log needs a file path") : (o with { LogPath = v }, null)),
        Flag("--fullscreen", "start in full screen", o => o with { Fullscreen = true }),
        Value("--size", "WxH", "window size in pixels (default 1280x720)",
            (o, v) => Size(v) is var (s, e) && e != null ? (null, e) : (o with { Size = s, SizeGiven = true }, null)),
        Value("--content", "DIR", "the content folder (default: the one next to the executable)",
            (o, v) => v.Length == 0 ? (null, "--content needs a folder") : (o with { ContentDir = v }, null)),
        Flag("--bench-render", "measure the renderer (a generated 3,000-object scene, or the --scene given) and quit", o => o with { BenchRender = true }),
        Flag("--bench-levels", "measure every level and the main menu at --preset (and --size) and print one table; --seconds of game time each (default 60)", o => o with { BenchLevels = true }),
        Value("--levels", "A,B", "the scenes --bench-levels measures, in order (default: every level and the main menu)",
            (o, v) => SceneList(v) is { } l ? (o with { BenchScenes = l }, null) : (null, $"--levels needs scene names separated by commas, such as Level1,Level11, not '{v}'")),
        Value("--preset", "NAME", "the graphics preset for the benchmarks: low, medium, high, ultra or ultrapc (shadows on); default: the stored one",
            (o, v) => LaunchOptions.PresetNamed(v) is { } s ? (o with { Preset = s }, null) : (null, $"--preset needs low, medium, high, ultra or ultrapc, not '{v}'")),
        Flag("--bench-effects", "measure the frame time each screen effect adds and quit", o => o with { BenchEffects = true }),
        Value("--bodies", "KIND", "what the render benchmarks draw people and creatures with: figures (default) or primitives (their old bodies)",
            (o, v) => v.ToLowerInvariant() switch
            {
                "figures" => (o with { PrimitiveBodies = false }, null),
                "primitives" => (o with { PrimitiveBodies = true }, null),
                _ => (null, $"--bodies needs figures or primitives, not '{v}'"),
            }),
        Flag("--compare-bodies", "with --bench-levels or --bench-render --scene: measure each scene with figures and with primitive bodies in alternate rounds, and print both and the difference", o => o with { CompareBodies = true }),
        Flag("--help", "show this list", o => o with { Help = true }),
    ];

    /// <summary>
    /// The first problem found ends the parse. A repeated option is applied again over the earlier
    /// one, so "--scene A --scene B" ends with B.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Rewriting the short forms before the lookup means the table needs just one help
            // entry.
            if (arg is "-h" or "-?") arg = "--help";
            string name = arg, value = "";
            bool inlineValue = false;
            var eq = arg.IndexOf('=');
            // An '=' at index 2 would leave an empty name, so "--=x" stays whole and is reported
            // as unknown. Only the first '=' splits: "--log=a=b" gives the name "--log" and the
            // value "a=b".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
                inlineValue = true;
            }
            // The match is exact and case-sensitive, so "--Scene" is unknown.
            var def = Array.Find(Definitions, s => s.Name == name);
            if (def == null)
                return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            if (def.ValueName == null)
            {
                // Catches "--headless=true". Written as "--headless true", the second word comes
                // round as its own argument and fails as unexpected.
                if (inlineValue) return Fail($"{name} takes no value");
            }
            else if (!inlineValue)
            {
                if (i + 1 >= args.Count) return Fail($"{name} needs a value ({def.ValueName})");
                // Advancing i consumes the value so the loop does not read it as an option. It is
                // taken even with a leading dash, which lets "--at -5" reach the range check and
                // get its clearer message.
                value = args[++i];
            }
            var (next, error) = def.Apply(options, value);
            if (error != null) return Fail(error);
            options = next!;
        }
        // Help skips the combination checks below, so "--help --at 5" still prints the list. An
        // unknown or malformed argument has already failed by now, even beside --help.
        if (options.Help) return new ParsedCommandLine(options, null);
        // "--at 0" passes without --screenshot because it equals the default.
        if (options.ScreenshotAt > 0 && options.ScreenshotPath == null) return Fail("--at needs --screenshot");
        if (options.Headless && options.RecordAudioPath != null) return Fail("--record-audio needs a window; drop --headless");
        if (options.PlayFile != null && options.RecordAudioPath != null) return Fail("--record-audio needs a window; --play runs headless");
        // Headless is not yet set for a script here; GameCommand.Run turns it on later, and only
        // when no screenshot is asked for. So --play with --trace passes, but adding --screenshot
        // puts the script in the window and is refused.
        if (options.TracePath != null && !options.Headless && (options.PlayFile == null || options.ScreenshotPath != null))
            return Fail("--trace is for headless runs; add --headless or --play");
        if (options.Headless && options.ScreenshotPath != null) return Fail("--screenshot needs a window; drop --headless");
        if (options.Headless && options.Fullscreen) return Fail("--fullscreen needs a window; drop --headless");
        if ((options.BenchRender || options.BenchEffects || options.BenchLevels) && (options.Headless || options.PlayFile != null))
            return Fail("the render benchmarks need a window; drop --headless and --play");
        if (options.BenchScenes != null && !options.BenchLevels) return Fail("--levels needs --bench-levels");
        // "--bodies figures" leaves PrimitiveBodies false and so passes without a benchmark. For
        // --bench-render, a scene counts as chosen when its name differs from the default.
        if ((options.PrimitiveBodies || options.CompareBodies) && !options.BenchLevels
            && (!options.BenchRender || options.Scene == LaunchOptions.DefaultFirstScene))
            return Fail("--bodies and --compare-bodies measure a game scene's people and creatures: add --bench-levels, or --bench-render with --scene");
        if (options.PrimitiveBodies && options.CompareBodies)
            return Fail("--compare-bodies measures both kinds of bodies; drop --bodies");
        return new ParsedCommandLine(options, null);
    }

    /// <summary>The option list <c>--help</c> prints.</summary>
    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Exclusion: a first-person survival-horror game.",
            "",
            "Usage: Exclusion [options]",
            "",
            "Options:",
        };
        // The widest label sets the column: "--record-audio FILE" has 19 characters, so labels are
        // padded to 21 and descriptions start after the two-space indent plus 21.
        var width = Definitions.Max(s => Label(s).Length) + 2;
        foreach (var s in Definitions) lines.Add("  " + Label(s).PadRight(width) + s.Description);
        lines.Add("");
        lines.Add("Exit codes:");
        lines.Add("  0  success");
        lines.Add("  1  the game could not start, a playthrough check failed, or progress could not be saved at quit");
        lines.Add("  2  bad options or a bad playthrough script");
        lines.Add("  3  no display to open the window on");
        lines.Add("  4  the window could not be created (no usable OpenGL 3.3 driver)");
        lines.Add("  5  the screenshot could not be written");
        // The closing newline is needed because the caller uses Write, not WriteLine.
        return string.Join(Environment.NewLine, lines) + Environment.NewLine;
    }

    private static string Label(OptionDef s) => s.ValueName == null ? s.Name : s.Name + " " + s.ValueName;

    /// <summary>
    /// Messages carry no final full stop, since GameCommand.Run adds the program's name before and
    /// the stop after.
    /// </summary>
    private static ParsedCommandLine Fail(string message) => new(null, message);

    /// <summary>
    /// Wraps a change that cannot fail into the shape Apply needs, ignoring the empty value Parse
    /// passes.
    /// </summary>
    private static OptionDef Flag(string name, string description, Func<LaunchOptions, LaunchOptions> apply) =>
        new(name, null, description, (o, _) => (apply(o), null));

    private static OptionDef Value(string name, string valueName, string description,
        Func<LaunchOptions, string, (LaunchOptions?, string?)> apply) => new(name, valueName, description, apply);

    /// <summary>
    /// The longest run a time option may ask for: a day of game frames. Longer is a typo (or a
    /// number of frames), and a frame counter that large would never end a run anyone waits for.
    /// </summary>
    public const double LongestRun = 24 * 60 * 60;

    /// <summary>
    /// On failure the number returned is 0 and means nothing; callers must look at the error first.
    /// </summary>
    private static (double, string?) Seconds(string option, string text, bool allowZero)
    {
        // The invariant culture makes "1.5" mean the same on every machine, while "1,5" is
        // refused. NaN and infinity can parse as doubles, so they need the separate finite test.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s))
            return (0, $"{option} needs a number of seconds, not '{text}'");
        if (s < 0 || (!allowZero && s == 0))
            return (0, $"{option} needs a {(allowZero ? "non-negative" : "positive")} number of seconds, not '{text}'");
        // The limit itself is allowed: 86400 passes and 86400.5 does not.
        if (s > LongestRun)
            return (0, $"{option} needs at most {LongestRun.ToString(CultureInfo.InvariantCulture)} seconds (a day), not '{text}'");
        return (s, null);
    }

    private static string[]? SceneList(string text)
    {
        // Empty entries are kept so that they can be refused: "Level1, Level11" gives two trimmed
        // names, while "Level1,,Level11", a trailing comma or empty text gives null. Order and
        // duplicates are preserved, and whether the scenes exist is not checked here.
        var names = text.Split(',', StringSplitOptions.TrimEntries);
        return names.Length > 0 && Array.TrueForAll(names, n => n.Length > 0) ? names : null;
    }

    private static ((int, int), string?) Size(string text)
    {
        var parts = text.Split('x', 'X');
        // NumberStyles.None admits digits only, so signs and spaces fail, as does a number too
        // large for an int. Both ends of each range are allowed: "160X120" passes, "100x720" is
        // too narrow, and "1280x720x2" splits into three parts and fails.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= 16384 && h is >= 120 and <= 16384)
            return ((w, h), null);
        return ((0, 0), $"--size needs WIDTHxHEIGHT between 160x120 and 16384x16384, such as 1280x720, not '{text}'");
    }
}
