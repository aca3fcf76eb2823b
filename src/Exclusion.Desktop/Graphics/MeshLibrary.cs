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

/// <summary>Builds each mesh once, on first use, and keeps both its CPU data (for merging) and its GPU copy.</summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Dictionary<MeshKey, (MeshData Data, Mesh Gpu)> _meshes = new();

    public (MeshData Data, Mesh Gpu) Get(MeshKey key)
    {
        if (_meshes.TryGetValue(key, out var m)) return m;
        var data = PrimitiveMeshes.Build(key.Shape, key.Size, key.Seed, key.Resolution, key.Frequency);
        m = (data, GpuMesh.Upload(data));
        _meshes[key] = m;
        return m;
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _meshes.Values) Raylib.UnloadMesh(gpu);
        _meshes.Clear();
    }
}
