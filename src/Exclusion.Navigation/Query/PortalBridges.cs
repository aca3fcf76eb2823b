namespace Exclusion.Navigation;

/// <summary>
/// The portals that are a bridge between two rectangles: the only way between the two parts of the
/// mesh they separate. A path that crosses such a portal and comes back across it could run along the
/// portal instead and be no longer, so a shortest path crosses a bridge only towards the goal's part;
/// the any-angle search skips every other bridge and with it whole dead-end branches (most of a maze).
/// Worked out once per mesh, over all rectangles whatever their area: whether a part holds the goal
/// does not depend on which areas a query may cross.
/// </summary>
internal sealed class PortalBridges
{
    // A depth-first walk over the rectangles: every bridge is one of its tree steps, and the part
    // beyond it is the subtree of the step's lower end, the rectangles numbered _enter[v] ≤ i < _leave[v].
    private readonly int[] _enter, _leave;
    // Per portal: -1 when it is not a bridge, else the lower end of its step, and whether the portal
    // leads down into that subtree (true) or up out of it (false).
    private readonly int[] _subtree;
    private readonly bool[] _into;

    public int BridgeCount { get; }

    public PortalBridges(NavRect[] rects, NavPortal[] portals)
    {
        int n = rects.Length;
        BuildNeighbours(rects, portals, out var start, out var neighbour, out var single);

        // Tarjan's bridges, walked without recursion (meshes may have many rectangles).
        _enter = new int[n];
        _leave = new int[n];
        var low = new int[n];
        var parent = new int[n];
        var bridgeAbove = new bool[n]; // the step from parent[v] down to v is a bridge
        var next = new int[n];
        var stack = new int[n];
        Array.Fill(_enter, -1);
        int clock = 0;
        for (int root = 0; root < n; root++)
        {
            if (_enter[root] >= 0) continue;
            int depth = 0;
            stack[depth++] = root;
            parent[root] = -1;
            _enter[root] = low[root] = clock++;
            next[root] = start[root];
            while (depth > 0)
            {
                int v = stack[depth - 1];
                if (next[v] < start[v + 1])
                {
                    int e = next[v]++;
                    int w = neighbour[e];
                    if (w == parent[v]) continue; // the pairs are kept once each, so this is the step itself
                    if (_enter[w] >= 0) { low[v] = Math.Min(low[v], _enter[w]); continue; }
                    parent[w] = v;
                    bridgeAbove[w] = single[e];
                    _enter[w] = low[w] = clock++;
                    next[w] = start[w];
                    stack[depth++] = w;
                    continue;
                }
                depth--;
                _leave[v] = clock;
                int p = parent[v];
                if (p < 0) continue;
                low[p] = Math.Min(low[p], low[v]);
                bridgeAbove[v] &= low[v] > _enter[p];
            }
        }

        _subtree = new int[portals.Length];
        _into = new bool[portals.Length];
        int bridges = 0;
        for (int r = 0; r < n; r++)
        {
            ref var rect = ref rects[r];
            for (int i = rect.PortalStart, end = rect.PortalStart + rect.PortalCount; i < end; i++)
            {
                int t = portals[i].To;
                bool down = t != r && parent[t] == r && bridgeAbove[t];
                bool up = t != r && parent[r] == t && bridgeAbove[r];
                _subtree[i] = down ? t : up ? r : -1;
                _into[i] = down;
                if (down || up) bridges++;
            }
        }
        BridgeCount = bridges;
    }

    /// <summary>Whether a shortest path to a goal in <paramref name="goalRect"/> may cross the portal.</summary>
    public bool MayCross(int portal, int goalRect)
    {
        int sub = _subtree[portal];
        if (sub < 0) return true;
        int g = _enter[goalRect];
        return (g >= _enter[sub] && g < _leave[sub]) == _into[portal];
    }

    /// <summary>
    /// Each rectangle's neighbours, once each whichever way the portals between them run
    /// (<paramref name="neighbour"/> from <paramref name="start"/>[r] to <paramref name="start"/>[r + 1]);
    /// <paramref name="single"/> marks the pairs joined by no more than one portal each way, the only
    /// ones that can be bridges.
    /// </summary>
    private static void BuildNeighbours(NavRect[] rects, NavPortal[] portals, out int[] start, out int[] neighbour, out bool[] single)
    {
        int n = rects.Length;
        // Every portal r → t is listed under r and under t; a count per listing tells the two ways apart.
        const int Back = 1 << 16;
        start = new int[n + 1];
        for (int r = 0; r < n; r++)
        {
            ref var rect = ref rects[r];
            for (int i = rect.PortalStart, end = rect.PortalStart + rect.PortalCount; i < end; i++)
            {
                if (portals[i].To == r) continue;
                start[r + 1]++;
                start[portals[i].To + 1]++;
            }
        }
        for (int r = 0; r < n; r++) start[r + 1] += start[r];
        var raw = new int[start[n]];
        var weight = new int[start[n]];
        var fill = (int[])start.Clone();
        for (int r = 0; r < n; r++)
        {
            ref var rect = ref rects[r];
            for (int i = rect.PortalStart, end = rect.PortalStart + rect.PortalCount; i < end; i++)
            {
                int t = portals[i].To;
                if (t == r) continue;
                raw[fill[r]] = t; weight[fill[r]++] = 1;
                raw[fill[t]] = r; weight[fill[t]++] = Back;
            }
        }

        // Merge each rectangle's repeats in place.
        var slot = new int[n];
        Array.Fill(slot, -1);
        neighbour = new int[start[n]];
        var counts = new int[start[n]];
        int write = 0;
        for (int r = 0; r < n; r++)
        {
            int from = start[r], to = start[r + 1];
            start[r] = write;
            for (int k = from; k < to; k++)
            {
                int t = raw[k];
                if (slot[t] < 0) { slot[t] = write; neighbour[write] = t; counts[write++] = 0; }
                counts[slot[t]] += weight[k];
            }
            for (int k = start[r]; k < write; k++) slot[neighbour[k]] = -1;
        }
        start[n] = write;
        single = new bool[write];
        for (int k = 0; k < write; k++) single[k] = (counts[k] & (Back - 1)) <= 1 && counts[k] / Back <= 1;
    }
}
