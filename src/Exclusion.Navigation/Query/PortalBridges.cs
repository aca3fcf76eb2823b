namespace Exclusion.Navigation;

/// <summary>
/// The portals that are a bridge between two rectangles: the only way between the two parts of the
/// mesh they separate. A path that crosses such a portal and comes back across it could run along the
/// portal instead and be no longer, so a shortest path crosses a bridge only towards the goal's part;
/// the searches skip every other bridge and with it whole dead-end branches (most of a maze).
/// Worked out once per mesh, over all rectangles whatever their area: whether a part holds the goal
/// does not depend on which areas a query may cross.
/// </summary>
internal sealed class PortalBridges
{
    // Per rectangle: its part (rectangles joined other than by bridges). The parts and the bridges
    // between them form a forest; a part's subtree is the parts numbered from _enter to _leave.
    private readonly int[] _partOf;
    private readonly int[] _enter, _leave;
    // Per portal: -1 when it is not a bridge, else the part whose subtree lies on one side of it, and
    // whether the portal leads into that subtree (true) or out of it (false).
    private readonly int[] _subtree;
    private readonly bool[] _into;

    public int BridgeCount { get; }

    public PortalBridges(NavRect[] rects, NavPortal[] portals)
    {
        int n = rects.Length;
        var neighbours = SimpleNeighbours(rects, portals, out var single);
        var isBridge = FindBridges(n, neighbours, single);

        // Parts: flood over the joins that are not bridges.
        _partOf = new int[n];
        Array.Fill(_partOf, -1);
        int parts = 0;
        var stack = new Stack<int>();
        for (int r = 0; r < n; r++)
        {
            if (_partOf[r] >= 0) continue;
            _partOf[r] = parts;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int a = stack.Pop();
                foreach (int b in neighbours[a])
                    if (_partOf[b] < 0 && !isBridge.Contains(Key(a, b))) { _partOf[b] = parts; stack.Push(b); }
            }
            parts++;
        }

        // The forest of parts: number each tree depth first so a subtree is a range.
        var partNeighbours = new List<int>[parts];
        for (int p = 0; p < parts; p++) partNeighbours[p] = [];
        foreach (long key in isBridge)
        {
            int a = _partOf[(int)(key >> 32)], b = _partOf[(int)(key & 0xFFFFFFFF)];
            partNeighbours[a].Add(b); partNeighbours[b].Add(a);
        }
        _enter = new int[parts];
        _leave = new int[parts];
        var parent = new int[parts];
        Array.Fill(parent, -2);
        int clock = 0;
        var walk = new Stack<(int part, int next)>();
        for (int root = 0; root < parts; root++)
        {
            if (parent[root] != -2) continue;
            parent[root] = -1;
            _enter[root] = clock++;
            walk.Push((root, 0));
            while (walk.Count > 0)
            {
                var (p, next) = walk.Pop();
                if (next < partNeighbours[p].Count)
                {
                    walk.Push((p, next + 1));
                    int c = partNeighbours[p][next];
                    if (parent[c] != -2) continue;
                    parent[c] = p;
                    _enter[c] = clock++;
                    walk.Push((c, 0));
                }
                else _leave[p] = clock;
            }
        }

        _subtree = new int[portals.Length];
        _into = new bool[portals.Length];
        Array.Fill(_subtree, -1);
        int bridges = 0;
        for (int r = 0; r < n; r++)
        {
            ref var rect = ref rects[r];
            for (int i = rect.PortalStart, end = rect.PortalStart + rect.PortalCount; i < end; i++)
            {
                int t = portals[i].To;
                if (!isBridge.Contains(Key(r, t))) continue;
                int from = _partOf[r], to = _partOf[t];
                bool down = parent[to] == from;
                _subtree[i] = down ? to : from;
                _into[i] = down;
                bridges++;
            }
        }
        BridgeCount = bridges;
    }

    /// <summary>Whether a shortest path to a goal in <paramref name="goalRect"/> may cross the portal.</summary>
    public bool MayCross(int portal, int goalRect)
    {
        int sub = _subtree[portal];
        if (sub < 0) return true;
        int g = _enter[_partOf[goalRect]];
        return (g >= _enter[sub] && g < _leave[sub]) == _into[portal];
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Each rectangle's neighbours, once each whichever way the portals run; <paramref name="single"/>
    /// holds the pairs joined by no more than one portal each way (only those can be bridges).
    /// </summary>
    private static List<int>[] SimpleNeighbours(NavRect[] rects, NavPortal[] portals, out HashSet<long> single)
    {
        var count = new Dictionary<long, (int up, int down)>();
        for (int r = 0; r < rects.Length; r++)
        {
            ref var rect = ref rects[r];
            for (int i = rect.PortalStart, end = rect.PortalStart + rect.PortalCount; i < end; i++)
            {
                int t = portals[i].To;
                if (t == r) continue;
                long key = Key(r, t);
                count.TryGetValue(key, out var c);
                count[key] = r < t ? (c.up + 1, c.down) : (c.up, c.down + 1);
            }
        }
        var neighbours = new List<int>[rects.Length];
        for (int r = 0; r < rects.Length; r++) neighbours[r] = [];
        single = [];
        foreach (var (key, c) in count)
        {
            int a = (int)(key >> 32), b = (int)(key & 0xFFFFFFFF);
            neighbours[a].Add(b); neighbours[b].Add(a);
            if (c.up <= 1 && c.down <= 1) single.Add(key);
        }
        return neighbours;
    }

    /// <summary>Tarjan's bridges of the simple graph, walked without recursion (meshes may have many rectangles).</summary>
    private static HashSet<long> FindBridges(int n, List<int>[] neighbours, HashSet<long> single)
    {
        var bridges = new HashSet<long>();
        var order = new int[n];
        var low = new int[n];
        Array.Fill(order, -1);
        int clock = 0;
        var walk = new Stack<(int v, int parent, int next)>();
        for (int root = 0; root < n; root++)
        {
            if (order[root] >= 0) continue;
            order[root] = low[root] = clock++;
            walk.Push((root, -1, 0));
            while (walk.Count > 0)
            {
                var (v, parent, next) = walk.Pop();
                if (next < neighbours[v].Count)
                {
                    walk.Push((v, parent, next + 1));
                    int w = neighbours[v][next];
                    if (w == parent) continue;
                    if (order[w] >= 0) { low[v] = Math.Min(low[v], order[w]); continue; }
                    order[w] = low[w] = clock++;
                    walk.Push((w, v, 0));
                }
                else if (parent >= 0)
                {
                    low[parent] = Math.Min(low[parent], low[v]);
                    if (low[v] > order[parent] && single.Contains(Key(parent, v))) bridges.Add(Key(parent, v));
                }
            }
        }
        return bridges;
    }
}
