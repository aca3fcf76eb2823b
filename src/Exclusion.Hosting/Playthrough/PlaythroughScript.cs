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
/// Blank lines and lines starting with '#' are skipped; arguments are separated by spaces. An
/// argument that starts with a double quote runs to the next one ("Main Player"); a quote inside
/// an argument is kept as it is, so JSON reads as written ({"FirstAid":5}).
/// </summary>
public sealed class PlaythroughScript
{
    private PlaythroughScript(string file, List<ScriptStep> steps) { File = file; Steps = steps; }

    public string File { get; }
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The largest script read; a script is a few hundred lines, and a device that never ends (/dev/zero) must not be read into memory.</summary>
    public const int MaxBytes = 1 << 20;

    public static PlaythroughScript Load(string path, PlaythroughSteps table)
    {
        string text;
        try { text = ReadBounded(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlaythroughScriptException(path, 0, $"cannot read the script: {e.Message}");
        }
        return Parse(path, text, table);
    }

    /// <summary>Reads at most <see cref="MaxBytes"/>: a longer file (or one without an end) is refused, whatever length it claims.</summary>
    private static string ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        var buffer = new byte[MaxBytes + 1];
        int total = 0, read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        if (total > MaxBytes)
            throw new IOException($"it is longer than {MaxBytes / 1024} KB (is it a script?)");
        return new UTF8Encoding(false).GetString(buffer, 0, total);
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
            catch (StepSyntaxException e) { throw new PlaythroughScriptException(file, i + 1, ScriptEcho.Line(e.Message, ScriptEcho.MaxMessage)); }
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
            // A quote opens an argument only where one starts, and closes only the argument it opened.
            if (ch == '"' && (inQuotes || !hasToken)) { inQuotes = !inQuotes; hasToken = true; continue; }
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

/// <summary>
/// Script text as messages repeat it: control bytes shown as escapes (\n, \x1B) so a stray byte
/// cannot garble the terminal or hide the rest of the line, and long text cut with an ellipsis.
/// </summary>
public static class ScriptEcho
{
    /// <summary>How much of a script line a message repeats.</summary>
    public const int MaxLine = 120;
    /// <summary>How long a whole message may grow (a usage or a list of known checks included).</summary>
    public const int MaxMessage = 400;

    public static string Line(string text, int max = MaxLine)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var ch in text)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            switch (ch)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(ch) || ch is '\u2028' or '\u2029') sb.Append("\\x").Append(((int)ch).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }
}
