using System.Runtime.InteropServices;

namespace Exclusion.Navigation;

/// <summary>
/// Meshes already built, by what they were built from: the same geometry and settings give the same
/// mesh, so reloading a level (a restart after death, a return through a menu) takes its mesh
/// instead of building it again, and a mesh built on a worker thread ahead of a background load is
/// waiting when the scene arrives. Holds a few meshes, dropping the one used longest ago.
/// </summary>
internal sealed class NavMeshCache(int capacity)
{
    private readonly List<(NavGeometryKey key, Task<NavMesh> mesh)> _entries = new();

    /// <summary>The mesh built (or being built) from this geometry, waiting for a build in progress.</summary>
    public NavMesh? Take(NavGeometryKey key)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (!_entries[i].key.Equals(key)) continue;
            var entry = _entries[i];
            _entries.RemoveAt(i);
            _entries.Add(entry); // most recently used last
            try { return entry.mesh.GetAwaiter().GetResult(); }
            catch (Exception) { _entries.RemoveAt(_entries.Count - 1); return null; } // the worker's build failed: build again here, where errors are logged
        }
        return null;
    }

    public bool Contains(NavGeometryKey key) => _entries.Exists(e => e.key.Equals(key));

    public void Add(NavGeometryKey key, Task<NavMesh> mesh)
    {
        _entries.RemoveAll(e => e.key.Equals(key));
        _entries.Add((key, mesh));
        while (_entries.Count > capacity) _entries.RemoveAt(0);
    }

    public void Clear() => _entries.Clear();
}

/// <summary>A fingerprint of navigation geometry and build settings: a 64-bit hash with the counts beside it.</summary>
internal readonly record struct NavGeometryKey(ulong Hash, int Boxes, int Triangles)
{
    public static NavGeometryKey Of(NavGeometry g, NavBuildSettings s)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(g.Boxes)));
        h = Mix(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(g.Vertices)));
        h = Mix(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(g.TriangleInfo)));
        Span<float> settings = [s.CellSize, s.AgentRadius, s.AgentHeight, s.MaxSlope, s.StepHeight];
        h = Mix(h, MemoryMarshal.AsBytes(settings));
        return new NavGeometryKey(h, g.BoxCount, g.TriangleCount);
    }

    private static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        // FNV-1a over 8-byte words, then the tail: fast enough for a level's few thousand boxes.
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words) { h ^= w; h *= 1099511628211UL; h ^= h >> 29; }
        for (int i = words.Length * 8; i < bytes.Length; i++) { h ^= bytes[i]; h *= 1099511628211UL; }
        return h;
    }
}
