/*
 * Integers and strings live in two dictionaries, and a key is in at most one of them because each
 * setter removes it from the other map first. A getter looks only in the map of its own type, so
 * GetInt on a key that holds a string returns the fallback. Real changes raise Dirty, which Commit
 * lowers.
 */
namespace Exclusion.Engine;

/// <summary>A store that lives in memory only: tests and throw-away runs.</summary>
public class MemoryPrefs : IPrefs
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    /// <summary>Set by every change; a persistent store clears it when it has written.</summary>
    protected bool Dirty;

    public int GetInt(string key, int fallback = 0) => Ints.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => Strings.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => Ints.ContainsKey(key) || Strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        // If the key held a string, Ints has no entry for it, so the equality check misses and the
        // change of kind still sets Dirty.
        Strings.Remove(key);
        if (Ints.TryGetValue(key, out var old) && old == value) return;
        Ints[key] = value;
        Dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        Ints.Remove(key);
        if (Strings.TryGetValue(key, out var old) && old == value) return;
        Strings[key] = value;
        Dirty = true;
    }

    public void DeleteKey(string key)
    {
        // The single | makes both removals run whatever the first returns.
        if (Ints.Remove(key) | Strings.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        if (Ints.Count + Strings.Count == 0) return;
        Ints.Clear();
        Strings.Clear();
        Dirty = true;
    }

    public virtual void Commit() => Dirty = false;

    public IReadOnlyDictionary<string, int> IntValues => Ints;
    public IReadOnlyDictionary<string, string> StringValues => Strings;
}
