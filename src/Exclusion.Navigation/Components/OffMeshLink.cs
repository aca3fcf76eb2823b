using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Navigation;

/// <summary>
/// A jump, climb or gap an agent may cross between two points that the walkable ground does not
/// join. Agents cross it by themselves unless a component of theirs takes over (see
/// <see cref="IOffMeshLinkTraverser"/>). The link follows its transforms when they move.
/// </summary>
public sealed class OffMeshLink : Component
{
    [Authored, SceneName("startTransform")] public Transform? StartTransform { get; set; }
    [Authored, SceneName("endTransform")] public Transform? EndTransform { get; set; }
    [Authored, SceneName("biDirectional")] public bool Bidirectional { get; set; } = true;
    [Authored, SceneName("area")] public int Area { get; set; } = NavAreas.Jump;
    /// <summary>Cost per metre of crossing; zero or less uses the area's cost.</summary>
    [Authored, SceneName("costOverride")] public float CostOverride { get; set; } = -1f;
    [Authored, SceneName("activated")] public bool Activated { get; set; } = true;

    /// <summary>The link's id in the current mesh, or -1 while it is not registered.</summary>
    internal int LinkId = -1;
    internal int MeshVersion = -1;
    internal int StartVersion = -1, EndVersion = -1;
    internal Transform? LastStart, LastEnd;
    internal bool LastBidirectional, LastActivated;
    internal int LastArea;
    internal float LastCost;

    /// <summary>True while both ends reach the navigation mesh, so paths may use the link.</summary>
    public bool IsConnected => World?.GetService<NavigationSystem>() is { } nav && nav.IsLinkConnected(this);

    public Vector3 StartPosition => StartTransform?.Position ?? Transform.Position;
    public Vector3 EndPosition => EndTransform?.Position ?? Transform.Position;

    protected override void OnEnable() => World?.GetService<NavigationSystem>()?.RegisterLink(this);
    protected override void OnDisable() => World?.GetService<NavigationSystem>()?.UnregisterLink(this);
}

/// <summary>
/// Marks a component that crosses off-mesh links for its agent (an animated jump, a climb). An
/// agent with one on its object stops at each link and reports it in
/// <see cref="NavMeshAgent.CurrentOffMeshLinkData"/> until <see cref="NavMeshAgent.CompleteOffMeshLink"/>.
/// </summary>
public interface IOffMeshLinkTraverser;

/// <summary>The off-mesh link an agent is on or will reach next, with the ends in the direction of travel.</summary>
public readonly struct OffMeshLinkData
{
    internal OffMeshLinkData(OffMeshLink? link, Vector3 start, Vector3 end, bool activated)
    {
        Valid = true; OffMeshLink = link; StartPosition = start; EndPosition = end; Activated = activated;
    }

    public bool Valid { get; }
    public bool Activated { get; }
    /// <summary>Where the agent enters the link.</summary>
    public Vector3 StartPosition { get; }
    /// <summary>Where the agent leaves the link (the far side).</summary>
    public Vector3 EndPosition { get; }
    /// <summary>The link component; none for links added to the mesh from code.</summary>
    public OffMeshLink? OffMeshLink { get; }
    public Transform? StartTransform => OffMeshLink?.StartTransform;
    public Transform? EndTransform => OffMeshLink?.EndTransform;
    public SceneObject? LinkObject => OffMeshLink?.SceneObject;
}
