using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Exclusion.Engine;

/// <summary>The prefs path cannot hold a prefs file (a folder, a device, a pipe).</summary>
public sealed class PrefsPathException(string message) : Exception(message);

/// <summary>
/// The prefs store kept in a JSON file: one flat object, integers as numbers and strings as
/// strings, so a value's kind survives the round trip.
/// <para>
/// <see cref="Commit"/> writes only when something changed, and always as a whole new file:
/// a temporary file beside the real one, flushed to the disk, renamed over it, and the folder
/// flushed too. A rename is atomic, so whenever the game stops (or the power goes) the real file
/// holds either the old values or the new ones. A symbolic link is written through: the file it
/// points to is the one replaced.
/// </para>
/// <para>
/// One game at a time writes the file: the store holds a lock beside it (<c>prefs.json.lock</c>,
/// released by the system however the process ends). A second copy of the game finds it held,
/// says so once, reads the values and keeps its own changes in memory.
/// </para>
/// <para>
/// Nothing in the file can stop the game or cost the player more than what is broken: a value
/// of the wrong kind is dropped with one warning naming it and the rest is kept; only a file that
/// does not parse at all is moved aside whole. Either way the file as it was is kept aside under a
/// stamped name. A failed write keeps the store unsaved: it is tried again at the next change and
/// at quit, and <see cref="CommitAtQuit"/> says whether everything reached the disk.
/// </para>
/// </summary>
public class FilePrefs : MemoryPrefs, IDisposable
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people too: keep Cyrillic and punctuation as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    // How .NET reports a lock held elsewhere: Windows' sharing violation, or on Unix the raw
    // EWOULDBLOCK of flock (11 on Linux, 35 on the BSDs and macOS).
    private static bool HeldElsewhere(IOException e) => e.HResult is unchecked((int)0x80070020) or 11 or 35;

    private readonly Log _log;
    private FileStream? _lock;
    private bool _lastWriteFailed;
    private int _failedAtChange = -1;
    private HashSet<string>? _textReadAsNumber;
    private bool _heldElsewhere;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, reading what the file holds (a missing file is an
    /// empty store). Throws <see cref="PrefsPathException"/> when the path names a folder, a device or a pipe.
    /// </summary>
    public FilePrefs(string path, Log log)
    {
        FilePath = System.IO.Path.GetFullPath(path);
        _log = log;
        TargetPath = ResolveLinks(FilePath);
        var kind = FileNodes.KindOf(TargetPath);
        if (kind is FileNodes.Kind.Folder or FileNodes.Kind.Other)
            throw new PrefsPathException($"the prefs path '{FilePath}' names {FileNodes.Describe(kind)}, not a prefs file; give a file path");
        TakeLock();
        Load();
    }

    /// <summary>Opens the store at its usual place, <see cref="PrefsLocation.Default"/>.</summary>
    public static FilePrefs OpenDefault(Log log) => new(PrefsLocation.Default(), log);

    public string FilePath { get; }

    /// <summary>The file actually written: <see cref="FilePath"/>, or the file its symbolic link points to.</summary>
    public string TargetPath { get; }

    /// <summary>The temporary file that every write goes through before it replaces <see cref="TargetPath"/>.</summary>
    public string TempPath => TargetPath + ".tmp";

    /// <summary>The lock that tells a second copy of the game that this one writes the file.</summary>
    public string LockPath => TargetPath + ".lock";

    /// <summary>
    /// False when this run keeps its values in memory only: another copy of the game holds the
    /// file, or a broken file could not even be moved aside (rather than overwrite a file someone may want back).
    /// </summary>
    public bool WritesToDisk { get; private set; } = true;

    /// <summary>Whether the last attempt to write failed (the values are then only in memory, and still unsaved).</summary>
    public bool LastWriteFailed => _lastWriteFailed;

    /// <summary>Whether changes wait to be written.</summary>
    public bool Unsaved => Dirty;

    /// <summary>Test seam: wraps the temporary file's stream, so a test can stop the writer part-way, as a killed process would.</summary>
    internal Func<Stream, Stream>? WrapTempStream;
    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the real one.</summary>
    internal Action? BeforeReplace;

    public override void Commit()
    {
        if (!Dirty || !WritesToDisk) return;
        // After a failure the next attempt comes with the next change, not with every frame
        // (each write is the whole store, so nothing is skipped).
        if (_lastWriteFailed && Changes == _failedAtChange) return;
        TryWrite();
    }

    public override bool CommitAtQuit()
    {
        if (!Dirty) return true;
        if (!WritesToDisk)
        {
            _log.Error($"Prefs changes of this run were not saved: '{FilePath}' {(_heldElsewhere ? "is in use by another copy of the game" : "was left as it was")}.");
            return false;
        }
        if (TryWrite()) return true;
        _log.Error($"Prefs could not be saved to '{FilePath}' at quit; this run's changes are lost.");
        return false;
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Takes the lock beside the file. Held elsewhere: this run keeps prefs in memory. A folder that cannot be written yet: tried again at the first write.</summary>
    private void TakeLock()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(TargetPath)!);
            _lock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            _heldElsewhere = true;
            WritesToDisk = false;
            _log.Warning($"Prefs file '{FilePath}' is in use by another copy of the game; this one reads it but keeps its own changes in memory and does not save them.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be written (yet): the first write says so, and takes the lock then.
        }
    }

    private bool TryWrite()
    {
        try
        {
            if (_lock == null && !_heldElsewhere) TakeLock(); // the folder may have become writable
            if (!WritesToDisk) return false;
            Write();
            if (_lastWriteFailed) _log.Info($"Prefs saved to '{FilePath}' again.");
            _lastWriteFailed = false;
            Dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!_lastWriteFailed)
                _log.Error($"Could not save prefs to '{FilePath}': {e.Message} Values are kept in memory; saving is tried again at the next change and at quit.");
            _lastWriteFailed = true;
            _failedAtChange = Changes;
            return false;
        }
    }

    private void Write()
    {
        var bytes = Serialize();
        var folder = System.IO.Path.GetDirectoryName(TargetPath)!;
        Directory.CreateDirectory(folder);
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
        File.Move(temp, TargetPath, overwrite: true);
        // The rename lives in the folder: flushed too, or a power cut could bring back the old name.
        FileNodes.FlushFolder(folder);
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
        if (FileNodes.KindOf(TargetPath) == FileNodes.Kind.Missing) return;
        string text;
        try
        {
            text = File.ReadAllText(TargetPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"could not be read ({e.Message})");
            return;
        }

        var dropped = new List<string>();
        var problem = Parse(text, Ints, Strings, dropped);
        if (problem != null)
        {
            Ints.Clear();
            Strings.Clear();
            SetAside(problem);
        }
        else if (dropped.Count > 0)
        {
            // The copy that writes the file keeps the original; a second copy of the game only reads.
            var aside = WritesToDisk ? KeepCopy("corrupt") : null;
            var kept = aside != null ? $"the file as it was is kept at '{aside}'" : WritesToDisk ? "the file as it was could not be copied aside" : "the file is left as it is";
            foreach (var d in dropped)
                _log.Warning($"Prefs file '{FilePath}': {d}; dropped that value and kept the others ({kept}).");
            // Written back without the bad values at the first commit, so they are reported once.
            if (WritesToDisk) MarkChanged();
            return;
        }
        Dirty = false;
    }

    /// <summary>
    /// Fills the maps from a prefs file's text. Returns what makes the whole file unreadable, or
    /// null; a single value of the wrong kind is left out and described in <paramref name="dropped"/>.
    /// A key given twice keeps its last value, as JSON readers usually do.
    /// </summary>
    internal static string? Parse(string text, Dictionary<string, int> ints, Dictionary<string, string> strings, List<string> dropped)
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
                if (ints.TryGetValue(key, out var earlierInt) || strings.ContainsKey(key))
                {
                    var earlier = ints.ContainsKey(key) ? earlierInt.ToString(CultureInfo.InvariantCulture) : Quote(strings[key]);
                    dropped.Add($"the key {Quote(key)} is given twice; its earlier value {earlier} gives way to the later one");
                    ints.Remove(key);
                    strings.Remove(key);
                }
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        ints[key] = i;
                        break;
                    case JsonValueKind.Number:
                        dropped.Add($"{Quote(key)} holds {Shorten(p.Value.GetRawText())}, which is not a whole number in the integer range");
                        break;
                    case JsonValueKind.String:
                        strings[key] = p.Value.GetString()!;
                        break;
                    default:
                        dropped.Add($"{Quote(key)} holds {Article(p.Value.ValueKind)} ({Shorten(p.Value.GetRawText())}), not an integer or a string");
                        break;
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

    protected override void ReadTextAsNumber(string key, string text, int? number, int fallback)
    {
        _textReadAsNumber ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_textReadAsNumber.Add(key)) return; // once per key, not once per frame
        _log.Warning(number is { } n
            ? $"Prefs key {Quote(key)} holds the text {Quote(text)} where a number is read; read it as {n}."
            : $"Prefs key {Quote(key)} holds the text {Quote(text)} where a number is read; it is no number, so it reads as {fallback}.");
    }

    /// <summary>
    /// Copies the file as it is now aside under a stamped name (<c>prefs.json.KIND-yyyyMMdd-HHmmss</c>)
    /// and returns that name; null when there is no file or it could not be copied (logged).
    /// </summary>
    public string? KeepCopy(string kind)
    {
        if (FileNodes.KindOf(TargetPath) != FileNodes.Kind.Regular) return null;
        var aside = AsidePath(kind);
        try
        {
            File.Copy(TargetPath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Prefs file '{FilePath}' could not be copied to '{aside}': {e.Message}");
            return null;
        }
    }

    private void SetAside(string problem)
    {
        var aside = AsidePath("corrupt");
        try
        {
            if (!WritesToDisk) throw new IOException("another copy of the game holds it");
            File.Move(TargetPath, aside);
            _log.Error($"Prefs file '{FilePath}' {problem}. Moved it to '{aside}' and starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WritesToDisk = false;
            _log.Error($"Prefs file '{FilePath}' {problem}. It could not be moved aside ({e.Message}), so it is left as it is and this run keeps prefs in memory only.");
        }
    }

    private string AsidePath(string kind)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{TargetPath}.{kind}-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{TargetPath}.{kind}-{stamp}-{n}";
        return aside;
    }

    /// <summary>The file a chain of symbolic links ends at (it may not exist yet); the path itself when it is no link.</summary>
    private static string ResolveLinks(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target != null ? System.IO.Path.GetFullPath(target.FullName) : path;
        }
        catch (IOException)
        {
            return path; // a loop of links: the open below says what is wrong
        }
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

    /// <summary>A key or text as JSON writes it, control characters escaped, cut when long.</summary>
    private static string Quote(string text) => Shorten(JsonSerializer.Serialize(text, QuoteOptions));

    private static readonly JsonSerializerOptions QuoteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Shorten(string raw)
    {
        const int Longest = 60;
        raw = raw.ReplaceLineEndings(" ");
        return raw.Length <= Longest ? raw : raw[..Longest] + "…";
    }

    // The reader's messages end with its own zero-based position and path; ours says it better.
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd();
    }
}
