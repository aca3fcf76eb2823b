using System.Numerics;

namespace Exclusion.Navigation;

/// <summary>
/// A built navigation mesh: walkable grid cells (with exact floor heights, several layers per column
/// where floors stack) grouped into rectangles joined by portals, plus off-mesh links. Answers
/// nearest-position sampling, ray casts along the ground, path queries and constrained moves.
/// Queries run on the main thread and reuse internal scratch memory: they do not allocate.
/// </summary>
public sealed partial class NavMesh
{
    internal readonly NavBuildSettings Settings;
    internal readonly int Width, Depth;
    internal readonly float OriginX, OriginZ, CellSize;
    internal readonly int[] ColStart;
    internal readonly float[] NodeY;
    internal readonly byte[] NodeArea;
    internal readonly byte[] NodeConn;
    internal readonly int[] NodeRect;
    internal readonly NavRect[] Rects;
    internal readonly NavPortal[] Portals;
    private readonly float[] _areaCost = new float[NavAreas.Count];
    private readonly NavPathfinder _finder;

    internal NavMesh(NavBuildSettings settings, WalkableCells g, int[] rectOf, NavRect[] rects, NavPortal[] portals)
    {
        Settings = settings;
        Width = g.Width; Depth = g.Depth; OriginX = g.OriginX; OriginZ = g.OriginZ; CellSize = g.CellSize;
        ColStart = g.ColStart; NodeY = g.Y; NodeArea = g.Area; NodeConn = g.Conn; NodeRect = rectOf;
        Rects = rects; Portals = portals;
        Array.Fill(_areaCost, 1f);
        _finder = new NavPathfinder(this);
    }

    internal static NavMesh Empty(NavBuildSettings s)
    {
        var g = new WalkableCells { Width = 0, Depth = 0, CellSize = s.CellSize, ColStart = [0] };
        return new NavMesh(s, g, [], [], []);
    }

    public NavBuildSettings BuildSettings => Settings.Clone();
    public int CellCount => NodeY.Length;
    public int RegionCount => Rects.Length;
    public int PortalCount => Portals.Length;
    public bool IsEmpty => NodeY.Length == 0;
    /// <summary>Grid bounds in world X/Z: minimum corner and size in metres.</summary>
    public (Vector2 min, Vector2 size) Bounds => (new Vector2(OriginX, OriginZ), new Vector2(Width * CellSize, Depth * CellSize));

    // ---- area costs ----------------------------------------------------------------------
    /// <summary>Cost per metre of crossing ground of an area (1 by default). Costs below 1 are raised to 1 so the search stays exact.</summary>
    public void SetAreaCost(int area, float cost)
    {
        NavAreas.Check(area, "an area cost");
        _areaCost[area] = float.IsFinite(cost) ? MathF.Max(1f, cost) : 1f;
    }

    public float GetAreaCost(int area) { NavAreas.Check(area, "an area cost"); return _areaCost[area]; }
    internal float AreaCost(int area) => _areaCost[area];

    // ---- cells ---------------------------------------------------------------------------
    internal int ColumnOfNode(int node)
    {
        // Binary search in the column starts (columns with no cells share a start).
        int lo = 0, hi = Width * Depth - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (ColStart[mid] <= node) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    internal int Neighbour(int node, int column, int dir)
    {
        var l = NodeConn[node * 4 + dir];
        if (l == WalkableCells.None) return -1;
        int x = column % Width + NavMeshBuilder.Dx[dir], z = column / Width + NavMeshBuilder.Dz[dir];
        return ColStart[z * Width + x] + l;
    }

    internal bool ColumnOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - OriginX) / CellSize);
        cz = (int)MathF.Floor((z - OriginZ) / CellSize);
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    /// <summary>Keeps a point strictly inside a cell so it maps back to the same column.</summary>
    internal Vector3 ClampIntoCell(Vector3 p, int column, float y)
    {
        float eps = CellSize * 1e-3f;
        float x0 = OriginX + column % Width * CellSize, z0 = OriginZ + column / Width * CellSize;
        return new Vector3(Math.Clamp(p.X, x0 + eps, x0 + CellSize - eps), y, Math.Clamp(p.Z, z0 + eps, z0 + CellSize - eps));
    }

    /// <summary>Floor height of a rectangle at a point on or inside it.</summary>
    internal float HeightInRect(int rect, float x, float z)
    {
        ref var r = ref Rects[rect];
        int cx = Math.Clamp((int)MathF.Floor((x - OriginX) / CellSize), r.X0, r.X1);
        int cz = Math.Clamp((int)MathF.Floor((z - OriginZ) / CellSize), r.Z0, r.Z1);
        int col = cz * Width + cx;
        for (int n = ColStart[col]; n < ColStart[col + 1]; n++)
            if (NodeRect[n] == rect) return NodeY[n];
        return r.MinY;
    }

    /// <summary>
    /// The cell nearest to <paramref name="p"/> whose area is in the mask, no farther than
    /// <paramref name="maxHorizontal"/> across and <paramref name="maxVertical"/> up or down, and no
    /// farther than <paramref name="maxDistance"/> in a straight line. Returns the node and the nearest point on it.
    /// </summary>
    internal bool FindNearest(Vector3 p, float maxHorizontal, float maxVertical, float maxDistance, int areaMask, out int node, out Vector3 point)
    {
        node = -1; point = default;
        if (IsEmpty || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        float cs = CellSize;
        int cx = (int)MathF.Floor(Math.Clamp((p.X - OriginX) / cs, -1e7f, 1e7f));
        int cz = (int)MathF.Floor(Math.Clamp((p.Z - OriginZ) / cs, -1e7f, 1e7f));
        // The first ring that can touch the grid, and the last one that could still be near enough.
        int kMin = Math.Max(Math.Max(0 - cx, cx - (Width - 1)), Math.Max(0 - cz, cz - (Depth - 1)));
        kMin = Math.Max(0, kMin);
        int kMax = Math.Max(Math.Max(cx, Width - 1 - cx), Math.Max(cz, Depth - 1 - cz));
        float best = MathF.Min(maxDistance, float.MaxValue);
        float bestSq = best >= 1e18f ? float.MaxValue : best * best;
        for (int k = kMin; k <= kMax; k++)
        {
            float lowerBound = (k - 1) * cs;
            if (k > 0 && (lowerBound > maxHorizontal || lowerBound * lowerBound > bestSq)) break;
            int zLo = Math.Max(0, cz - k), zHi = Math.Min(Depth - 1, cz + k);
            int xLo = Math.Max(0, cx - k), xHi = Math.Min(Width - 1, cx + k);
            for (int z = zLo; z <= zHi; z++)
            {
                bool edgeRow = z == cz - k || z == cz + k;
                if (edgeRow)
                {
                    for (int x = xLo; x <= xHi; x++) TestColumn(p, x, z, maxHorizontal, maxVertical, areaMask, ref bestSq, ref node, ref point);
                }
                else
                {
                    if (cx - k >= 0) TestColumn(p, cx - k, z, maxHorizontal, maxVertical, areaMask, ref bestSq, ref node, ref point);
                    if (k > 0 && cx + k < Width) TestColumn(p, cx + k, z, maxHorizontal, maxVertical, areaMask, ref bestSq, ref node, ref point);
                }
            }
        }
        return node >= 0;
    }

    private void TestColumn(Vector3 p, int x, int z, float maxH, float maxV, int mask, ref float bestSq, ref int node, ref Vector3 point)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return;
        int col = z * Width + x;
        int start = ColStart[col], end = ColStart[col + 1];
        if (start == end) return;
        float x0 = OriginX + x * CellSize, z0 = OriginZ + z * CellSize;
        float qx = Math.Clamp(p.X, x0, x0 + CellSize), qz = Math.Clamp(p.Z, z0, z0 + CellSize);
        float hSq = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
        if (hSq > maxH * maxH) return;
        for (int n = start; n < end; n++)
        {
            if (!NavAreas.InMask(NodeArea[n], mask)) continue;
            float dy = NodeY[n] - p.Y;
            if (MathF.Abs(dy) > maxV) continue;
            float dSq = hSq + dy * dy;
            if (dSq < bestSq)
            {
                bestSq = dSq;
                node = n;
                point = new Vector3(qx, NodeY[n], qz);
            }
        }
    }

    // ---- public queries ------------------------------------------------------------------
    /// <summary>
    /// The nearest point on the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>
    /// on an area in <paramref name="areaMask"/>. <see cref="float.MaxValue"/> searches the whole mesh.
    /// </summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!(maxDistance >= 0)) return false;
        if (!FindNearest(sourcePosition, maxDistance, maxDistance, maxDistance, areaMask, out var node, out var point)) return false;
        hit = new NavMeshHit
        {
            Position = point,
            Normal = Vector3.UnitY,
            Distance = Vector3.Distance(point, sourcePosition),
            Mask = NavAreas.MaskOf(NodeArea[node]),
            Hit = true,
        };
        return true;
    }

    /// <summary>
    /// Traces a straight line along the ground from <paramref name="sourcePosition"/> towards
    /// <paramref name="targetPosition"/>. Returns true when it hits the mesh's edge (a wall, a ledge,
    /// an area outside the mask) before the target; <paramref name="hit"/> holds where. A start off
    /// the mesh counts as a hit at the start.
    /// </summary>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (!MapPoint(sourcePosition, areaMask, out var node, out var start))
        {
            hit = new NavMeshHit { Position = sourcePosition, Hit = true };
            return true;
        }
        bool blocked = Trace(node, start, targetPosition, areaMask, out var t, out var endNode, out var normal);
        var end = start + (new Vector3(targetPosition.X, start.Y, targetPosition.Z) - start) * t;
        int col = ColumnOfNode(endNode);
        end = blocked ? new Vector3(end.X, NodeY[endNode], end.Z) : ClampIntoCell(end, col, NodeY[endNode]);
        hit = new NavMeshHit
        {
            Position = end,
            Normal = normal,
            Distance = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z)),
            Mask = NavAreas.MaskOf(NodeArea[endNode]),
            Hit = blocked,
        };
        return blocked;
    }

    /// <summary>Maps a point onto the mesh the way path ends and agents are: near it across, within the agent's height up or down.</summary>
    internal bool MapPoint(Vector3 p, int areaMask, out int node, out Vector3 onMesh) =>
        FindNearest(p, Settings.AgentRadius + 2 * CellSize, Settings.AgentHeight, float.MaxValue, areaMask, out node, out onMesh);

    /// <summary>How far from a requested point a path may end and still count as reaching it.</summary>
    internal bool ReachesTarget(Vector3 onMesh, Vector3 target)
    {
        float dx = onMesh.X - target.X, dz = onMesh.Z - target.Z;
        float tol = Settings.AgentRadius + CellSize;
        return dx * dx + dz * dz <= tol * tol && MathF.Abs(onMesh.Y - target.Y) <= Settings.AgentHeight;
    }

    /// <summary>
    /// Walks the cells under the line from <paramref name="from"/> (on <paramref name="node"/>) to
    /// <paramref name="to"/> in X/Z. Returns true if it leaves the walkable cells; <paramref name="t"/> is the
    /// fraction of the line travelled and <paramref name="lastNode"/> the last cell reached.
    /// </summary>
    internal bool Trace(int node, Vector3 from, Vector3 to, int areaMask, out float t, out int lastNode, out Vector3 normal)
    {
        float cs = CellSize;
        float fx = (from.X - OriginX) / cs, fz = (from.Z - OriginZ) / cs;
        float dx = (to.X - from.X) / cs, dz = (to.Z - from.Z) / cs;
        int col = ColumnOfNode(node);
        int ix = col % Width, iz = col / Width;
        int tx = (int)MathF.Floor(fx + dx), tz = (int)MathF.Floor(fz + dz);
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0, stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) - fx) / dx;
        float tMaxZ = stepZ == 0 ? float.PositiveInfinity : ((iz + (stepZ > 0 ? 1 : 0)) - fz) / dz;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : 1f / MathF.Abs(dx);
        float tDeltaZ = stepZ == 0 ? float.PositiveInfinity : 1f / MathF.Abs(dz);
        lastNode = node;
        normal = Vector3.Zero;
        int guard = Width + Depth + 4;
        while ((ix != tx || iz != tz) && guard-- > 0)
        {
            bool alongX = tMaxX <= tMaxZ;
            float tNext = alongX ? tMaxX : tMaxZ;
            if (tNext > 1f) break;
            int dir = alongX ? (stepX > 0 ? 2 : 0) : (stepZ > 0 ? 1 : 3);
            int next = Neighbour(lastNode, iz * Width + ix, dir);
            if (next < 0 || !NavAreas.InMask(NodeArea[next], areaMask))
            {
                t = MathF.Max(0, tNext);
                normal = new Vector3(-NavMeshBuilder.Dx[dir], 0, -NavMeshBuilder.Dz[dir]);
                return true;
            }
            lastNode = next;
            if (alongX) { ix += stepX; tMaxX += tDeltaX; } else { iz += stepZ; tMaxZ += tDeltaZ; }
        }
        t = 1f;
        return false;
    }

    /// <summary>
    /// Moves a point on the mesh towards <paramref name="target"/>, sliding along edges it meets.
    /// Returns the cell and the point (on the floor) where it ends.
    /// </summary>
    internal Vector3 MoveAlongSurface(ref int node, Vector3 from, Vector3 target, int areaMask)
    {
        var pos = from;
        var goal = target;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            bool blocked = Trace(node, pos, goal, areaMask, out var t, out var last, out var normal);
            // Standing on a cell's edge, the way on may lie through the cell across it (a path
            // corner where two cells touch): step over and try again from there.
            if (blocked && last == node && t * HorizontalLength(goal - pos) < CellSize * 0.01f && TryCrossEdge(ref node, ref pos, goal, areaMask)) continue;
            int col = ColumnOfNode(last);
            var reached = pos + (goal - pos) * t;
            node = last;
            pos = ClampIntoCell(reached, col, NodeY[last]);
            if (!blocked) break;
            // Slide: keep the part of the remaining move that runs along the edge.
            var rest = goal - reached;
            if (normal.X != 0) rest.X = 0; else rest.Z = 0;
            if (rest.X * rest.X + rest.Z * rest.Z < 1e-10f) break;
            goal = pos + rest;
        }
        return pos;
    }

    private static float HorizontalLength(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private bool TryCrossEdge(ref int node, ref Vector3 pos, Vector3 goal, int areaMask)
    {
        int col = ColumnOfNode(node);
        float near = CellSize * 5e-3f;
        float x0 = OriginX + col % Width * CellSize, z0 = OriginZ + col / Width * CellSize;
        for (int dir = 0; dir < 4; dir++)
        {
            float gap = dir switch { 0 => pos.X - x0, 2 => x0 + CellSize - pos.X, 3 => pos.Z - z0, _ => z0 + CellSize - pos.Z };
            if (gap > near) continue;
            int n = Neighbour(node, col, dir);
            if (n < 0 || !NavAreas.InMask(NodeArea[n], areaMask)) continue;
            int col2 = col + NavMeshBuilder.Dx[dir] + NavMeshBuilder.Dz[dir] * Width;
            var p = ClampIntoCell(pos, col2, NodeY[n]);
            if (Trace(n, p, goal, areaMask, out var t, out var last, out _) && last == n && t * HorizontalLength(goal - p) < CellSize * 0.01f) continue;
            node = n;
            pos = p;
            return true;
        }
        return false;
    }

    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!MapPoint(sourcePosition, areaMask, out var startNode, out var start)) return false;
        return _finder.FindPath(startNode, start, targetPosition, areaMask, path);
    }

    internal bool CalculatePathFromNode(int startNode, Vector3 start, Vector3 targetPosition, int areaMask, NavPath path)
    {
        path.ClearCorners();
        if (startNode < 0 || !NavAreas.InMask(NodeArea[startNode], areaMask))
        {
            if (!MapPoint(start, areaMask, out startNode, out start)) return false;
        }
        return _finder.FindPath(startNode, start, targetPosition, areaMask, path);
    }

    /// <summary>The area of the ground at a point on the mesh, or -1 when the point is not on it.</summary>
    public int AreaAt(Vector3 p) => MapPoint(p, NavAreas.AllAreas, out var n, out _) ? NodeArea[n] : -1;
}
