using System.Numerics;
using System.Runtime.InteropServices;

namespace Exclusion.Navigation;

/// <summary>
/// Exact shortest paths over the mesh's rectangles for ground of uniform cost. A search node is a
/// root point and an interval of a portal that the root sees through into the next rectangle (the
/// cone of straight lines from the root through the interval). Expanding a node clips the next
/// rectangle's portals to that cone (the root stays) and, where an interval ends on a portal's end,
/// hands the parts outside the cone to that end as a new root: the path turns there. Because every
/// rectangle is convex, these two kinds of successor cover every taut path, so the first time the
/// goal leaves the open list its path is the shortest one — never longer than a grid path, however
/// the rectangles happen to be cut. Roots reached again at no lower cost are pruned.
///
/// Off-mesh links and area costs are not geometric, so meshes or masks that need them keep the
/// corridor search (<see cref="NavPathfinder"/>); so do targets that cannot be reached.
/// Scratch memory belongs to the finder and is reused: a query allocates nothing once warm.
/// </summary>
internal sealed class AnyAnglePathfinder
{
    private const double Eps = 1e-7;

    private struct Node
    {
        public double Rx, Rz;      // the root
        public double Px, Pz, Qx, Qz; // the interval, on the entered rectangle's side
        public double G;           // path length to the root
        public int Rect;           // the rectangle the interval leads into
        public int RootRect;       // a rectangle whose closure holds the root (for its height)
        public int Parent;         // node that introduced this one; -1 for the start
        public sbyte EntrySide;    // the entered rectangle's side holding the interval; -1 at the start
        public bool PIsEnd, QIsEnd; // the interval's ends are its portal's ends (places a path may turn)
        public bool IsGoal;
    }

    /// <summary>
    /// Beyond this many nodes a query gives way to the corridor search. Mazes and rooms stay far below
    /// it; wide fields strewn with many small obstacles (every one a set of corners) do not, and there
    /// the corridor search's paths are already near the shortest.
    /// </summary>
    private const int NodeBudget = 4_000;
    private bool _deferred;

    private readonly NavMesh _mesh;
    private Node[] _nodes = new Node[NodeBudget + 1024];
    private int _count;
    private readonly IndexHeap _open = new(NodeBudget + 1024);
    private readonly Dictionary<long, double> _rootCost = new(4096);
    private readonly Dictionary<long, double> _opened = new(4096);
    private double _gx, _gz;
    private int _goalRect;

    // Per portal: whether its ends are corners of something solid (the only places a shortest path bends).
    private readonly bool[] _aIsCorner, _bIsCorner;
    private readonly PortalBridges _bridges;

    internal AnyAnglePathfinder(NavMesh mesh)
    {
        _mesh = mesh;
        _bridges = new PortalBridges(mesh.Rects, mesh.Portals);
        int n = mesh.Portals.Length;
        _aIsCorner = new bool[n];
        _bIsCorner = new bool[n];
        for (int r = 0; r < mesh.Rects.Length; r++)
        {
            ref var rect = ref mesh.Rects[r];
            for (int i = rect.PortalStart, end = rect.PortalStart + rect.PortalCount; i < end; i++)
            {
                _aIsCorner[i] = IsCorner(r, ref mesh.Portals[i], atB: false);
                _bIsCorner[i] = IsCorner(r, ref mesh.Portals[i], atB: true);
            }
        }
    }

    /// <summary>
    /// Whether a portal's end is a convex corner of something solid: of the four cells round the point,
    /// exactly one is closed. A shortest path turns only at such corners: not in the open (all four
    /// open) and not on a straight wall or in a recess (two or three closed).
    /// </summary>
    private bool IsCorner(int rect, ref NavPortal p, bool atB)
    {
        var mesh = _mesh;
        float cs = mesh.CellSize, h = cs * 0.5f;
        bool alongZ = p.Dir == 0 || p.Dir == 2;
        // Unit step along the line past the end, and across it towards this rectangle's side.
        float ux = alongZ ? 0 : (atB ? 1 : -1), uz = alongZ ? (atB ? 1 : -1) : 0;
        float line = alongZ ? p.Ax : p.Az;
        float endAlong = alongZ ? (atB ? p.Bz : p.Az) : (atB ? p.Bx : p.Ax);
        int towardsOwner = p.Dir == 0 || p.Dir == 3 ? 1 : -1; // the owner lies on the +side of a −X / −Z portal
        int alongDir = alongZ ? (atB ? 1 : 3) : (atB ? 2 : 0);
        int closed = 0;
        for (int side = -1; side <= 1; side += 2)
        {
            int owner = side == towardsOwner ? rect : p.To;
            float across = line + side * h;
            float inside = endAlong - (alongZ ? uz : ux) * h;
            float x = alongZ ? across : inside, z = alongZ ? inside : across;
            int cx = (int)MathF.Floor((x - mesh.OriginX) / cs), cz = (int)MathF.Floor((z - mesh.OriginZ) / cs);
            if (cx < 0 || cz < 0 || cx >= mesh.Width || cz >= mesh.Depth) { closed++; continue; }
            int col = cz * mesh.Width + cx;
            int node = -1;
            for (int k = mesh.ColStart[col]; k < mesh.ColStart[col + 1]; k++)
                if (mesh.NodeRect[k] == owner) { node = k; break; }
            if (node < 0 || mesh.Neighbour(node, col, alongDir) < 0) closed++;
        }
        return closed == 1;
    }

    /// <summary>Whether this search answers for the mask: every area it allows costs 1.</summary>
    public bool Applies(int mask)
    {
        if (_mesh.LinkCount > 0) return false;
        for (int a = 0; a < NavAreas.Count; a++)
            if (NavAreas.InMask(a, mask) && _mesh.AreaCost(a) != 1f) return false;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the shortest path from <paramref name="start"/> (in
    /// <paramref name="startRect"/>) to <paramref name="goal"/> (in <paramref name="goalRect"/>);
    /// false, leaving the path untouched, when the goal cannot be reached.
    /// </summary>
    internal bool TryFindPath(int startRect, Vector3 start, int goalRect, Vector3 goal, int mask, NavPath path)
    {
        var mesh = _mesh;
        _count = 0;
        _open.Clear();
        _rootCost.Clear();
        _opened.Clear();
        _gx = goal.X; _gz = goal.Z;
        _goalRect = goalRect;

        if (startRect == goalRect)
        {
            path.AddCorner(start);
            path.AddCornerDistinct(goal);
            return true;
        }

        // The start sees every portal of its rectangle whole.
        ref var sr = ref mesh.Rects[startRect];
        for (int i = sr.PortalStart, end = sr.PortalStart + sr.PortalCount; i < end; i++)
        {
            ref var p = ref mesh.Portals[i];
            if (!NavAreas.InMask(mesh.Rects[p.To].Area, mask) || !_bridges.MayCross(i, goalRect)) continue;
            Push(new Node
            {
                Rx = start.X, Rz = start.Z, Px = p.Ax, Pz = p.Az, Qx = p.Bx, Qz = p.Bz, G = 0,
                Rect = p.To, RootRect = startRect, Parent = -1, EntrySide = (sbyte)((p.Dir + 2) & 3), PIsEnd = _aIsCorner[i], QIsEnd = _bIsCorner[i],
            });
        }

        while (_open.Count > 0)
        {
            int n = _open.Pop().item;
            if (_nodes[n].IsGoal)
            {
                Emit(n, start, goal, path);
                return true;
            }
            // A node with a single way on is followed at once rather than queued (corridors).
            while (true)
            {
                int before = _count;
                _deferred = true;
                Expand(n, mask);
                _deferred = false;
                if (_count - before == 1 && !_nodes[before].IsGoal) { n = before; continue; }
                for (int k = before; k < _count; k++) _open.Push(k, Priority(k));
                break;
            }
            if (_count > NodeBudget) return false; // an open field of small obstacles: leave it to the corridor search
        }
        return false;
    }

    private void Expand(int index, int mask)
    {
        var mesh = _mesh;
        ref readonly var n = ref _nodes[index]; // room for every node a query may push is set aside up front
        double rx = n.Rx, rz = n.Rz;
        double cr = Cross(n.Px - rx, n.Pz - rz, n.Qx - rx, n.Qz - rz);
        double scale = Len(n.Px - rx, n.Pz - rz) * Len(n.Qx - rx, n.Qz - rz);

        if (Math.Abs(cr) <= 1e-9 * Math.Max(scale, 1e-12))
        {
            // The root lies on the interval's line: the path runs along a wall to the interval and
            // can only go on by turning at its near end, which sees all of the rectangle.
            bool pNear = Len(n.Px - rx, n.Pz - rz) <= Len(n.Qx - rx, n.Qz - rz);
            double ex = pNear ? n.Px : n.Qx, ez = pNear ? n.Pz : n.Qz;
            double along = Len(ex - rx, ez - rz);
            // An interval that starts at the root itself: the root is on this rectangle's edge and sees it all.
            TurnAt(index, ex, ez, n.G + along, n.Rect, n.EntrySide, n.Px, n.Pz, n.Qx, n.Qz, mask, 0, 0, 0, 0, 0,
                newRoot: along > 1e-9, rootRect: along > 1e-9 ? n.Rect : n.RootRect);
            return;
        }

        double s = Math.Sign(cr);
        // The goal in this rectangle: straight through the interval, or round its nearer end.
        if (n.Rect == _goalRect)
        {
            double a = s * Cross(n.Px - rx, n.Pz - rz, _gx - rx, _gz - rz);
            double b = s * Cross(_gx - rx, _gz - rz, n.Qx - rx, n.Qz - rz);
            if (a >= -Eps && b >= -Eps) PushGoal(index, rx, rz, n.RootRect, n.G);
            else if (a < 0) PushGoal(index, n.Px, n.Pz, n.Rect, n.G + Len(n.Px - rx, n.Pz - rz));
            else PushGoal(index, n.Qx, n.Qz, n.Rect, n.G + Len(n.Qx - rx, n.Qz - rz));
        }

        ref var rect = ref mesh.Rects[n.Rect];
        for (int i = rect.PortalStart, end = rect.PortalStart + rect.PortalCount; i < end; i++)
        {
            ref var p = ref mesh.Portals[i];
            if (p.Dir == n.EntrySide) continue; // from inside, the cone cannot leave through its own side
            if (!NavAreas.InMask(mesh.Rects[p.To].Area, mask) || !_bridges.MayCross(i, _goalRect)) continue;
            double ax = p.Ax, az = p.Az, dx = p.Bx - ax, dz = p.Bz - az;
            // The part of the portal inside the cone: right of the ray through P and left of the one through Q.
            double c0 = s * Cross(n.Px - rx, n.Pz - rz, ax - rx, az - rz), c1 = s * Cross(n.Px - rx, n.Pz - rz, dx, dz);
            double d0 = s * Cross(ax - rx, az - rz, n.Qx - rx, n.Qz - rz), d1 = s * Cross(dx, dz, n.Qx - rx, n.Qz - rz);
            double t0 = 0, t1 = 1;
            if (Clip(c0, c1, ref t0, ref t1) && Clip(d0, d1, ref t0, ref t1) && t1 - t0 > 1e-9)
                PushInterval(index, rx, rz, n.RootRect, n.G, ref p, t0, t1);
        }

        // Turning at an end of the interval that is its portal's end: what lies outside the cone on
        // that side, this rectangle's own side included (along the wall).
        if (n.PIsEnd)
            TurnAt(index, n.Px, n.Pz, n.G + Len(n.Px - rx, n.Pz - rz), n.Rect, n.EntrySide, n.Px, n.Pz, n.Qx, n.Qz, mask, rx, rz, n.Px, n.Pz, -s,
                newRoot: true, rootRect: n.Rect);
        if (n.QIsEnd)
            TurnAt(index, n.Qx, n.Qz, n.G + Len(n.Qx - rx, n.Qz - rz), n.Rect, n.EntrySide, n.Px, n.Pz, n.Qx, n.Qz, mask, rx, rz, n.Qx, n.Qz, s,
                newRoot: true, rootRect: n.Rect, qSide: true);
    }

    /// <summary>
    /// A new root at (ex, ez) on the boundary of <paramref name="rectIndex"/>: every portal of the
    /// rectangle but the entry one is visible from it; with <paramref name="side"/> non-zero only the
    /// parts beyond the ray from (ox, oz) through (ex, ez) on that side count.
    /// </summary>
    private void TurnAt(int parent, double ex, double ez, double g, int rectIndex, sbyte entrySide,
        double ipx, double ipz, double iqx, double iqz, int mask, double ox, double oz, double rayX, double rayZ, double side,
        bool newRoot, int rootRect, bool qSide = false)
    {
        var mesh = _mesh;
        // Floors stacked in one column keep their corners apart by height.
        long key = RootKey(ex, ez, mesh.Rects[rectIndex].MinY);
        if (newRoot)
        {
            // A point reached before by a shorter path is never worth turning at again.
            ref var best = ref CollectionsMarshal.GetValueRefOrAddDefault(_rootCost, key, out bool known);
            if (known && best < g - 1e-6) return;
            if (!known || g < best) best = g;
        }
        // Each rectangle round a turning point is opened from it once (several meet at a corner).
        long seen = key ^ ((long)(rectIndex + 1) * unchecked((long)0x9E3779B97F4A7C15));
        ref var openedAt = ref CollectionsMarshal.GetValueRefOrAddDefault(_opened, seen, out bool opened);
        if (opened && openedAt <= g + 1e-6) return;
        openedAt = g;

        if (rectIndex == _goalRect) PushGoal(parent, ex, ez, rootRect, g);

        ref var rect = ref mesh.Rects[rectIndex];
        double mx = (ipx + iqx) * 0.5, mz = (ipz + iqz) * 0.5;
        for (int i = rect.PortalStart, end = rect.PortalStart + rect.PortalCount; i < end; i++)
        {
            ref var p = ref mesh.Portals[i];
            if (!NavAreas.InMask(mesh.Rects[p.To].Area, mask) || !_bridges.MayCross(i, _goalRect)) continue;
            if (p.Dir == entrySide && OnSegment(ref p, mx, mz)) continue; // back the way we came
            double ax = p.Ax, az = p.Az, dx = p.Bx - ax, dz = p.Bz - az;
            double t0 = 0, t1 = 1;
            if (side != 0)
            {
                // Outside the cone on P's side: s·cross(P − r, x − r) < 0; on Q's side: s·cross(x − r, Q − r) < 0.
                double c0, c1;
                if (!qSide) { c0 = side * Cross(rayX - ox, rayZ - oz, ax - ox, az - oz); c1 = side * Cross(rayX - ox, rayZ - oz, dx, dz); }
                else { c0 = -side * Cross(ax - ox, az - oz, rayX - ox, rayZ - oz); c1 = -side * Cross(dx, dz, rayX - ox, rayZ - oz); }
                if (!Clip(c0 - 1e-9, c1, ref t0, ref t1)) continue;
            }
            if (t1 - t0 <= 1e-9) continue;
            PushInterval(parent, ex, ez, rootRect, g, ref p, t0, t1);
        }
    }

    private void PushInterval(int parent, double rx, double rz, int rootRect, double g, ref NavPortal p, double t0, double t1)
    {
        double ax = p.Ax, az = p.Az, dx = p.Bx - ax, dz = p.Bz - az;
        var node = new Node
        {
            Rx = rx, Rz = rz, G = g, Rect = p.To, RootRect = rootRect, Parent = parent,
            Px = ax + dx * t0, Pz = az + dz * t0, Qx = ax + dx * t1, Qz = az + dz * t1,
            EntrySide = (sbyte)((p.Dir + 2) & 3), PIsEnd = t0 <= 1e-9 && IsCornerEnd(ref p, atB: false), QIsEnd = t1 >= 1 - 1e-9 && IsCornerEnd(ref p, atB: true),
        };
        // A rectangle with no other way out is a dead end unless the goal is in it.
        if (p.To != _goalRect && _mesh.Rects[p.To].PortalCount <= 1) return;
        // An interval that is only its root (a turn at a portal's end into that portal) leads nowhere new.
        if (Len(node.Px - rx, node.Pz - rz) < 1e-9 && Len(node.Qx - rx, node.Qz - rz) < 1e-9) return;
        Push(node);
    }

    private bool IsCornerEnd(ref NavPortal p, bool atB)
    {
        int i = (int)System.Runtime.CompilerServices.Unsafe.ByteOffset(ref _mesh.Portals[0], ref p) / System.Runtime.CompilerServices.Unsafe.SizeOf<NavPortal>();
        return atB ? _bIsCorner[i] : _aIsCorner[i];
    }

    private void PushGoal(int parent, double rx, double rz, int rootRect, double g)
    {
        Push(new Node { Rx = rx, Rz = rz, G = g, Rect = _goalRect, RootRect = rootRect, Parent = parent, IsGoal = true });
    }

    private void Push(in Node node)
    {
        if (_count == _nodes.Length) Array.Resize(ref _nodes, _count * 2);
        _nodes[_count] = node;
        if (!_deferred) _open.Push(_count, Priority(_count));
        _count++;
    }

    private float Priority(int node) => (float)(_nodes[node].G + Heuristic(in _nodes[node]));

    /// <summary>A lower bound on the rest of the path: from the root through the interval to the goal.</summary>
    private double Heuristic(in Node n)
    {
        if (n.IsGoal) return Len(_gx - n.Rx, _gz - n.Rz);
        double gx = _gx, gz = _gz;
        double lx = n.Qx - n.Px, lz = n.Qz - n.Pz;
        double sr = Cross(lx, lz, n.Rx - n.Px, n.Rz - n.Pz), sg = Cross(lx, lz, gx - n.Px, gz - n.Pz);
        if (sr * sg > 0)
        {
            // The goal on the root's side of the interval's line: the path must cross it, so mirror the goal.
            double ll = lx * lx + lz * lz;
            double t = ((gx - n.Px) * lx + (gz - n.Pz) * lz) / ll;
            double fx = n.Px + lx * t, fz = n.Pz + lz * t;
            gx = 2 * fx - gx; gz = 2 * fz - gz;
        }
        // Where the straight root–goal line crosses the interval's line, clamped into the interval.
        double dx = gx - n.Rx, dz = gz - n.Rz;
        double den = Cross(lx, lz, dx, dz);
        double u;
        if (Math.Abs(den) < 1e-12) u = Len(n.Px - n.Rx, n.Pz - n.Rz) <= Len(n.Qx - n.Rx, n.Qz - n.Rz) ? 0 : 1;
        else u = Math.Clamp(Cross(n.Rx - n.Px, n.Rz - n.Pz, dx, dz) / den, 0, 1);
        double cx = n.Px + lx * u, cz = n.Pz + lz * u;
        return Len(cx - n.Rx, cz - n.Rz) + Len(gx - cx, gz - cz);
    }

    private void Emit(int goalNode, Vector3 start, Vector3 goal, NavPath path)
    {
        // Walk back collecting the roots where they change; corners come out end to start.
        int first = path.CornerCount;
        path.AddCorner(goal);
        double lastX = goal.X, lastZ = goal.Z;
        for (int i = goalNode; i >= 0; i = _nodes[i].Parent)
        {
            ref var n = ref _nodes[i];
            if (Math.Abs(n.Rx - lastX) < 1e-7 && Math.Abs(n.Rz - lastZ) < 1e-7) continue;
            lastX = n.Rx; lastZ = n.Rz;
            if (n.Parent < 0 && Math.Abs(n.Rx - start.X) < 1e-7 && Math.Abs(n.Rz - start.Z) < 1e-7) break;
            float x = (float)n.Rx, z = (float)n.Rz;
            path.AddCorner(new Vector3(x, _mesh.HeightInRect(n.RootRect, x, z), z));
        }
        path.AddCornerDistinct(start);
        path.ReverseCorners(first);
    }

    private static bool Clip(double c0, double c1, ref double t0, ref double t1)
    {
        // Keeps the t in [t0, t1] where c0 + c1·t ≥ 0.
        if (Math.Abs(c1) < 1e-15) return c0 >= -Eps;
        double t = -c0 / c1;
        if (c1 > 0) t0 = Math.Max(t0, t); else t1 = Math.Min(t1, t);
        return t0 <= t1;
    }

    private static bool OnSegment(ref NavPortal p, double x, double z) =>
        OnSegmentLine(ref p, x, z) &&
        x >= Math.Min(p.Ax, p.Bx) - 1e-6 && x <= Math.Max(p.Ax, p.Bx) + 1e-6 &&
        z >= Math.Min(p.Az, p.Bz) - 1e-6 && z <= Math.Max(p.Az, p.Bz) + 1e-6;

    private static bool OnSegmentLine(ref NavPortal p, double x, double z) =>
        Math.Abs(Cross(p.Bx - p.Ax, p.Bz - p.Az, x - p.Ax, z - p.Az)) < 1e-6;

    private static long RootKey(double x, double z, float y)
    {
        long ix = (long)Math.Round(x * 256), iz = (long)Math.Round(z * 256), iy = (long)MathF.Round(y * 4);
        return (ix & 0x3FFFFF) | ((iz & 0x3FFFFF) << 22) | ((iy & 0xFFFFF) << 44);
    }

    private static double Cross(double ux, double uz, double vx, double vz) => ux * vz - uz * vx;
    private static double Len(double x, double z) => Math.Sqrt(x * x + z * z);
}
