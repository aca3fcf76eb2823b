namespace Exclusion.Engine;

/// <summary>
/// The last few scene files parsed, so loading a scene again (a restart after death, a menu left and
/// re-entered) skips reading and parsing it. A file changed on disk since is parsed afresh. Parsed
/// trees are only read when building, so one tree serves every load. Safe to parse on a worker thread
/// while the main thread reads the cache.
/// </summary>
internal sealed class ParsedSceneCache(int capacity)
{
    private readonly object _lock = new();
    private readonly List<(string name, DateTime written, long length, ParsedScene scene)> _entries = new();

    public ParsedScene Get(string name, SceneFileReader reader) =>
        TryGetCached(name, out var scene) ? scene : Parse(name, reader);

    public bool TryGetCached(string name, out ParsedScene scene)
    {
        lock (_lock)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.name != name) continue;
                var file = new FileInfo(e.scene.SourcePath);
                if (!file.Exists || file.LastWriteTimeUtc != e.written || file.Length != e.length) { _entries.RemoveAt(i); break; }
                _entries.RemoveAt(i);
                _entries.Add(e);
                scene = e.scene;
                return true;
            }
        }
        scene = null!;
        return false;
    }

    /// <summary>Reads and parses the file (any thread), and keeps the result.</summary>
    public ParsedScene Parse(string name, SceneFileReader reader)
    {
        var scene = reader.ParseScene(name);
        var file = new FileInfo(scene.SourcePath);
        lock (_lock)
        {
            _entries.RemoveAll(e => e.name == name);
            _entries.Add((name, file.LastWriteTimeUtc, file.Length, scene));
            while (_entries.Count > capacity) _entries.RemoveAt(0);
        }
        return scene;
    }
}
