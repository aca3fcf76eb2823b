/*
 * Builds the navigation mesh in one pass driven by Build: geometry becomes height spans, spans
 * become standable cells (nodes), and nodes are linked, eroded, compacted and handed to
 * RectangleDecomposer. WalkableCells stores its nodes in flat arrays grouped by grid column, and a
 * link is only a layer number inside the neighbouring column, so following one needs both the node
 * and its column. The steps depend on their order: Erode finds borders from the links Connect
 * wrote, and Compact drops what Erode marked. Both classes share the direction tables Dx and Dz.
 */
using System.Numerics;

namespace Exclusion.Navigation;

/// <summary>
/// Turns static geometry into a navigation mesh: rasterise it into column spans, keep the tops an
/// agent can stand on (gentle slope, enough headroom), connect neighbouring cells the agent can step
/// between, erode the borders by the agent's radius, then merge the cells into rectangles joined by
/// portals, which is what path queries search.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Grids larger than this are refused rather than exhausting memory on a bad scene.</summary>
    public const long MaxColumns = 32L * 1024 * 1024;

    /// <summary>
    /// Directions run 0 = -X, 1 = +Z, 2 = +X, 3 = -Z, so (dir + 2) % 4 is the opposite one. Sweep
    /// and RectangleDecomposer hard-code these numbers; reordering the tables breaks them.
    /// </summary>
    internal static readonly int[] Dx = [-1, 0, 1, 0];
    internal static readonly int[] Dz = [0, 1, 0, -1];

    /// <summary>
    /// Geometry without triangles or boxes gives an empty mesh; settings out of range or an
    /// oversized grid throw.
    /// </summary>
    public static NavMesh Build(NavGeometry geometry, NavBuildSettings settings)
    {
        settings.Validate();
        // The mesh receives this copy, so later changes to the caller's settings do not reach it.
        var s = settings.Clone();
        if (!geometry.TryGetBounds(out var bmin, out var bmax)) return NavMesh.Empty(s);

        float cs = s.CellSize;
        // One spare cell around everything so the outermost walkable cells have a border to erode against.
        float ox = MathF.Floor(bmin.X / cs) * cs - cs, oz = MathF.Floor(bmin.Z / cs) * cs - cs;
        // The + 1 is the spare cell on the far side. With 1 m cells and bounds 0 to 10, the origin
        // is -1 and the width 12, covering -1 to 11.
        int w = (int)MathF.Ceiling((bmax.X - ox) / cs) + 1, d = (int)MathF.Ceiling((bmax.Z - oz) / cs) + 1;
        // Widened to long first, because the product of two large ints could wrap and slip past
        // the check.
        if ((long)w * d > MaxColumns)
            throw new InvalidOperationException($"The navigation grid would be {w} x {d} cells ({bmax.X - bmin.X:0} x {bmax.Z - bmin.Z:0} m at {cs} m a cell); use a larger cell size.");

        // Tops closer than this count as one face in the heightfield. The defaults (step 0.4, cell
        // 0.2) give 0.1001; the small addend keeps it above zero when the step height is zero.
        var hf = new Heightfield(w, d, ox, oz, cs, mergeThreshold: Math.Min(s.StepHeight, cs) * 0.5f + 1e-4f);
        Rasterize(geometry, s, hf);
        var grid = WalkableCells.FromHeightfield(hf, s);
        grid.Connect(s);
        grid.Erode(s.ErosionCells);
        grid = grid.Compact();
        return RectangleDecomposer.Decompose(grid, s);
    }

    private static void Rasterize(NavGeometry geo, NavBuildSettings s, Heightfield hf)
    {
        // The small tolerance lets a face exactly at the slope limit pass despite rounding.
        float minNormalY = MathF.Cos(s.MaxSlope * MathF.PI / 180f) - 1e-5f;
        foreach (var (min, max, area, kind) in geo.Boxes)
            hf.RasterizeBox(min, max, TopOf(kind, area, walkableFace: true));
        for (int t = 0; t < geo.TriangleInfo.Count; t++)
        {
            var (area, kind) = geo.TriangleInfo[t];
            var a = geo.Vertices[t * 3]; var b = geo.Vertices[t * 3 + 1]; var c = geo.Vertices[t * 3 + 2];
            var n = Vector3.Cross(b - a, c - a);
            var len = n.Length();
            // The absolute value makes winding irrelevant. A degenerate triangle has no usable
            // normal, so it counts as not walkable but is still rasterised as solid.
            bool walkable = len > 1e-12f && MathF.Abs(n.Y / len) >= minNormalY;
            hf.RasterizeTriangle(a, b, c, TopOf(kind, area, walkable));
        }
    }

    /// <summary>
    /// Obstacle is tested first so that it wins whatever the area or slope. Both special tops are
    /// negative, which is how FromHeightfield tells them from areas.
    /// </summary>
    private static int TopOf(NavGeometryKind kind, int area, bool walkableFace)
    {
        if (kind == NavGeometryKind.Obstacle) return Heightfield.ObstacleTop;
        if (!walkableFace || area == NavAreas.NotWalkable) return Heightfield.SteepTop;
        return area;
    }
}

/// <summary>The standable cells of a grid: per column a short list of floor heights, with links to neighbours.</summary>
internal sealed class WalkableCells
{
    public const byte None = 0xFF;
    public int Width, Depth;
    public float OriginX, OriginZ, CellSize;
    /// <summary>
    /// Nodes of column c are ColStart[c] up to but excluding ColStart[c + 1], lowest floor first;
    /// the extra last entry closes the final column.
    /// </summary>
    public int[] ColStart = [];
    public float[] Y = [], Ceiling = [];
    public byte[] Area = [];
    public byte[] Conn = []; // per node and direction: layer index in the neighbour column, or None
    public bool[] Removed = [];
    public int Count;

    public static WalkableCells FromHeightfield(Heightfield hf, NavBuildSettings s)
    {
        var g = new WalkableCells { Width = hf.Width, Depth = hf.Depth, OriginX = hf.OriginX, OriginZ = hf.OriginZ, CellSize = hf.CellSize };
        int cols = hf.Width * hf.Depth;
        g.ColStart = new int[cols + 1];
        var ys = new List<float>(cols); var ceil = new List<float>(cols); var areas = new List<byte>(cols);
        for (int c = 0; c < cols; c++)
        {
            g.ColStart[c] = ys.Count;
            int layers = 0;
            for (int sp = hf.FirstSpan(c); sp != -1; sp = hf.NextSpan(sp))
            {
                int top = hf.SpanTop(sp);
                // Unwalkable tops yield no node, yet their undersides still limit the headroom of
                // the span below.
                if (top < 0) continue;
                int next = hf.NextSpan(sp);
                float floor = hf.SpanMax(sp), roof = next == -1 ? float.PositiveInfinity : hf.SpanMin(next);
                // The cap keeps layer indices at 253 or less, so a link byte cannot collide with
                // None.
                if (roof - floor < s.AgentHeight || layers >= 254) continue;
                ys.Add(floor); ceil.Add(roof); areas.Add((byte)top);
                layers++;
            }
        }
        g.ColStart[cols] = ys.Count;
        g.Count = ys.Count;
        g.Y = ys.ToArray(); g.Ceiling = ceil.ToArray(); g.Area = areas.ToArray();
        g.Conn = new byte[g.Count * 4];
        g.Removed = new bool[g.Count];
        return g;
    }

    /// <summary>
    /// The column must be the one holding the node. No bounds check is needed, since Connect writes
    /// links only to columns inside the grid.
    /// </summary>
    public int Neighbour(int node, int column, int dir)
    {
        var l = Conn[node * 4 + dir];
        if (l == None) return -1;
        int x = column % Width + NavMeshBuilder.Dx[dir], z = column / Width + NavMeshBuilder.Dz[dir];
        return ColStart[z * Width + x] + l;
    }

    /// <summary>
    /// Links ignore area, so a change of area is not a border for Erode; the decomposer splits by
    /// area later.
    /// </summary>
    public void Connect(NavBuildSettings s)
    {
        Array.Fill(Conn, None);
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int c = z * Width + x;
                for (int n = ColStart[c]; n < ColStart[c + 1]; n++)
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int nx = x + NavMeshBuilder.Dx[dir], nz = z + NavMeshBuilder.Dz[dir];
                        if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) continue;
                        int c2 = nz * Width + nx, best = -1;
                        float bestDy = float.MaxValue;
                        for (int m = ColStart[c2]; m < ColStart[c2 + 1]; m++)
                        {
                            float dy = MathF.Abs(Y[m] - Y[n]);
                            // Headroom is the gap both cells share. Floors at 0 and 0.3 under
                            // ceilings at 2.2 and infinity leave 1.9, too low for a 2 m agent
                            // although each cell alone is high enough.
                            float headroom = MathF.Min(Ceiling[n], Ceiling[m]) - MathF.Max(Y[n], Y[m]);
                            // Among reachable layers the one nearest in height wins.
                            if (dy <= s.StepHeight + 1e-4f && headroom >= s.AgentHeight && dy < bestDy) { best = m; bestDy = dy; }
                        }
                        if (best >= 0) Conn[n * 4 + dir] = (byte)(best - ColStart[c2]);
                    }
            }
    }

    /// <summary>
    /// Removes every cell closer than <paramref name="cells"/> to a border (a wall, a ledge, the grid's
    /// edge), measured with a chamfer distance so corners erode round rather than square.
    /// </summary>
    public void Erode(int cells)
    {
        if (cells <= 0) return;
        var dist = new ushort[Count];
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int c = z * Width + x;
                for (int n = ColStart[c]; n < ColStart[c + 1]; n++)
                {
                    bool border = false;
                    for (int dir = 0; dir < 4; dir++) border |= Conn[n * 4 + dir] == None;
                    // Border cells seed the distance at 0; the rest start at the maximum until a
                    // sweep reaches them.
                    dist[n] = border ? (ushort)0 : ushort.MaxValue;
                }
            }
        // Forward pass looks at -X and -Z (and the diagonals through them), the backward pass at +X and +Z.
        Sweep(dist, forward: true);
        Sweep(dist, forward: false);
        // A straight step costs 2 and a diagonal 3, hence the doubling. For 3 cells the limit is
        // 6, which removes distances 0, 2 and 4: the border cell and two behind it.
        int limit = cells * 2;
        for (int n = 0; n < Count; n++) if (dist[n] < limit) Removed[n] = true;
    }

    private void Sweep(ushort[] dist, bool forward)
    {
        // Forward reads -X, -Z and both -Z diagonals, backward the mirrored four. Scan order has
        // already updated those cells in the same pass, so distances spread across the whole grid.
        int a = forward ? 0 : 2, b = forward ? 3 : 1; // first and second direction of the pass
        int zStart = forward ? 0 : Depth - 1, zEnd = forward ? Depth : -1, step = forward ? 1 : -1;
        int xStart = forward ? 0 : Width - 1, xEnd = forward ? Width : -1;
        for (int z = zStart; z != zEnd; z += step)
            for (int x = xStart; x != xEnd; x += step)
            {
                int c = z * Width + x;
                for (int n = ColStart[c]; n < ColStart[c + 1]; n++)
                {
                    int dn = dist[n];
                    int na = Neighbour(n, c, a);
                    if (na >= 0)
                    {
                        dn = Math.Min(dn, dist[na] + 2);
                        int ca = c + NavMeshBuilder.Dx[a] + NavMeshBuilder.Dz[a] * Width;
                        // Diagonals are reached through two links, so distance does not leak
                        // across a wall or ledge.
                        int diag = Neighbour(na, ca, b);
                        if (diag >= 0) dn = Math.Min(dn, dist[diag] + 3);
                    }
                    int nb = Neighbour(n, c, b);
                    if (nb >= 0)
                    {
                        dn = Math.Min(dn, dist[nb] + 2);
                        int cb = c + NavMeshBuilder.Dx[b] + NavMeshBuilder.Dz[b] * Width;
                        int diag = Neighbour(nb, cb, (a + 2) % 4);
                        if (diag >= 0) dn = Math.Min(dn, dist[diag] + 3);
                    }
                    // Clamped because maximum + 2 would wrap to a tiny value and look like a
                    // border.
                    dist[n] = (ushort)Math.Min(dn, ushort.MaxValue);
                }
            }
    }

    /// <summary>A copy without the removed cells, with links re-pointed.</summary>
    public WalkableCells Compact()
    {
        int cols = Width * Depth;
        var map = new int[Count];
        var g = new WalkableCells { Width = Width, Depth = Depth, OriginX = OriginX, OriginZ = OriginZ, CellSize = CellSize };
        g.ColStart = new int[cols + 1];
        int k = 0;
        for (int c = 0; c < cols; c++)
        {
            g.ColStart[c] = k;
            // Numbering in the old order keeps columns contiguous and layers sorted.
            for (int n = ColStart[c]; n < ColStart[c + 1]; n++) map[n] = Removed[n] ? -1 : k++;
        }
        g.ColStart[cols] = k;
        g.Count = k;
        g.Y = new float[k]; g.Ceiling = new float[k]; g.Area = new byte[k]; g.Conn = new byte[k * 4]; g.Removed = new bool[k];
        Array.Fill(g.Conn, None);
        // A second pass is needed because links also point to later columns, whose new starts must
        // be known first.
        for (int c = 0; c < cols; c++)
            for (int n = ColStart[c]; n < ColStart[c + 1]; n++)
            {
                int m = map[n];
                if (m < 0) continue;
                g.Y[m] = Y[n]; g.Ceiling[m] = Ceiling[n]; g.Area[m] = Area[n];
                for (int dir = 0; dir < 4; dir++)
                {
                    int nb = Neighbour(n, c, dir);
                    // Links to removed cells stay None, which makes the eroded edge the new
                    // border.
                    if (nb < 0 || map[nb] < 0) continue;
                    int c2 = c + NavMeshBuilder.Dx[dir] + NavMeshBuilder.Dz[dir] * Width;
                    // Layer numbers are recomputed: if the layer below was removed, a link to
                    // layer 1 becomes 0.
                    g.Conn[m * 4 + dir] = (byte)(map[nb] - g.ColStart[c2]);
                }
            }
        return g;
    }
}
