/*
 * Answers path queries on one mesh, filling a NavPath passed in. FindPath maps the target and
 * tries the any-angle search; failing that, it runs Search, BuildCorridor and EmitCorners in this
 * order, each reading the arrays the one before has filled. Search records how each rectangle was
 * entered, BuildCorridor turns that chain into steps from start to end, and EmitCorners hands the
 * steps to Funnel in stretches cut at off-mesh links. These arrays are shared by all queries of a
 * finder, so two queries must not overlap.
 */
using System.Numerics;

namespace Exclusion.Navigation;

/// <summary>
/// Path search over a mesh's rectangles: A* where each rectangle is entered at one point on its
/// portal (the point nearest the straight line to the goal), then the funnel algorithm pulls the
/// corridor of portals tight into the shortest line of corners. Scratch memory belongs to the
/// finder and is reused, so a query allocates nothing.
/// </summary>
internal sealed class NavPathfinder
{
    private const byte ViaNone = 0, ViaPortal = 1, ViaLinkForward = 2, ViaLinkBackward = 3;

    private readonly NavMesh _mesh;
    /// <summary>
    /// Like _closed, valid for a rectangle only where its _stamp equals _generation; other entries
    /// are left from older queries until Visit resets them.
    /// </summary>
    private readonly float[] _g;
    /// <summary>
    /// The point where the search enters each rectangle; distances to its portals and links are
    /// measured from here.
    /// </summary>
    private readonly float[] _px, _pz, _py;
    /// <summary>
    /// _parent is the rectangle the search came from, -1 at the start. _via is a portal index when
    /// _viaKind is ViaPortal and a link id for the two link kinds, so it has no meaning without the
    /// kind.
    /// </summary>
    private readonly int[] _parent, _via;
    private readonly byte[] _viaKind;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private int _generation;
    private readonly IndexHeap _open;

    // The corridor of the found path, start to end: each step enters _stepRect[i] through _stepVia.
    private int[] _stepRect = new int[64], _stepVia = new int[64];
    private byte[] _stepKind = new byte[64];
    private int _steps;

    // Funnel input for one stretch between links.
    private Vector2[] _left = new Vector2[64], _right = new Vector2[64];
    private int[] _portalRect = new int[64];

    private readonly AnyAnglePathfinder _anyAngle;

    public NavPathfinder(NavMesh mesh)
    {
        _mesh = mesh;
        _anyAngle = new AnyAnglePathfinder(mesh);
        int n = mesh.Rects.Length;
        _g = new float[n]; _px = new float[n]; _pz = new float[n]; _py = new float[n];
        _parent = new int[n]; _via = new int[n]; _viaKind = new byte[n];
        _stamp = new int[n]; _closed = new bool[n];
        // Only a starting size: link edges add pushes beyond those of the portals, and the heap
        // grows when full.
        _open = new IndexHeap(Math.Max(16, mesh.Portals.Length + 16));
    }

    /// <summary>
    /// EmitCorners appends to the path without clearing it, so it should come in empty. The result
    /// is true on both routes out; the path's status tells whether the target was reached.
    /// </summary>
    public bool FindPath(int startNode, Vector3 start, Vector3 target, int mask, NavPath path)
    {
        var mesh = _mesh;
        int startRect = mesh.NodeRect[startNode];
        bool goalMapped = mesh.MapPoint(target, mask, out var goalNode, out var goal);
        // -1 matches no rectangle, so without a mapped goal Search runs until its heap is empty
        // and returns the explored rectangle closest to the target.
        int goalRect = goalMapped ? mesh.NodeRect[goalNode] : -1;
        if (!goalMapped) goal = target;

        // Where the ground costs the same everywhere, the exact any-angle search gives the shortest path.
        if (goalMapped && _anyAngle.Applies(mask) && _anyAngle.TryFindPath(startRect, start, goalRect, goal, mask, path))
        {
            path.Status = mesh.ReachesTarget(goal, target) ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
            return true;
        }

        int endRect = Search(startRect, start, goalRect, goal, target, mask);
        bool reached = endRect == goalRect && goalRect >= 0;
        Vector3 end;
        if (reached) end = goal;
        else
        {
            ref var r = ref mesh.Rects[endRect];
            // The end point stays a thousandth of a cell inside the rectangle, off its shared
            // border. X1 and Z1 are inclusive, hence the + 1: with origin 0, cell size 0.25, X0 =
            // 4 and X1 = 7 the rectangle spans 1 to 2, and x is clamped to 1.00025..1.99975.
            float cs = mesh.CellSize, e = cs * 1e-3f;
            float x = Math.Clamp(target.X, mesh.OriginX + r.X0 * cs + e, mesh.OriginX + (r.X1 + 1) * cs - e);
            float z = Math.Clamp(target.Z, mesh.OriginZ + r.Z0 * cs + e, mesh.OriginZ + (r.Z1 + 1) * cs - e);
            end = new Vector3(x, mesh.HeightInRect(endRect, x, z), z);
        }
        BuildCorridor(endRect);
        EmitCorners(start, startRect, end, endRect, path);
        // Reaching the goal rectangle is not enough: the goal is the target moved onto the mesh,
        // and ReachesTarget must also accept that move.
        path.Status = reached && mesh.ReachesTarget(goal, target) ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>
    /// Starts a rectangle's record at its first touch in this search: not closed, and at infinite
    /// cost so that any finite route improves it. Comparing stamps saves clearing the arrays for
    /// every query.
    /// </summary>
    private bool Visit(int r)
    {
        if (_stamp[r] == _generation) return false;
        _stamp[r] = _generation;
        _g[r] = float.PositiveInfinity;
        _closed[r] = false;
        return true;
    }

    /// <summary>Runs A*; returns the goal rectangle if reached, else the explored one closest to the target.</summary>
    private int Search(int startRect, Vector3 start, int goalRect, Vector3 goal, Vector3 target, int mask)
    {
        var mesh = _mesh;
        // Stamps start at 0 and the counter is raised before use, so the first search runs as
        // generation 1 and finds no rectangle visited. Clearing the stamps at the top of the range
        // keeps the counter from overflowing.
        if (++_generation == int.MaxValue) { Array.Clear(_stamp); _generation = 1; }
        _open.Clear();
        Visit(startRect);
        _g[startRect] = 0;
        _px[startRect] = start.X; _pz[startRect] = start.Z; _py[startRect] = start.Y;
        _parent[startRect] = -1; _viaKind[startRect] = ViaNone;
        _open.Push(startRect, Dist(start.X, start.Z, goal.X, goal.Z));

        int best = startRect;
        float bestDist = DistanceToRect(startRect, target);
        while (_open.Count > 0)
        {
            var (r, f) = _open.Pop();
            // An improved rectangle is in the heap more than once. Its cheapest entry comes out
            // first and closes it; the later ones end here.
            if (_closed[r]) continue;
            _closed[r] = true;
            if (r == goalRect) return r;
            float dr = DistanceToRect(r, target);
            if (dr < bestDist) { bestDist = dr; best = r; }

            float px = _px[r], pz = _pz[r], gr = _g[r];
            // The walk from the entry point to a portal or link lies inside r, so r's own area
            // sets its price: with g = 2, 3 units of ground at cost 2 give 2 + 3 * 2 = 8.
            float cost = mesh.AreaCost(mesh.Rects[r].Area);
            ref var rect = ref mesh.Rects[r];
            for (int i = rect.PortalStart, end = rect.PortalStart + rect.PortalCount; i < end; i++)
            {
                ref var p = ref mesh.Portals[i];
                int n = p.To;
                if (!NavAreas.InMask(mesh.Rects[n].Area, mask)) continue;
                EntryPoint(ref p, px, pz, goal.X, goal.Z, out var ex, out var ez);
                float g = gr + Dist(px, pz, ex, ez) * cost;
                Relax(n, r, i, ViaPortal, g, ex, ez, 0, goal);
            }
            for (int e = mesh.FirstLinkEdge(r); e >= 0;)
            {
                var (link, forward, next) = mesh.LinkEdge(e);
                // Advance before the mask and activation tests, or a skipped link would be looked
                // at forever.
                e = next;
                ref var l = ref mesh.Link(link);
                if (!l.Activated || !NavAreas.InMask(l.Area, mask)) continue;
                var from = forward ? l.StartOnMesh : l.EndOnMesh;
                var to = forward ? l.EndOnMesh : l.StartOnMesh;
                int n = mesh.NodeRect[forward ? l.EndNode : l.StartNode];
                if (!NavAreas.InMask(mesh.Rects[n].Area, mask)) continue;
                // A positive override replaces the area cost as a factor on the link's length, not
                // as a total: ends 4 apart with override 3 cost 12. Zero or a negative value falls
                // back to the area.
                float linkCost = Vector3.Distance(from, to) * (l.CostOverride > 0 ? l.CostOverride : mesh.AreaCost(l.Area));
                float g = gr + Dist(px, pz, from.X, from.Z) * cost + linkCost;
                Relax(n, r, link, forward ? ViaLinkForward : ViaLinkBackward, g, to.X, to.Z, to.Y, goal);
            }
        }
        return best;
    }

    /// <summary>
    /// Accepts a route into n only if it is strictly cheaper and n is still open. Entry point,
    /// parent and via change together, since BuildCorridor later reads them as one record. The
    /// priority adds the flat straight distance to the goal.
    /// </summary>
    private void Relax(int n, int parent, int via, byte kind, float g, float x, float z, float y, Vector3 goal)
    {
        Visit(n);
        if (_closed[n] || g >= _g[n]) return;
        _g[n] = g;
        _px[n] = x; _pz[n] = z; _py[n] = y;
        _parent[n] = parent; _via[n] = via; _viaKind[n] = kind;
        _open.Push(n, g + Dist(x, z, goal.X, goal.Z));
    }

    /// <summary>The point of a portal where the straight line from (px, pz) to the goal crosses it, or the nearest portal point.</summary>
    private static void EntryPoint(ref NavPortal p, float px, float pz, float gx, float gz, out float ex, out float ez)
    {
        float ax = p.Ax, az = p.Az, bx = p.Bx, bz = p.Bz;
        float s;
        if (p.Dir == 0 || p.Dir == 2)
        {
            // Portal along Z at x = ax.
            float dx = gx - px;
            // Interpolates Z where the line meets x = ax: from px = 0 to gx = 10 with ax = 4 it is
            // 0.4 of the way. If the goal lies on the other side, or the line runs along the
            // portal, pz is used, and the clamp of s below makes that the nearest portal point.
            float z = MathF.Abs(dx) > 1e-9f && (ax - px) * dx >= 0 ? pz + (gz - pz) * Math.Clamp((ax - px) / dx, 0, 1) : pz;
            s = (z - az) / (bz - az);
        }
        else
        {
            float dz = gz - pz;
            float x = MathF.Abs(dz) > 1e-9f && (az - pz) * dz >= 0 ? px + (gx - px) * Math.Clamp((az - pz) / dz, 0, 1) : px;
            s = (x - ax) / (bx - ax);
        }
        s = Math.Clamp(s, 0f, 1f);
        ex = ax + (bx - ax) * s;
        ez = az + (bz - az) * s;
    }

    /// <summary>
    /// Distance from t to the rectangle's box, zero on an axis where t lies within it. Height
    /// counts here, unlike in Dist, so of two floors above each other the one at the target's level
    /// is closer: 3 off in X and 4 in Y gives 5.
    /// </summary>
    private float DistanceToRect(int r, Vector3 t)
    {
        var mesh = _mesh;
        ref var rect = ref mesh.Rects[r];
        float cs = mesh.CellSize;
        float x0 = mesh.OriginX + rect.X0 * cs, x1 = mesh.OriginX + (rect.X1 + 1) * cs;
        float z0 = mesh.OriginZ + rect.Z0 * cs, z1 = mesh.OriginZ + (rect.Z1 + 1) * cs;
        float dx = MathF.Max(0, MathF.Max(x0 - t.X, t.X - x1));
        float dz = MathF.Max(0, MathF.Max(z0 - t.Z, t.Z - z1));
        float dy = MathF.Max(0, MathF.Max(rect.MinY - t.Y, t.Y - rect.MaxY));
        return MathF.Sqrt(dx * dx + dz * dz + dy * dy);
    }

    private static float Dist(float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Parents lead from the end back to the start, so the first pass counts them and the second
    /// fills the arrays from the back. Growing needs no copy because each step in use is rewritten.
    /// </summary>
    private void BuildCorridor(int endRect)
    {
        _steps = 0;
        for (int r = endRect; r >= 0; r = _parent[r]) _steps++;
        if (_stepRect.Length < _steps)
        {
            int n = Math.Max(_steps, _stepRect.Length * 2);
            _stepRect = new int[n]; _stepVia = new int[n]; _stepKind = new byte[n];
        }
        int i = _steps - 1;
        for (int r = endRect; r >= 0; r = _parent[r], i--)
        {
            _stepRect[i] = r; _stepVia[i] = _via[r]; _stepKind[i] = _viaKind[r];
        }
    }

    private void EmitCorners(Vector3 start, int startRect, Vector3 end, int endRect, NavPath path)
    {
        var mesh = _mesh;
        path.AddCorner(start);
        var stretchStart = start;
        int stretchRect = startRect;
        int portals = 0;
        // Step 0 is the start rectangle, which was entered through nothing; its via value is not
        // set by Search and must not be read.
        for (int i = 1; i < _steps; i++)
        {
            int from = _stepRect[i - 1];
            if (_stepKind[i] == ViaPortal)
            {
                ref var p = ref mesh.Portals[_stepVia[i]];
                var a = new Vector2(p.Ax, p.Az); var b = new Vector2(p.Bx, p.Bz);
                var d = new Vector2(NavMeshBuilder.Dx[p.Dir], NavMeshBuilder.Dz[p.Dir]);
                // Orders the portal's ends for the funnel. Going +X, d = (1, 0) and b - a = (0, 2)
                // give a cross product of 2, so b is on the left.
                bool bIsLeft = Cross(d, b - a) > 0;
                AddPortal(ref portals, bIsLeft ? b : a, bIsLeft ? a : b, from);
                continue;
            }
            // An off-mesh link: pull the stretch up to its entry, then jump to its exit.
            int link = _stepVia[i];
            bool forward = _stepKind[i] == ViaLinkForward;
            ref var l = ref mesh.Link(link);
            var entry = forward ? l.StartOnMesh : l.EndOnMesh;
            var exit = forward ? l.EndOnMesh : l.StartOnMesh;
            Funnel(stretchStart, entry, from, portals, path);
            path.AddCornerDistinct(entry);
            // The link belongs to the corner at its entry, which may be an earlier corner if
            // AddCornerDistinct found the entry to repeat it.
            path.MarkLink(path.CornerCount - 1, link, l.Owner);
            // Added even when it coincides with the entry, because a marked corner must be
            // followed by the link's other end.
            path.AddCorner(exit);
            stretchStart = exit;
            stretchRect = _stepRect[i];
            portals = 0;
        }
        Funnel(stretchStart, end, endRect, portals, path);
        path.AddCornerDistinct(end);
        _ = stretchRect;
    }

    private void AddPortal(ref int count, Vector2 left, Vector2 right, int rect)
    {
        if (count == _left.Length)
        {
            Array.Resize(ref _left, count * 2); Array.Resize(ref _right, count * 2); Array.Resize(ref _portalRect, count * 2);
        }
        _left[count] = left; _right[count] = right; _portalRect[count] = rect;
        count++;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// The funnel ("simple stupid funnel") over portals 0..count-1 between two points: adds the inner
    /// corners, not the start or the end. Left is the counter-clockwise side of the travel direction in X/Z.
    /// </summary>
    private void Funnel(Vector3 start3, Vector3 end3, int endRect, int count, NavPath path)
    {
        var mesh = _mesh;
        var start = new Vector2(start3.X, start3.Z);
        var end = new Vector2(end3.X, end3.Z);
        Vector2 apex = start, left = start, right = start;
        int apexIndex = -1, leftIndex = -1, rightIndex = -1;
        _funnelCount = count;
        for (int i = 0; i <= count; i++)
        {
            // After the last portal both sides shrink to the end point, so the final pass tests
            // whether the end is in straight view of the apex.
            Vector2 nl = i < count ? _left[i] : end, nr = i < count ? _right[i] : end;
            // Right side: the new right point is inside the funnel if it is not clockwise of the right edge.
            if (Cross(right - apex, nr - apex) >= 0)
            {
                // From apex (0, 0) with left (1, 1) and right (1, -1), a new right point (2, 3)
                // lies beyond the left edge (cross product 1 * 3 - 1 * 2 = 1), so (1, 1) becomes a
                // corner. A point still clockwise of the left edge only narrows the funnel.
                if (apex == right || Cross(left - apex, nr - apex) < 0) { right = nr; rightIndex = i; }
                else
                {
                    // The right edge crossed the left one: the left point is a corner.
                    AddInner(left, leftIndex, path);
                    apex = left; apexIndex = leftIndex;
                    right = apex; rightIndex = apexIndex;
                    // The loop's increment resumes the scan at the portal after the new apex;
                    // those already passed must be tested again from there.
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(left - apex, nl - apex) <= 0)
            {
                if (apex == left || Cross(right - apex, nl - apex) > 0) { left = nl; leftIndex = i; }
                else
                {
                    AddInner(right, rightIndex, path);
                    apex = right; apexIndex = rightIndex;
                    left = apex; leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        _ = endRect; _ = mesh;
    }

    /// <summary>
    /// Portal count of the running Funnel call, set before its loop, so that AddInner can tell the
    /// end point's index from a portal's.
    /// </summary>
    private int _funnelCount;

    private void AddInner(Vector2 p, int portalIndex, NavPath path)
    {
        // -1 is the stretch's start and count its end: both are added by the caller.
        if (portalIndex < 0 || portalIndex >= _funnelCount) return;
        // The height comes from the rectangle that the path leaves through this portal, as
        // EmitCorners stored it; the funnel itself works only in X and Z.
        int rect = _portalRect[portalIndex];
        path.AddCornerDistinct(new Vector3(p.X, _mesh.HeightInRect(rect, p.X, p.Y), p.Y));
    }
}
