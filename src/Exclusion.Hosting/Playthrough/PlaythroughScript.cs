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

/// <summary>One step of a script with where it came from: the script's own file or one it includes.</summary>
public sealed record ScriptStep(string File, int Line, string Text, IPlaythroughStep Step);

/// <summary>
/// A playthrough script: plain lines of steps, what a tester does and what a tester sees.
/// Blank lines and lines starting with '#' are skipped; arguments are separated by spaces. An
/// argument that starts with a double quote runs to the next one ("Main Player"); a quote inside
/// an argument is kept as it is, so JSON reads as written ({"FirstAid":5}). A line
/// <c>include FILE</c> stands for the steps of FILE, named relative to the script that includes
/// it, so scripts that play the same stretch share one copy of it.
/// </summary>
public sealed class PlaythroughScript
{
    private PlaythroughScript(string file, List<ScriptStep> steps) { File = file; Steps = steps; }

    public string File { get; }
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>
    /// The most a script reads, its includes counted in: a script is a few hundred lines, and a
    /// device that never ends (/dev/zero) or includes that multiply must not be read into memory.
    /// </summary>
    public const int MaxBytes = 1 << 20;

    public const string IncludeUsage = "include FILE";

    public static PlaythroughScript Load(string path, PlaythroughSteps table)
    {
        var reader = new Reader(table, path);
        string text;
        try { text = reader.ReadBounded(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlaythroughScriptException(path, 0, $"cannot read the script: {e.Message}");
        }
        return new PlaythroughScript(path, reader.Parse(path, text));
    }

    /// <summary>A script from text; includes are read relative to where <paramref name="file"/> would be.</summary>
    public static PlaythroughScript Parse(string file, string text, PlaythroughSteps table) =>
        new(file, new Reader(table, file).Parse(file, text));

    /// <summary>
    /// Reads one script and what it includes. Included files must lie inside the folder of the
    /// script that was asked for: a script names files beside it, never elsewhere on the machine.
    /// </summary>
    private sealed class Reader(PlaythroughSteps table, string topFile)
    {
        private readonly string _root = WithSeparator(Path.GetDirectoryName(Path.GetFullPath(topFile)) ?? Path.GetFullPath("."));
        private readonly List<string> _open = new();   // the files being read, outermost first, to refuse an include that loops
        private readonly List<ScriptStep> _steps = new();
        private int _bytesLeft = MaxBytes;

        public List<ScriptStep> Parse(string file, string text)
        {
            _open.Add(Path.GetFullPath(file));
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i].Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                var tokens = Tokenize(line, out var quoteError);
                if (quoteError) throw new PlaythroughScriptException(file, i + 1, "a quoted argument is not closed");
                if (tokens[0] == "include") { Include(file, i + 1, tokens); continue; }
                try { _steps.Add(new ScriptStep(file, i + 1, line, table.Create(tokens))); }
                catch (StepSyntaxException e) { throw new PlaythroughScriptException(file, i + 1, ScriptEcho.Line(e.Message, ScriptEcho.MaxMessage)); }
            }
            _open.RemoveAt(_open.Count - 1);
            return _steps;
        }

        private void Include(string file, int line, List<string> tokens)
        {
            if (tokens.Count != 2)
                throw new PlaythroughScriptException(file, line, (tokens.Count < 2 ? "missing argument" : $"unexpected '{ScriptEcho.Line(tokens[2])}'") + $"; usage: {IncludeUsage}");
            var name = tokens[1];
            var shown = ScriptEcho.Line(name);
            if (Path.IsPathRooted(name))
                throw new PlaythroughScriptException(file, line, $"include '{shown}': name the file relative to this script, inside {_root}");
            var path = Path.Combine(Path.GetDirectoryName(file) ?? "", name); // as messages name it: the way the script's own path reads
            var full = Path.GetFullPath(path);
            if (!Inside(full))
                throw new PlaythroughScriptException(file, line, $"include '{shown}' leads out of the scripts' folder {_root}; an included file must be inside it");
            var loop = _open.IndexOf(full);
            if (loop >= 0)
                throw new PlaythroughScriptException(file, line, $"include '{shown}' loops: {string.Join(" -> ", _open.Skip(loop).Append(full).Select(Path.GetFileName))}");
            string text;
            try
            {
                // A link inside the folder may still point out of it.
                if (System.IO.File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target && !Inside(target.FullName))
                    throw new PlaythroughScriptException(file, line, $"include '{shown}' is a link to {target.FullName}, outside the scripts' folder {_root}");
                text = ReadBounded(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PlaythroughScriptException(file, line, $"include '{shown}': cannot read {full}: {e.Message}");
            }
            try { Parse(path, text); }
            catch (PlaythroughScriptException e) when (e.File != file)
            {
                // The fault is in the included file; say which line brought it in as well.
                throw new PlaythroughScriptException(e.File, e.Line, $"{e.Problem} (included from {file}:{line})");
            }
        }

        private bool Inside(string fullPath) => fullPath.StartsWith(_root, StringComparison.Ordinal);

        private static string WithSeparator(string dir) => dir.EndsWith(Path.DirectorySeparatorChar) ? dir : dir + Path.DirectorySeparatorChar;

        /// <summary>
        /// Reads what is left of <see cref="MaxBytes"/> at the most: a longer file (or one without
        /// an end) is refused, whatever length it claims.
        /// </summary>
        public string ReadBounded(string path)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            var buffer = new byte[_bytesLeft + 1];
            int total = 0, read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            if (total > _bytesLeft)
                throw new IOException(_bytesLeft == MaxBytes
                    ? $"it is longer than {MaxBytes / 1024} KB (is it a script?)"
                    : $"the script with its includes is longer than {MaxBytes / 1024} KB");
            _bytesLeft -= total;
            return new UTF8Encoding(false).GetString(buffer, 0, total);
        }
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
