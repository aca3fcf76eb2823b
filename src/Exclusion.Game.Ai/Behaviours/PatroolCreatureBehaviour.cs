using System.Collections;
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

public enum PatroolMode
{
    Forward = 0,
    Backward = 1,
    Random = 2,
}

/// <summary>
/// Walks the creature between its waypoints (forwards, backwards or at random) or, in random
/// mode, wanders within <see cref="randomPatroolRadius"/> of where it started, pausing now and
/// then at a point. The usual default behaviour. The current waypoint lives only in the routine, so
/// waypoint patrol starts again at the first point every time it becomes current.
/// </summary>
public sealed class PatroolCreatureBehaviour : CreatureBehaviour, IPreparableBehaviour, IRoutineUpdatableBehaviour, IDeinitializableBehaviour
{
    /// <summary>Probability of a pause after reaching a point, 0 to 1.</summary>
    public float stoppingChance = 0.3f;
    public float minStoppingTime = 1f;
    public float maxStoppingTime = 3f;
    /// <summary>Radius of random wandering around the starting point.</summary>
    public float randomPatroolRadius = 10f;
    public PatroolMode mode = PatroolMode.Forward;
    public List<Transform> patroolPoints = new();

    /// <summary>A random point is only taken when the mesh lies this close to it.</summary>
    private const float RandomPointReach = 15f;

    private Vector3 _initialPosition;
    private NavMeshAgent? _agent;
    private CreatureBrain? _brain;
    private readonly NavPath _path = new();
    private readonly WaitSeconds _pause = new(0);

    /// <summary>The creature's position when prepared: the centre of random wandering.</summary>
    public Vector3 initialPosition => _initialPosition;
    public NavMeshAgent? agent => _agent;
    public NavPath path => _path;
    public CreatureBrain? Owner => _brain;

    public void PrepareBehaviour()
    {
        ClampAuthoredValues();
        _initialPosition = Transform.Position;
        _brain = GetComponent<CreatureBrain>();
        _agent = GetComponent<NavMeshAgent>();

        // The waypoint objects themselves are moved onto the mesh, so every later distance test is on the ground.
        for (int i = 0; i < patroolPoints.Count; i++)
        {
            var point = patroolPoints[i];
            if (point == null || point.SceneObject.IsDestroyed) continue;
            if (CreatureMotion.SampleMesh(W, _agent, point.Position, CreatureMotion.Unlimited, out var onMesh))
                point.Position = onMesh;
        }
    }

    public void Deinitialize() => CreatureMotion.Stop(_agent);

    /// <summary>
    /// The waypoint after <paramref name="current"/> for the mode (the first one when there is no
    /// current point), or null when there are no waypoints left or the current one is not among them.
    /// Destroyed waypoints are dropped from the list for good.
    /// </summary>
    public Transform? GetNextPoint(Transform? current)
    {
        patroolPoints.RemoveAll(static p => p == null || p.SceneObject == null || p.SceneObject.IsDestroyed);
        int count = patroolPoints.Count;
        if (count == 0) return null;
        switch (mode)
        {
            case PatroolMode.Random:
                return patroolPoints[Random.Range(0, count)];
            case PatroolMode.Backward:
            {
                if (current == null) return patroolPoints[0];
                int index = IndexOf(current);
                return index < 0 ? null : patroolPoints[index == 0 ? count - 1 : index - 1];
            }
            case PatroolMode.Forward:
            {
                if (current == null) return patroolPoints[0];
                int index = IndexOf(current);
                return index < 0 ? null : patroolPoints[(index + 1) % count];
            }
            default:
                return null; // a mode outside the listed set matches nothing
        }
    }

    /// <summary>Picks a random reachable point near the start and plans the path to it into <see cref="path"/>.</summary>
    public bool SelectPoint()
    {
        var offset = Random.InsideUnitCircle * MathF.Max(0, randomPatroolRadius);
        var point = _initialPosition + new Vector3(offset.X, 0, offset.Y);
        if (!CreatureMotion.SampleMesh(W, _agent, point, RandomPointReach, out _)) return false;
        // The path goes to the point itself; a point off the mesh gives a partial path and is refused.
        return _agent != null && _agent.CalculatePath(point, _path) && _path.Status == NavMeshPathStatus.PathComplete;
    }

    public IEnumerator UpdateRoutine()
    {
        Transform? current = null;
        while (true)
        {
            yield return null;

            Vector3 goal;
            if (mode == PatroolMode.Random)
            {
                if (!SelectPoint()) { yield return null; continue; }
                _agent!.SetPath(_path);
                _agent.IsStopped = false;
                goal = _path.EndPosition;
            }
            else
            {
                current = GetNextPoint(current);
                if (current == null) { yield return null; continue; }
                goal = current.Position;
                // Waypoint patrol leaves the stop flag alone: a creature told to stay still stays still.
                if (_agent != null) _agent.Destination = goal;
            }

            while (!HasArrived(goal)) yield return null;

            float min = MathF.Max(0, minStoppingTime), max = MathF.Max(0, maxStoppingTime);
            if (stoppingChance > Random.Value)
            {
                _pause.Seconds = Random.Range(MathF.Min(min, max), MathF.Max(min, max));
                yield return _pause;
            }
        }
    }

    /// <summary>Close enough both along the path and in a straight line; a missing or disabled agent is always there.</summary>
    private bool HasArrived(Vector3 goal)
    {
        if (!CreatureMotion.IsEnabled(_agent)) return true;
        var a = _agent!;
        float arrival = MathF.Max(0.2f, MathF.Max(a.StoppingDistance * 1.2f, a.Radius * 1.2f));
        // An infinite remaining distance (nothing measured yet) is farther than any arrival distance.
        return !(a.RemainingDistance > arrival) && Vector3.Distance(Transform.Position, goal) <= arrival;
    }

    private int IndexOf(Transform point)
    {
        for (int i = 0; i < patroolPoints.Count; i++)
            if (ReferenceEquals(patroolPoints[i], point)) return i;
        return -1;
    }

    /// <summary>Negative pause times and radius mean nothing: they count as 0.</summary>
    private void ClampAuthoredValues()
    {
        minStoppingTime = MathF.Max(0, minStoppingTime);
        maxStoppingTime = MathF.Max(0, maxStoppingTime);
        randomPatroolRadius = MathF.Max(0, randomPatroolRadius);
    }
}
