using Exclusion.Engine;

namespace Exclusion.Game.Monsters.AI;

/// <summary>How a monster picks its next patrol waypoint.</summary>
public enum WaypointMovementType
{
    Random = 0,
    Circular = 1,
    PingPong = 2,
}

/// <summary>
/// A patrol marker for the waypoint monster controller; only its position matters. Every waypoint
/// of the scene is listed in the scene's <see cref="WaypointRegistry"/>.
/// </summary>
public sealed class Waypoint : Component
{
    /// <summary>The waypoint registry of <paramref name="world"/>, created on first use.</summary>
    public static WaypointRegistry Registry(World world)
    {
        var registry = world.GetService<WaypointRegistry>();
        if (registry == null)
        {
            registry = new WaypointRegistry(world);
            world.SetService(registry);
        }
        return registry;
    }

    // A scene's objects come alive in file order, so a monster listed before its waypoints may collect the
    // registry before they are active: a waypoint that comes alive later joins it. Making sure the registry
    // exists also makes sure it hears the next scene load, which clears it.
    protected override void OnEnable() => Registry(W).Join(this);
}

/// <summary>
/// The scene's waypoints: every active <see cref="Waypoint"/>, collected on first use (and any that
/// come alive afterwards, in the order they do). Destroyed
/// entries drop out before every count or lookup; a finished scene load empties the list so that
/// the next use collects the new scene's waypoints.
/// </summary>
public sealed class WaypointRegistry
{
    private readonly World _world;
    private readonly List<Waypoint> _waypoints = new();
    private bool _built;

    internal WaypointRegistry(World world)
    {
        _world = world;
        world.Scenes.SceneLoaded += _ => Clear();
    }

    /// <summary>Number of live waypoints.</summary>
    public int WaypointsCount
    {
        get
        {
            Refresh();
            return _waypoints.Count;
        }
    }

    /// <summary>The waypoint at <paramref name="index"/>, or null when the index is outside 0 .. count-1.</summary>
    public Waypoint? GetWaypoint(int index)
    {
        Refresh();
        return index >= 0 && index < _waypoints.Count ? _waypoints[index] : null;
    }

    /// <summary>Lists a waypoint that became active after the list was collected.</summary>
    internal void Join(Waypoint waypoint)
    {
        if (_built && !_waypoints.Contains(waypoint)) _waypoints.Add(waypoint);
    }

    /// <summary>Forgets the list; the next use collects it again.</summary>
    public void Clear()
    {
        _waypoints.Clear();
        _built = false;
    }

    private void Refresh()
    {
        if (!_built)
        {
            _built = true;
            _world.FindObjectsOfType(_waypoints);
        }
        _waypoints.RemoveAll(static w => w == null || w.IsDestroyed);
    }
}
