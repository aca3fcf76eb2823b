using System.Text.Encodings.Web;
using System.Text.Json;

namespace Exclusion.Engine;

/// <summary>
/// The prefs store kept in a JSON file: one flat object, integers as numbers and strings as
/// strings, so a value's kind survives the round trip.
/// <para>
/// <see cref="Commit"/> writes only when something changed, and always as a whole new file:
/// a temporary file beside the real one, flushed to the disk, then renamed over it. A rename is
/// atomic, so whenever the game stops the real file holds either the old values or the new ones.
/// </para>
/// <para>
/// Nothing in the file can stop the game: a file that does not parse, or holds a value that is
/// neither an integer nor a string, is moved aside (kept for a look, never lost) with one log
/// line and the game starts from defaults. A folder that cannot be written logs one error and
/// the values live on in memory.
/// </para>
/// </summary>
public class FilePrefs : MemoryPrefs
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people too: keep Cyrillic and punctuation as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Log _log;
    private bool _lastWriteFailed;

    /// <summary>Opens the store at <paramref name="path"/>, reading what the file holds (a missing file is an empty store).</summary>
    public FilePrefs(string path, Log log)
    {
        FilePath = System.IO.Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>Opens the store at its usual place, <see cref="PrefsLocation.Default"/>.</summary>
    public static FilePrefs OpenDefault(Log log) => new(PrefsLocation.Default(), log);

    public string FilePath { get; }

    /// <summary>The temporary file that every write goes through before it replaces <see cref="FilePath"/>.</summary>
    public string TempPath => FilePath + ".tmp";

    /// <summary>
    /// False when a broken file could not even be moved aside: this run then keeps its values in
    /// memory rather than overwrite a file someone may want back.
    /// </summary>
    public bool WritesToDisk { get; private set; } = true;

    /// <summary>Whether the last attempt to write failed (the values are then only in memory).</summary>
    public bool LastWriteFailed => _lastWriteFailed;

    /// <summary>Test seam: wraps the temporary file's stream, so a test can stop the writer part-way, as a killed process would.</summary>
    internal Func<Stream, Stream>? WrapTempStream;
    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the real one.</summary>
    internal Action? BeforeReplace;

    public override void Commit()
    {
        if (!Dirty) return;
        // Cleared before the attempt: after a failure the next attempt comes with the next
        // change, not with every frame (each write is the whole store, so nothing is skipped).
        Dirty = false;
        if (!WritesToDisk) return;
        try
        {
            Write();
            if (_lastWriteFailed) _log.Info($"Prefs saved to '{FilePath}' again.");
            _lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!_lastWriteFailed)
                _log.Error($"Could not save prefs to '{FilePath}': {e.Message} Values are kept in memory; saving is tried again when they change.");
            _lastWriteFailed = true;
        }
    }

    private void Write()
    {
        var bytes = Serialize();
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
        var temp = TempPath;
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var s = WrapTempStream?.Invoke(file) ?? file;
            s.Write(bytes);
            s.Flush();
            // To the disk, not just the OS cache: the rename must never expose a file whose
            // contents could still be lost with the power.
            file.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        File.Move(temp, FilePath, overwrite: true);
    }

    private byte[] Serialize()
    {
        var keys = new List<string>(Ints.Count + Strings.Count);
        keys.AddRange(Ints.Keys);
        keys.AddRange(Strings.Keys);
        keys.Sort(StringComparer.Ordinal); // a stable order keeps the file easy to compare

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var key in keys)
            {
                if (Ints.TryGetValue(key, out var i)) w.WriteNumber(key, i);
                else w.WriteString(key, Strings[key]);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"could not be read ({e.Message})");
            return;
        }

        var problem = Parse(text, Ints, Strings);
        if (problem != null)
        {
            Ints.Clear();
            Strings.Clear();
            SetAside(problem);
        }
        Dirty = false;
    }

    /// <summary>Fills the maps from a prefs file's text; returns what is wrong with it, or null.</summary>
    internal static string? Parse(string text, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"holds {Article(root.ValueKind)} at the top, not an object of keys";
            foreach (var p in root.EnumerateObject())
            {
                var key = p.Name;
                if (ints.ContainsKey(key) || strings.ContainsKey(key))
                    return $"has the key \"{key}\" twice";
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        ints[key] = i;
                        break;
                    case JsonValueKind.Number:
                        return $"has a wrong kind of value: \"{key}\" holds {p.Value.GetRawText()}, which is not a whole number in the integer range";
                    case JsonValueKind.String:
                        strings[key] = p.Value.GetString()!;
                        break;
                    default:
                        return $"has a wrong kind of value: \"{key}\" holds {Article(p.Value.ValueKind)}, not an integer or a string";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"does not parse at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}";
        }
        catch (InvalidOperationException e)
        {
            // A string escape that is not valid text (a lone surrogate) fails only when read.
            return $"does not parse: {e.Message}";
        }
    }

    private void SetAside(string problem)
    {
        var aside = AsidePath();
        try
        {
            File.Move(FilePath, aside);
            _log.Error($"Prefs file '{FilePath}' {problem}. Moved it to '{aside}' and starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WritesToDisk = false;
            _log.Error($"Prefs file '{FilePath}' {problem}. It could not be moved aside ({e.Message}), so it is left as it is and this run keeps prefs in memory only.");
        }
    }

    private string AsidePath()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        return aside;
    }

    private static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // The reader's messages end with its own zero-based position and path; ours says it better.
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd();
    }
}
