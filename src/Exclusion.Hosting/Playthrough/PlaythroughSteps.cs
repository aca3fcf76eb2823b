using System.Globalization;

namespace Exclusion.Hosting;

/// <summary>One step of a playthrough script.</summary>
public interface IPlaythroughStep
{
    /// <summary>Does the step's work before a frame; true when it is finished, false to be asked again next frame.</summary>
    bool Run(PlaythroughContext context);
}

/// <summary>A step that belongs before the first scene when it leads the script (prefs the run starts with).</summary>
public interface IBeforeFirstSceneStep : IPlaythroughStep;

/// <summary>A step line whose arguments do not fit; becomes a script error naming file and line.</summary>
public sealed class StepSyntaxException(string message) : Exception(message);

/// <summary>The arguments of one step line, with readers that explain what is wrong.</summary>
public sealed class StepArgs(string usage, IReadOnlyList<string> args)
{
    public string Usage { get; } = usage;
    public int Count => args.Count;

    public string this[int index] => index < args.Count ? args[index] : throw Wrong("missing argument");

    public string? Optional(int index) => index < args.Count ? args[index] : null;

    public void ExpectCount(int min, int max)
    {
        if (args.Count < min) throw Wrong("missing argument");
        if (args.Count > max) throw Wrong($"unexpected '{args[max]}'");
    }

    /// <summary>The longest time a step may wait or hold: longer is a typing slip, and would hold a run for days.</summary>
    public const double MaxSeconds = 3600;

    public double Seconds(int index)
    {
        var text = this[index];
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
            throw Wrong($"'{text}' is not a number of seconds");
        if (s > MaxSeconds) throw Wrong($"{text} s is longer than a step may take ({MaxSeconds.ToString(CultureInfo.InvariantCulture)} s)");
        return s;
    }

    /// <summary>A count of at least 1 and at most <paramref name="max"/>.</summary>
    public int Times(int index, int max)
    {
        var text = this[index];
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
            throw Wrong($"'{text}' is not a count from 1 to {max.ToString(CultureInfo.InvariantCulture)}");
        return n;
    }

    /// <summary>A finite number of degrees.</summary>
    public float Degrees(int index)
    {
        var text = this[index];
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d))
            throw Wrong($"'{text}' is not a number of degrees");
        return d;
    }

    public bool Bool(int index) => this[index] switch
    {
        "true" => true,
        "false" => false,
        var t => throw Wrong($"'{t}' is not true or false"),
    };

    public void Keyword(int index, string word)
    {
        if (this[index] != word) throw Wrong($"expected '{word}', found '{args[index]}'");
    }

    public StepSyntaxException Wrong(string problem) => new($"{problem}; usage: {Usage}");
}

/// <summary>
/// The step words a script may use and how each line becomes a step: the standard ones, the
/// player's (use, walk-to, teleport, expect health), and whatever a module adds through <see cref="Add"/>.
/// Two-word steps ("expect scene") are matched before one-word ones.
/// </summary>
public sealed class PlaythroughSteps
{
    private readonly Dictionary<string, (string Usage, Func<StepArgs, IPlaythroughStep> Make)> _steps = new(StringComparer.Ordinal);

    /// <summary>A table with every standard step.</summary>
    public static PlaythroughSteps Standard()
    {
        var t = new PlaythroughSteps();
        StandardSteps.AddTo(t);
        PlayerSteps.AddTo(t);
        HandSteps.AddTo(t);
        return t;
    }

    /// <param name="words">"wait", or two words for a family ("expect scene").</param>
    /// <param name="usage">How the line reads, for error messages: "wait S".</param>
    public PlaythroughSteps Add(string words, string usage, Func<StepArgs, IPlaythroughStep> make)
    {
        if (!_steps.TryAdd(words, (usage, make))) throw new InvalidOperationException($"The script step '{words}' is already defined.");
        return this;
    }

    public bool Has(string words) => _steps.ContainsKey(words);
    public IEnumerable<string> Usages => _steps.Values.Select(s => s.Usage).Order(StringComparer.Ordinal);

    internal IPlaythroughStep Create(IReadOnlyList<string> tokens)
    {
        if (tokens.Count >= 2 && _steps.TryGetValue(tokens[0] + " " + tokens[1], out var two))
            return two.Make(new StepArgs(two.Usage, tokens.Skip(2).ToArray()));
        if (_steps.TryGetValue(tokens[0], out var one))
            return one.Make(new StepArgs(one.Usage, tokens.Skip(1).ToArray()));
        if (tokens[0] == "expect")
        {
            var kinds = _steps.Keys.Where(k => k.StartsWith("expect ", StringComparison.Ordinal)).Select(k => k[7..]).Order(StringComparer.Ordinal);
            throw new StepSyntaxException(tokens.Count < 2
                ? $"'expect' needs what to check: {string.Join(", ", kinds)}"
                : $"unknown check 'expect {tokens[1]}'; known: {string.Join(", ", kinds)}");
        }
        throw new StepSyntaxException($"unknown step '{tokens[0]}'");
    }
}
