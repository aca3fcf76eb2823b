using System.Text;

namespace Exclusion.Hosting;

/// <summary>A script line that cannot be understood; the message names the file and line.</summary>
public sealed class PlaythroughScriptException(string file, int line, string problem)
    : Exception($"{file}:{line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>One step of a script with where it came from.</summary>
public sealed record ScriptStep(int Line, string Text, IPlaythroughStep Step);

/// <summary>
/// A playthrough script: plain lines of steps, what a tester does and what a tester sees.
/// Blank lines and lines starting with '#' are skipped; arguments are separated by spaces and
/// may be quoted ("Main Player").
/// </summary>
public sealed class PlaythroughScript
{
    private PlaythroughScript(string file, List<ScriptStep> steps) { File = file; Steps = steps; }

    public string File { get; }
    public IReadOnlyList<ScriptStep> Steps { get; }

    public static PlaythroughScript Load(string path, PlaythroughSteps table)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlaythroughScriptException(path, 0, $"cannot read the script: {e.Message}");
        }
        return Parse(path, text, table);
    }

    public static PlaythroughScript Parse(string file, string text, PlaythroughSteps table)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var tokens = Tokenize(line, out var quoteError);
            if (quoteError) throw new PlaythroughScriptException(file, i + 1, "a quoted argument is not closed");
            try { steps.Add(new ScriptStep(i + 1, line, table.Create(tokens))); }
            catch (StepSyntaxException e) { throw new PlaythroughScriptException(file, i + 1, e.Message); }
        }
        return new PlaythroughScript(file, steps);
    }

    internal static List<string> Tokenize(string line, out bool unclosedQuote)
    {
        var tokens = new List<string>();
        var current = new StringBuilder();
        bool inQuotes = false, hasToken = false;
        foreach (var ch in line)
        {
            if (ch == '"') { inQuotes = !inQuotes; hasToken = true; continue; }
            if (!inQuotes && char.IsWhiteSpace(ch))
            {
                if (hasToken) tokens.Add(current.ToString());
                current.Clear();
                hasToken = false;
                continue;
            }
            current.Append(ch);
            hasToken = true;
        }
        if (hasToken) tokens.Add(current.ToString());
        unclosedQuote = inQuotes;
        return tokens;
    }
}
