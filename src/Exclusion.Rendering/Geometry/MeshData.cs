using System.Numerics;

namespace Exclusion.Rendering;

/// <summary>
/// Triangle geometry on the CPU: positions, normals and texture coordinates per vertex and an
/// index list. Triangles are wound so that they read counter-clockwise on screen when seen from
/// outside through a left-handed camera (+X right, +Y up, looking along +Z), which is what the
/// renderer culls by.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Every vertex needs a position, a normal and a texture coordinate.");
        if (indices.Length % 3 != 0) throw new ArgumentException("The index list must hold whole triangles.");
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
}

/// <summary>Collects vertices and triangles, then fixes every triangle's winding from its vertex normals.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _i = new();

    public int VertexCount => _p.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _p.Add(position);
        _n.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uv.Add(uv);
        return _p.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public MeshData Build()
    {
        var indices = _i.ToArray();
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var cross = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (cross.LengthSquared() < 1e-20f) continue;
            // Facing the viewer on screen means the geometric cross product points away from the
            // viewer (into the surface) in a left-handed world.
            if (Vector3.Dot(cross, _n[a] + _n[b] + _n[c]) > 0)
                (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        }
        return new MeshData(_p.ToArray(), _n.ToArray(), _uv.ToArray(), indices);
    }
}
