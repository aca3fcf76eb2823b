using System.Numerics;

namespace Exclusion.Navigation;

/// <summary>Off-mesh links held by a mesh: extra edges of the path search between two points on the mesh.</summary>
public sealed partial class NavMesh
{
    private readonly List<LinkEntry> _links = new();
    private readonly Stack<int> _freeLinks = new();
    private int[] _linkHead = [];
    private readonly List<(int link, bool forward, int next)> _linkEdges = new();
    private bool _linkGraphDirty = true;

    internal struct LinkEntry
    {
        public bool Used, Mapped, Bidirectional, Activated;
        public Vector3 Start, End;     // as authored
        public Vector3 StartOnMesh, EndOnMesh;
        public int StartNode, EndNode;
        public int Area;
        public float CostOverride;
        public OffMeshLink? Owner;
    }

    /// <summary>
    /// Adds a link from <paramref name="start"/> to <paramref name="end"/>. Each end snaps to the
    /// nearest mesh point within reach; a link whose ends do not reach the mesh is kept but unused
    /// (<see cref="IsLinkConnected"/> says which). Returns the link's id.
    /// </summary>
    public int AddLink(Vector3 start, Vector3 end, bool bidirectional = true, int area = NavAreas.Jump, float costOverride = -1f, OffMeshLink? owner = null)
    {
        NavAreas.Check(area, "an off-mesh link");
        int id = _freeLinks.Count > 0 ? _freeLinks.Pop() : AddSlot();
        _links[id] = MapLink(new LinkEntry { Used = true, Activated = true, Start = start, End = end, Bidirectional = bidirectional, Area = area, CostOverride = costOverride, Owner = owner });
        _linkGraphDirty = true;
        return id;
    }

    /// <summary>Back to the mesh as built: no links, every area at cost 1 (a cached mesh taken for a new visit).</summary>
    internal void ResetForReuse()
    {
        _links.Clear();
        _freeLinks.Clear();
        _linkGraphDirty = true;
        Array.Fill(_areaCost, 1f);
    }

    private int AddSlot() { _links.Add(default); return _links.Count - 1; }

    public void UpdateLink(int id, Vector3 start, Vector3 end, bool bidirectional, int area, float costOverride, bool activated)
    {
        if (!IsLink(id)) return;
        NavAreas.Check(area, "an off-mesh link");
        var e = _links[id];
        e.Start = start; e.End = end; e.Bidirectional = bidirectional; e.Area = area; e.CostOverride = costOverride; e.Activated = activated;
        _links[id] = MapLink(e);
        _linkGraphDirty = true;
    }

    public void RemoveLink(int id)
    {
        if (!IsLink(id)) return;
        _links[id] = default;
        _freeLinks.Push(id);
        _linkGraphDirty = true;
    }

    public bool IsLinkConnected(int id) => IsLink(id) && _links[id].Mapped;
    public int LinkCount => _links.Count - _freeLinks.Count;
    internal int LinkSlots => _links.Count;
    internal bool IsLink(int id) => (uint)id < (uint)_links.Count && _links[id].Used;
    internal ref LinkEntry Link(int id) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_links)[id];

    private LinkEntry MapLink(LinkEntry e)
    {
        // Link ends are authored at the brink of a ledge or a gap, where erosion has pulled the mesh back.
        float reach = Settings.AgentRadius + 2 * CellSize + 0.5f;
        bool a = FindNearest(e.Start, reach, Settings.AgentHeight, float.MaxValue, NavAreas.AllAreas, out e.StartNode, out e.StartOnMesh);
        bool b = FindNearest(e.End, reach, Settings.AgentHeight, float.MaxValue, NavAreas.AllAreas, out e.EndNode, out e.EndOnMesh);
        e.Mapped = a && b;
        return e;
    }

    /// <summary>The link edges leaving a rectangle: (link id, forward, next edge).</summary>
    internal int FirstLinkEdge(int rect)
    {
        if (_linkGraphDirty) RebuildLinkGraph();
        return _linkHead.Length == 0 ? -1 : _linkHead[rect];
    }

    internal (int link, bool forward, int next) LinkEdge(int edge) => _linkEdges[edge];

    private void RebuildLinkGraph()
    {
        _linkGraphDirty = false;
        if (_linkHead.Length != Rects.Length) _linkHead = new int[Rects.Length];
        Array.Fill(_linkHead, -1);
        _linkEdges.Clear();
        for (int i = 0; i < _links.Count; i++)
        {
            var e = _links[i];
            if (!e.Used || !e.Mapped) continue;
            Add(NodeRect[e.StartNode], i, true);
            if (e.Bidirectional) Add(NodeRect[e.EndNode], i, false);
        }

        void Add(int rect, int link, bool forward)
        {
            _linkEdges.Add((link, forward, _linkHead[rect]));
            _linkHead[rect] = _linkEdges.Count - 1;
        }
    }
}
