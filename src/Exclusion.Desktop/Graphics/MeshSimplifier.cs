using System.Numerics;
using Exclusion.Rendering;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Coarser copies of a mesh for drawing at a distance, by vertex clustering: the mesh's bounds are
/// cut into a grid of cells, the vertices of a cell move to the one nearest the cell's centre, and
/// triangles that fall within a single cell vanish. Within a cell, vertices keep apart where their
/// normals or texture coordinates disagree (a cylinder's rim, a sphere's seam), so hard edges and
/// textures survive while every copy of a corner shares one position (no cracks).
/// </summary>
internal static class MeshSimplifier
{
    /// <summary>Normals closer than this (cosine) share a vertex; 60° keeps a round side smooth and a rim hard.</summary>
    private const float SameNormal = 0.5f;
    /// <summary>A simplification that keeps more than this share of the triangles is not worth a second mesh.</summary>
    private const float WorthwhileShare = 0.75f;

    /// <summary>The mesh on a grid of <paramref name="cellsAcross"/> cells along its longest side; the mesh itself when that saves little.</summary>
    public static MeshData Simplify(MeshData mesh, int cellsAcross)
    {
        var extent = mesh.BoundsMax - mesh.BoundsMin;
        var longest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        if (cellsAcross < 1 || longest <= 0 || mesh.TriangleCount < 8) return mesh;
        var cell = longest / cellsAcross;
        int n = mesh.VertexCount;

        // Which cell each vertex falls in, and each cell's representative (the vertex nearest its centre).
        var cellOf = new long[n];
        var representative = new Dictionary<long, int>();
        for (int i = 0; i < n; i++)
        {
            var c = Vector3.Clamp((mesh.Positions[i] - mesh.BoundsMin) / cell, Vector3.Zero, new Vector3(cellsAcross - 1));
            int x = (int)c.X, y = (int)c.Y, z = (int)c.Z;
            var key = ((long)x * (cellsAcross + 1) + y) * (cellsAcross + 1) + z;
            cellOf[i] = key;
            var centre = mesh.BoundsMin + (new Vector3(x, y, z) + new Vector3(0.5f)) * cell;
            if (!representative.TryGetValue(key, out var best) ||
                Vector3.DistanceSquared(mesh.Positions[i], centre) < Vector3.DistanceSquared(mesh.Positions[best], centre))
                representative[key] = i;
        }

        // Group each cell's vertices by agreeing normal and texture coordinate; each group becomes one vertex.
        var groupsOfCell = new Dictionary<long, List<int>>();
        var groupOf = new int[n];
        var firstNormal = new List<Vector3>();
        var firstUv = new List<Vector2>();
        var normalSum = new List<Vector3>();
        var uvSum = new List<Vector2>();
        var members = new List<int>();
        var positions = new List<Vector3>();
        for (int i = 0; i < n; i++)
        {
            if (!groupsOfCell.TryGetValue(cellOf[i], out var groups)) groupsOfCell[cellOf[i]] = groups = new List<int>();
            var normal = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            int found = -1;
            foreach (var g in groups)
            {
                var du = Vector2.Abs(uv - firstUv[g]);
                if (Vector3.Dot(normal, firstNormal[g]) >= SameNormal && du.X < 0.5f && du.Y < 0.5f) { found = g; break; }
            }
            if (found < 0)
            {
                found = positions.Count;
                groups.Add(found);
                firstNormal.Add(normal);
                firstUv.Add(uv);
                normalSum.Add(Vector3.Zero);
                uvSum.Add(Vector2.Zero);
                members.Add(0);
                positions.Add(mesh.Positions[representative[cellOf[i]]]);
            }
            groupOf[i] = found;
            normalSum[found] += normal;
            uvSum[found] += uv;
            members[found]++;
        }

        var indices = new List<int>(mesh.Indices.Length / 2);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // Two corners in one cell share a position: the triangle has collapsed.
            if (cellOf[a] == cellOf[b] || cellOf[b] == cellOf[c] || cellOf[a] == cellOf[c]) continue;
            indices.Add(groupOf[a]);
            indices.Add(groupOf[b]);
            indices.Add(groupOf[c]);
        }
        if (indices.Count == 0 || indices.Count > mesh.Indices.Length * WorthwhileShare) return mesh;

        // Keep only the vertices a surviving triangle uses: the rest would still be shaded.
        var remap = new int[positions.Count];
        Array.Fill(remap, -1);
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outUvs = new List<Vector2>();
        for (int k = 0; k < indices.Count; k++)
        {
            int g = indices[k];
            if (remap[g] < 0)
            {
                remap[g] = outPositions.Count;
                var sum = normalSum[g];
                outPositions.Add(positions[g]);
                outNormals.Add(sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : firstNormal[g]);
                outUvs.Add(uvSum[g] / members[g]);
            }
            indices[k] = remap[g];
        }
        return new MeshData(outPositions.ToArray(), outNormals.ToArray(), outUvs.ToArray(), indices.ToArray());
    }
}
