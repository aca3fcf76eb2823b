using System.Numerics;

namespace Exclusion.Rendering.Figures;

/// <summary>
/// Meshes a figure's distance field on a regular grid: one vertex in every cell the surface
/// crosses (where the crossings of its edges average out, then pulled onto the surface), and a
/// quad for every grid edge the surface cuts, joining the four cells around it. The grid's
/// spacing sets the detail, so the coarser levels are the same field on a coarser grid.
/// </summary>
public static class SurfaceNets
{
    /// <summary>One mesh of several, their vertices side by side.</summary>
    public static FigureMesh Merge(IReadOnlyList<FigureMesh> parts)
    {
        if (parts.Count == 1) return parts[0];
        var indices = new List<int>();
        int offset = 0;
        foreach (var p in parts)
        {
            foreach (var i in p.Indices) indices.Add(i + offset);
            offset += p.VertexCount;
        }
        var withVertices = parts.Where(p => p.VertexCount > 0).ToList();
        return new FigureMesh
        {
            Positions = parts.SelectMany(p => p.Positions).ToArray(),
            Normals = parts.SelectMany(p => p.Normals).ToArray(),
            Uvs = parts.SelectMany(p => p.Uvs).ToArray(),
            Colors = parts.SelectMany(p => p.Colors).ToArray(),
            Patterns = parts.SelectMany(p => p.Patterns).ToArray(),
            Bones = parts.SelectMany(p => p.Bones).ToArray(),
            Weights = parts.SelectMany(p => p.Weights).ToArray(),
            Indices = indices.ToArray(),
            BoundsMin = withVertices.Count > 0 ? withVertices.Select(p => p.BoundsMin).Aggregate(Vector3.Min) : Vector3.Zero,
            BoundsMax = withVertices.Count > 0 ? withVertices.Select(p => p.BoundsMax).Aggregate(Vector3.Max) : Vector3.Zero,
        };
    }

    private static readonly (int A, int B)[] CellEdges =
    {
        (0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7),
    };

    public static FigureMesh Mesh(FigureField field, float cell) => Mesh(field, cell, field.BoundsMin, field.BoundsMax, null);

    /// <summary>
    /// Meshes the part of the field within <paramref name="min"/>..<paramref name="max"/>, leaving
    /// out what lies well inside <paramref name="skip"/> (a finer mesh's box: the two overlap by a
    /// cell, so no gap opens between them).
    /// </summary>
    public static FigureMesh Mesh(FigureField field, float cell, Vector3 min, Vector3 max, (Vector3 Min, Vector3 Max)? skip)
    {
        min = Vector3.Max(min, field.BoundsMin);
        max = Vector3.Min(max, field.BoundsMax);
        var origin = min - new Vector3(cell * 2);
        var extent = Vector3.Max(max - min, Vector3.Zero) + new Vector3(cell * 4);
        var skipMin = skip is { } sk ? sk.Min + new Vector3(cell) : new Vector3(float.MaxValue);
        var skipMax = skip is { } sk2 ? sk2.Max - new Vector3(cell) : new Vector3(float.MinValue);
        bool Skipped(int x, int y, int z, Vector3 half)
        {
            var p = origin + (new Vector3(x, y, z) + half) * cell;
            return p.X > skipMin.X && p.Y > skipMin.Y && p.Z > skipMin.Z && p.X < skipMax.X && p.Y < skipMax.Y && p.Z < skipMax.Z;
        }
        int nx = (int)MathF.Ceiling(extent.X / cell) + 1, ny = (int)MathF.Ceiling(extent.Y / cell) + 1, nz = (int)MathF.Ceiling(extent.Z / cell) + 1;
        if ((long)nx * ny * nz > 40_000_000) throw new InvalidOperationException($"A figure {extent.X:0.##} x {extent.Y:0.##} x {extent.Z:0.##} m at a {cell} m cell needs too fine a grid.");
        var values = new float[nx * ny * nz];
        int Index(int x, int y, int z) => (z * ny + y) * nx + x;
        Vector3 Point(int x, int y, int z) => origin + new Vector3(x, y, z) * cell;
        Parallel.For(0, nz, z =>
        {
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                    values[Index(x, y, z)] = field.Distance(Point(x, y, z));
        });

        // One vertex per crossed cell.
        var cellVertex = new int[(nx - 1) * (ny - 1) * (nz - 1)];
        Array.Fill(cellVertex, -1);
        int CellIndex(int x, int y, int z) => (z * (ny - 1) + y) * (nx - 1) + x;
        var positions = new List<Vector3>();
        Span<float> corner = stackalloc float[8];
        for (int z = 0; z < nz - 1; z++)
            for (int y = 0; y < ny - 1; y++)
                for (int x = 0; x < nx - 1; x++)
                {
                    int inside = 0;
                    for (int c = 0; c < 8; c++)
                    {
                        corner[c] = values[Index(x + (c & 1), y + ((c >> 1) & 1), z + ((c >> 2) & 1))];
                        if (corner[c] < 0) inside++;
                    }
                    if (inside == 0 || inside == 8) continue;
                    var sum = Vector3.Zero;
                    int crossings = 0;
                    foreach (var (a, b) in CellEdges)
                    {
                        if ((corner[a] < 0) == (corner[b] < 0)) continue;
                        var t = corner[a] / (corner[a] - corner[b]);
                        var pa = new Vector3(a & 1, (a >> 1) & 1, (a >> 2) & 1);
                        var pb = new Vector3(b & 1, (b >> 1) & 1, (b >> 2) & 1);
                        sum += pa + (pb - pa) * t;
                        crossings++;
                    }
                    cellVertex[CellIndex(x, y, z)] = positions.Count;
                    positions.Add(origin + (new Vector3(x, y, z) + sum / crossings) * cell);
                }

        // Pull each vertex onto the surface along the field's gradient, staying within its cell.
        var normals = new Vector3[positions.Count];
        Parallel.For(0, positions.Count, i =>
        {
            var p = positions[i];
            var n = field.Normal(p, cell * 0.5f);
            var d = field.Distance(p);
            var step = Math.Clamp(d, -cell * 0.5f, cell * 0.5f);
            p -= n * step;
            positions[i] = p;
            normals[i] = field.Normal(p, cell * 0.35f);
        });

        var indices = new List<int>();
        void Quad(int a, int b, int c, int d)
        {
            if (a < 0 || b < 0 || c < 0 || d < 0) return;
            // Split along the shorter diagonal: fewer slivers on curved parts.
            if (Vector3.DistanceSquared(positions[a], positions[c]) <= Vector3.DistanceSquared(positions[b], positions[d]))
            { Triangle(a, b, c); Triangle(a, c, d); }
            else { Triangle(a, b, d); Triangle(b, c, d); }
        }
        void Triangle(int a, int b, int c)
        {
            var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            // Facing the viewer means the cross product points into the surface in a left-handed world.
            if (Vector3.Dot(cross, normals[a] + normals[b] + normals[c]) > 0) (b, c) = (c, b);
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        for (int z = 1; z < nz - 1; z++)
            for (int y = 1; y < ny - 1; y++)
                for (int x = 1; x < nx - 1; x++)
                {
                    bool inside = values[Index(x, y, z)] < 0;
                    if (x < nx - 1 && inside != values[Index(x + 1, y, z)] < 0 && !Skipped(x, y, z, new Vector3(0.5f, 0, 0)))
                        Quad(cellVertex[CellIndex(x, y - 1, z - 1)], cellVertex[CellIndex(x, y, z - 1)], cellVertex[CellIndex(x, y, z)], cellVertex[CellIndex(x, y - 1, z)]);
                    if (y < ny - 1 && inside != values[Index(x, y + 1, z)] < 0 && !Skipped(x, y, z, new Vector3(0, 0.5f, 0)))
                        Quad(cellVertex[CellIndex(x - 1, y, z - 1)], cellVertex[CellIndex(x, y, z - 1)], cellVertex[CellIndex(x, y, z)], cellVertex[CellIndex(x - 1, y, z)]);
                    if (z < nz - 1 && inside != values[Index(x, y, z + 1)] < 0 && !Skipped(x, y, z, new Vector3(0, 0, 0.5f)))
                        Quad(cellVertex[CellIndex(x - 1, y - 1, z)], cellVertex[CellIndex(x, y - 1, z)], cellVertex[CellIndex(x, y, z)], cellVertex[CellIndex(x - 1, y, z)]);
                }
        // The surface's edges at x = 0, y = 0 or z = 0 lie in the margin, where nothing is.

        // Each vertex's material and skin, worked out once however many copies it gets below.
        int count = positions.Count;
        var colors = new Vector4[count];
        var patterns = new float[count];
        var scales = new float[count];
        var bones = new FigureMesh.Int4[count];
        var weights = new Vector4[count];
        var materials = field.Materials;
        Parallel.For(0, count, i =>
        {
            Span<int> b = stackalloc int[4];
            Span<float> w = stackalloc float[4];
            var m = materials[field.Surface(positions[i], b, w)];
            bones[i] = new FigureMesh.Int4(b[0], b[1], b[2], b[3]);
            weights[i] = new Vector4(w[0], w[1], w[2], w[3]);
            colors[i] = new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Glow);
            patterns[i] = (int)m.Pattern;
            scales[i] = m.Scale;
        });

        var (source, planes) = SplitByPlane(indices, normals);
        int total = source.Count;
        var outPositions = new Vector3[total];
        var outNormals = new Vector3[total];
        var uvs = new Vector2[total];
        var outColors = new Vector4[total];
        var outPatterns = new float[total];
        var outBones = new FigureMesh.Int4[total];
        var outWeights = new Vector4[total];
        for (int i = 0; i < total; i++)
        {
            int v = source[i];
            var p = positions[v];
            outPositions[i] = p;
            outNormals[i] = normals[v];
            outColors[i] = colors[v];
            outPatterns[i] = patterns[v];
            outBones[i] = bones[v];
            outWeights[i] = weights[v];
            uvs[i] = Project(p, planes[i]) * scales[v];
        }
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        foreach (var p in positions) { low = Vector3.Min(low, p); high = Vector3.Max(high, p); }
        return new FigureMesh
        {
            Positions = outPositions, Normals = outNormals, Uvs = uvs, Colors = outColors, Patterns = outPatterns,
            Bones = outBones, Weights = outWeights, Indices = indices.ToArray(),
            BoundsMin = count > 0 ? low : Vector3.Zero, BoundsMax = count > 0 ? high : Vector3.Zero,
        };
    }

    /// <summary>
    /// The patterns are laid on by a box projection: each triangle takes the plane its surface
    /// faces most (by its corners' normals together) and the pattern falls on it flat. Choosing
    /// per vertex instead would leave the triangles where two planes meet (along the tops of the
    /// shoulders, round a collar) stretching the whole pattern between two unrelated layouts, a
    /// band of squeezed dark stitches. So a vertex whose triangles face different planes is
    /// copied, one copy per plane: the pattern meets itself along a clean edge, and the shape,
    /// its normals and its skin are unchanged.
    /// </summary>
    /// <returns>For every output vertex, the vertex it copies and the plane it is projected on;
    /// <paramref name="indices"/> are rewritten to name the copies.</returns>
    private static (List<int> Source, List<int> Planes) SplitByPlane(List<int> indices, Vector3[] normals)
    {
        int count = normals.Length;
        var source = new List<int>(count + count / 4);
        var planes = new List<int>(count + count / 4);
        for (int v = 0; v < count; v++) { source.Add(v); planes.Add(-1); }
        var copies = new Dictionary<(int Vertex, int Plane), int>();
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            int plane = PlaneFacing(normals[indices[t]] + normals[indices[t + 1]] + normals[indices[t + 2]]);
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (planes[v] < 0) { planes[v] = plane; continue; }
                if (planes[v] == plane) continue;
                if (!copies.TryGetValue((v, plane), out var copy))
                {
                    copy = source.Count;
                    source.Add(v);
                    planes.Add(plane);
                    copies[(v, plane)] = copy;
                }
                indices[t + k] = copy;
            }
        }
        // A vertex no triangle uses still gets coordinates, from its own normal.
        for (int v = 0; v < count; v++) if (planes[v] < 0) planes[v] = PlaneFacing(normals[v]);
        return (source, planes);
    }

    /// <summary>0, 1 or 2: the axis (X, Y, Z) the direction leans along most.</summary>
    private static int PlaneFacing(Vector3 direction)
    {
        var n = Vector3.Abs(direction);
        return n.X >= n.Y && n.X >= n.Z ? 0 : n.Y >= n.Z ? 1 : 2;
    }

    /// <summary>A point laid flat on the plane across an axis, in metres, v running down the figure on the upright planes.</summary>
    private static Vector2 Project(Vector3 p, int plane) => plane switch
    {
        0 => new Vector2(p.Z, -p.Y),
        1 => new Vector2(p.X, p.Z),
        _ => new Vector2(p.X, -p.Y),
    };
}
