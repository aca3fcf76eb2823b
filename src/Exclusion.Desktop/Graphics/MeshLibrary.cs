using System.Numerics;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>Which geometry a renderer needs: unit shapes share one mesh; capsules and terrains are built per size or seed.</summary>
internal readonly record struct MeshKey(PrimitiveShape Shape, Vector3 Size, int Seed, int Resolution, float Frequency)
{
    public static MeshKey For(MeshRenderer r) => r.shape switch
    {
        PrimitiveShape.Capsule => new MeshKey(r.shape, Quantise(r.size), 0, 0, 0),
        PrimitiveShape.Terrain => new MeshKey(r.shape, Vector3.Zero, r.terrainSeed, r.terrainResolution, r.terrainFrequency),
        _ => new MeshKey(r.shape, Vector3.Zero, 0, 0, 0),
    };

    private static Vector3 Quantise(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>The stretch from the built mesh to the renderer's size, applied before the transform.</summary>
    public static Matrix4x4 ShapeScale(MeshRenderer r) => r.shape switch
    {
        PrimitiveShape.Capsule => Matrix4x4.Identity,
        PrimitiveShape.Plane => Matrix4x4.CreateScale(r.size.X, 1, r.size.Z),
        _ => Matrix4x4.CreateScale(r.size),
    };
}

/// <summary>
/// How finely a mesh is drawn: full detail near, coarser copies further out (and in the shadow map), chosen by how large
/// the object looks (its distance in multiples of its radius) so a big thing keeps its shape
/// further away than a small one. The quality level stretches the distances.
/// </summary>
internal static class DetailLevels
{
    public const int Count = 4;
    /// <summary>Grid cells across the mesh's longest side for each coarse level (the full mesh is level 0).</summary>
    private static readonly int[] CellsAcross = { 0, 8, 4, 2 };
    /// <summary>
    /// Distances, in radii of the object, where each coarser level takes over. The last is a blob
    /// a few pixels across: far props crowd into a thin band of the screen, and there every
    /// triangle costs about as much to set up as a large one, so cutting them counts.
    /// </summary>
    private static readonly float[] TakesOverAt = { 14f, 40f, 80f };

    /// <summary>
    /// Shadow casters are drawn at the level the camera sees them at: a coarser caster does not
    /// match its own surface and streaks it with self-shadow.
    /// </summary>
    public const int ShadowBias = 0;

    public static int For(float distance, float radius, float scale, int bias = 0)
    {
        var reach = MathF.Max(radius, 0.05f) * scale;
        int level = 0;
        while (level < TakesOverAt.Length && distance >= reach * TakesOverAt[level]) level++;
        return Math.Min(level + bias, Count - 1);
    }

    public static MeshData Build(MeshData full, int level) => level == 0 ? full : MeshSimplifier.Simplify(full, CellsAcross[level]);
}

/// <summary>
/// Builds each mesh once, on first use, at each level of detail, and keeps both its CPU data (for
/// merging) and its GPU copy. A level that simplifies nothing shares the full mesh.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private sealed class Entry
    {
        public readonly MeshData[] Data = new MeshData[DetailLevels.Count];
        public readonly Mesh[] Gpu = new Mesh[DetailLevels.Count];
        /// <summary>Whether the level uploaded its own mesh (rather than sharing the full one).</summary>
        public readonly bool[] Owns = new bool[DetailLevels.Count];
    }

    private readonly Dictionary<MeshKey, Entry> _meshes = new();

    public (MeshData Data, Mesh Gpu) Get(MeshKey key, int level = 0)
    {
        var e = EntryFor(key);
        return (e.Data[level], e.Gpu[level]);
    }

    /// <summary>Whether the mesh has coarser copies (round shapes, terrain): such renderers are best drawn one by one, each at its own detail.</summary>
    public bool HasCoarserLevels(MeshKey key)
    {
        var e = EntryFor(key);
        for (int level = 1; level < DetailLevels.Count; level++) if (e.Owns[level]) return true;
        return false;
    }

    private Entry EntryFor(MeshKey key)
    {
        if (_meshes.TryGetValue(key, out var e)) return e;
        e = new Entry();
        var full = PrimitiveMeshes.Build(key.Shape, key.Size, key.Seed, key.Resolution, key.Frequency);
        for (int level = 0; level < DetailLevels.Count; level++)
        {
            var data = DetailLevels.Build(full, level);
            e.Data[level] = data;
            e.Owns[level] = level == 0 || !ReferenceEquals(data, full);
            e.Gpu[level] = e.Owns[level] ? GpuMesh.Upload(data) : e.Gpu[0];
        }
        _meshes[key] = e;
        return e;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values)
            for (int level = 0; level < DetailLevels.Count; level++)
                if (e.Owns[level]) Raylib.UnloadMesh(e.Gpu[level]);
        _meshes.Clear();
    }
}
