using System.Globalization;

namespace Exclusion.Engine;

/// <summary>A store that lives in memory only: tests and throw-away runs.</summary>
public class MemoryPrefs : IPrefs
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    /// <summary>Set by every change; a persistent store clears it when it has written.</summary>
    protected bool Dirty;
    /// <summary>Counts the changes, so a store can tell a new change from one it already failed to write.</summary>
    protected int Changes { get; private set; }

    /// <summary>
    /// An integer key's value. A key that holds text made of a whole number (a hand-edited file's
    /// <c>"LengSett": "1"</c>) reads as that number; other text reads as the fallback. Either is
    /// reported through <see cref="ReadTextAsNumber"/>, so it is never a silent 0.
    /// </summary>
    public int GetInt(string key, int fallback = 0)
    {
        if (Ints.TryGetValue(key, out var v)) return v;
        if (!Strings.TryGetValue(key, out var text)) return fallback;
        var isNumber = int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out var number);
        ReadTextAsNumber(key, text, isNumber ? number : null, fallback);
        return isNumber ? number : fallback;
    }

    public string GetString(string key, string fallback = "") => Strings.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => Ints.ContainsKey(key) || Strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        var hadText = Strings.Remove(key);
        if (!hadText && Ints.TryGetValue(key, out var old) && old == value) return;
        Ints[key] = value;
        MarkChanged();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        var hadNumber = Ints.Remove(key);
        if (!hadNumber && Strings.TryGetValue(key, out var old) && old == value) return;
        Strings[key] = value;
        MarkChanged();
    }

    public void DeleteKey(string key)
    {
        if (Ints.Remove(key) | Strings.Remove(key)) MarkChanged();
    }

    public void DeleteAll()
    {
        if (Ints.Count + Strings.Count == 0) return;
        Ints.Clear();
        Strings.Clear();
        MarkChanged();
    }

    protected void MarkChanged()
    {
        Dirty = true;
        Changes++;
    }

    public virtual void Commit() => Dirty = false;

    /// <summary>The last write at quit; true when nothing is left unsaved.</summary>
    public virtual bool CommitAtQuit()
    {
        Commit();
        return true;
    }

    /// <summary>Called when a key that holds text is read as an integer; <paramref name="number"/> is what it read as, null when the text is no number.</summary>
    protected virtual void ReadTextAsNumber(string key, string text, int? number, int fallback) { }

    public IReadOnlyDictionary<string, int> IntValues => Ints;
    public IReadOnlyDictionary<string, string> StringValues => Strings;
}
