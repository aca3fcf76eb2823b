using System.Collections;
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Ai.Decorations;
using Exclusion.Game.Ai.Sensors;
using Exclusion.Navigation;

namespace Exclusion.Game.Monsters.AI;

/// <summary>
/// A monster that walks the navigation mesh on its own, without a creature brain: it patrols the
/// waypoints, attacks what its sight sensor reports, searches where it lost sight of its target,
/// checks the sounds it hears and flees to the farthest waypoint when its body's health runs low.
/// Exactly one top-level routine is its current action; every decision stops all of the
/// controller's routines and starts the next one (<see cref="StartAction"/>). This half holds the
/// movement and the reactions to the senses; the attack is in MonsterAI.Attack.cs.
/// </summary>
public sealed partial class MonsterAI : Component
{
    public bool canAttack = true;
    public float initialSpeed;
    public int currentWaypoint;
    public int indexDirection = 1;
    public WaypointMovementType movementType = WaypointMovementType.Random;
    public int moveAfterInvisibleMinCount = 2;
    public int moveAfterInvisibleMaxCount = 4;
    public float moveAfterInvisibleMinTime = 0.5f;
    public float moveAfterInvisibleMaxTime = 0.5f;
    /// <summary>Raised when an attack swing starts.</summary>
    public SceneEvent onHit = new();
    public float minPatroolDelay = 1f;
    public float presuitEndDelay = 2f;
    public float invisibleStoppingDistance = 0.2f;
    public float visibleStoppingDistance = 2.5f;
    public float maxPatroolDelay = 5f;
    public bool retreatAfterHit = true;
    public float damageDelay = 0.2f;
    public float damage;
    public float patroolingVariation = 1f;
    public float presuitAdditionalSpeed = 2f;
    public float pursuitVariation = 4f;
    public float retreatMinTime = 1f;
    public float retreatMaxTime = 3f;
    public float attackDistance = 1f;
    public float resumeMovingAfterAttackTime = 1f;
    /// <summary>Body health (in the body's own units) under which the monster flees.</summary>
    public float panicHealth = 30f;
    public float minimumAttackDelay = 2f;
    /// <summary>This monster's own patrol waypoints; when there are any they replace the scene's for patrol choices.</summary>
    public List<Waypoint> localWaypoints = new();
    public bool runningAway;
    public NavMeshAgent? agent;
    public Routine? currentAction;
    public Destructable? destructable;
    public VisualSensor? visualSensor;

    private AudioSensor? _hearing;
    private TouchSensor? _touch;
    private DamageSensor? _attackerSensor;
    private Action<float, Vector3>? _onBodyDamage;
    private Action<VisualSensorDataProvider>? _onBecomeVisible, _onBecomeInvisible;
    private Action<AudioSensorDataProvider>? _onHear;
    private Action<TouchSensorDataProvider>? _onTouch;
    private Action<DamageSensorDataProvider>? _onAttacker;
    private readonly NavPath _pathQuery = new();
    private int _actionCount;
    private bool _reportedNoAgent;

    private double Now => Time.Time;
    private WaypointRegistry Registry => Waypoint.Registry(W);

    protected override void Awake()
    {
        _onBodyDamage = OnDamage;
        _onBecomeVisible = OnBecomeVisible;
        _onBecomeInvisible = OnBecomeInvisible;
        _onHear = OnHearSomething;
        _onTouch = OnTouch;
        _onAttacker = OnDamage;
    }

    protected override void OnEnable()
    {
        agent = GetComponent<NavMeshAgent>();
        if (agent == null)
        {
            // Everything this controller does is walking; without legs it stays inert rather than half-working.
            if (!_reportedNoAgent) Log.Error($"MonsterAI on '{SceneObject.Path}' has no NavMeshAgent on its object, so it does nothing.");
            _reportedNoAgent = true;
            return;
        }
        agent.Enabled = true;
        initialSpeed = agent.Speed;

        destructable = GetComponent<Destructable>();
        destructable?.OnDamage.AddListener(_onBodyDamage!);

        // The children's own activation comes after this object's when the monster appears, so they still count as
        // inactive here: look at them all.
        visualSensor = GetComponentInChildren<VisualSensor>(includeInactive: true);
        if (visualSensor != null)
        {
            visualSensor.OnBecomeVisible.AddListener(_onBecomeVisible!);
            visualSensor.OnBecomeInvisible.AddListener(_onBecomeInvisible!);
        }

        _hearing = GetComponentInChildren<AudioSensor>(includeInactive: true);
        _hearing?.OnDetected.AddListener(_onHear!);
        _touch = GetComponentInChildren<TouchSensor>(includeInactive: true);
        _touch?.OnTouchStart.AddListener(_onTouch!);
        _attackerSensor = GetComponent<DamageSensor>();
        _attackerSensor?.OnDamage.AddListener(_onAttacker!);

        StartPatrol();
    }

    protected override void OnDisable()
    {
        currentAction = null;
        if (agent != null && !agent.IsDestroyed) agent.Enabled = false;
        destructable?.OnDamage.RemoveListener(_onBodyDamage!);
        if (visualSensor != null)
        {
            visualSensor.OnBecomeVisible.RemoveListener(_onBecomeVisible!);
            visualSensor.OnBecomeInvisible.RemoveListener(_onBecomeInvisible!);
        }
        _hearing?.OnDetected.RemoveListener(_onHear!);
        _touch?.OnTouchStart.RemoveListener(_onTouch!);
        _attackerSensor?.OnDamage.RemoveListener(_onAttacker!);
        _hearing = null;
        _touch = null;
        _attackerSensor = null;
        StopAllRoutines();
    }

    // ---- the current action ------------------------------------------------------------------

    /// <summary>Stops every routine of the controller, starts <paramref name="routine"/> and makes it the current action.</summary>
    public Routine StartAction(IEnumerator routine)
    {
        StopAllRoutines();
        // The routine runs to its first wait at once and may decide again on the spot; the newest decision stays current.
        var mark = ++_actionCount;
        var started = StartRoutine(routine, ActionName(routine));
        if (mark == _actionCount) currentAction = started;
        return started;
    }

    private static readonly Dictionary<Type, string> ActionNames = new();

    /// <summary>The routine's method name ("Patrool", "MoveToPoint" …), so that logs and tests can tell the actions apart.</summary>
    private static string ActionName(IEnumerator routine)
    {
        var type = routine.GetType();
        if (ActionNames.TryGetValue(type, out var name)) return name;
        // Iterator classes are called "<Method>d__N".
        var full = type.Name;
        var end = full.IndexOf('>');
        name = full.StartsWith('<') && end > 1 ? full[1..end] : full;
        ActionNames[type] = name;
        return name;
    }

    /// <summary>The monster's resting state: the endless simple patrol.</summary>
    private void StartPatrol() => StartAction(Patrool(-1f, null, true, false));

    // ---- patrol and walking --------------------------------------------------------------------

    /// <summary>
    /// Patrols for <paramref name="time"/> seconds (below 0: for ever), leg after leg, attacking a
    /// target that is in sight at the start of a leg unless fleeing. A simple patrol walks at the
    /// agent's own speed and pauses before every leg; otherwise it runs without pauses.
    /// </summary>
    public IEnumerator Patrool(float time, Action? onEnd, bool simplePatrool, bool forceRandom)
    {
        if (agent != null) agent.Speed = initialSpeed + (simplePatrool ? 0f : presuitAdditionalSpeed);
        var endTime = Now + time;
        while (time < 0 || (time > 0 && Now < endTime))
        {
            if (visualSensor != null && !visualSensor.IsDestroyed && visualSensor.VisibleCount >= 1 && !runningAway)
            {
                var seen = visualSensor.GetVisible(0);
                if (seen != null) Attack(seen);
                onEnd?.Invoke();
                yield break;
            }
            if (Registry.WaypointsCount == 0) { yield return null; continue; }
            var waypoint = GetNextWaypoint(forceRandom);
            if (waypoint == null) { yield return null; continue; }
            if (simplePatrool) yield return new WaitSeconds(Random.Range(minPatroolDelay, maxPatroolDelay));

            var r = Random.Range(-100, 100);
            yield return StartRoutine(MoveToPoint(waypoint.Transform.Position, attackDistance,
                () => MathF.Sin((float)Now + r) * MathF.Min(0.1f * RemainingDistance, patroolingVariation),
                null, time), nameof(MoveToPoint));
            yield return null;
        }
        onEnd?.Invoke();
    }

    /// <summary>
    /// Walks to <paramref name="point"/> until within <paramref name="stopingDistance"/> of it, the path
    /// breaks, or <paramref name="maxTime"/> (when above 0) runs out; <paramref name="onReached"/> runs
    /// whenever the walk is over, reached or not.
    /// </summary>
    public IEnumerator MoveToPoint(Vector3 point, float stopingDistance, Func<float>? variation, Action? onReached, float maxTime)
    {
        if (agent == null) { onReached?.Invoke(); yield break; }
        agent.IsStopped = false;
        agent.SetDestination(point);
        var endTime = Now + maxTime;
        if (!HasCompletePath(point))
        {
            onReached?.Invoke();
            yield break;
        }
        while (true)
        {
            if (Vector3.Distance(Transform.Position, point) <= stopingDistance
                || agent.PathStatus != NavMeshPathStatus.PathComplete
                || (maxTime > 0 && Now >= endTime)
                || HasComeToRest(stopingDistance))
            {
                onReached?.Invoke();
                yield break;
            }
            Variate(variation);
            yield return null;
        }
    }

    /// <summary>
    /// The agent stands at the end of its path, held off by its own stopping distance. The sight
    /// handlers set that distance to 2.5 by default, farther than a walk's arrival distance: without
    /// this the walk that follows (a flight, say) would wait there for ever.
    /// </summary>
    private bool HasComeToRest(float stopingDistance) =>
        agent != null && agent.HasPath && !agent.IsStopped && agent.StoppingDistance > stopingDistance
        && agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity.LengthSquared() < 1e-4f;

    /// <summary>One frame of sideways weaving, kept on the mesh.</summary>
    public void Variate(Func<float>? variation)
    {
        if (variation == null || agent == null) return;
        var velocity = agent.Velocity;
        if (velocity.LengthSquared() < 1e-8f) return; // standing still: there is no side to weave to
        var side = Vector3.Normalize(Vector3.Cross(Transform.Up, velocity));
        var offset = side * variation() * Time.DeltaTime;
        if (offset.LengthSquared() < 1e-12f) return;
        var nav = World?.GetService<NavigationSystem>();
        if (nav == null) return;
        if (!nav.Raycast(Transform.Position + offset, agent.NextPosition, out _, NavAreas.AllAreas)) agent.Move(offset);
    }

    private float RemainingDistance => agent?.RemainingDistance ?? 0f;

    /// <summary>Whether the mesh has a complete path from the monster to <paramref name="point"/>.</summary>
    private bool HasCompletePath(Vector3 point)
    {
        var nav = World?.GetService<NavigationSystem>();
        return nav != null
            && nav.CalculatePath(Transform.Position, point, NavAreas.AllAreas, _pathQuery)
            && _pathQuery.Status == NavMeshPathStatus.PathComplete;
    }

    // ---- waypoint choice -----------------------------------------------------------------------

    /// <summary>The next patrol waypoint in this monster's order (or a random one when forced), or null.</summary>
    public Waypoint? GetNextWaypoint(bool forceRandom)
    {
        if (forceRandom) return GetRandomWaypoint();
        DropDeadLocalWaypoints();
        var local = localWaypoints.Count > 0;
        var count = local ? localWaypoints.Count : Registry.WaypointsCount;
        switch (movementType)
        {
            case WaypointMovementType.Random:
                return GetRandomWaypoint();
            case WaypointMovementType.Circular:
                currentWaypoint = currentWaypoint + 1 < count ? currentWaypoint + 1 : 0;
                break;
            case WaypointMovementType.PingPong:
                currentWaypoint += indexDirection;
                if (currentWaypoint < 0)
                {
                    currentWaypoint = 1;
                    indexDirection = 1;
                }
                else if (currentWaypoint >= count)
                {
                    currentWaypoint -= 2;
                    indexDirection = -1;
                }
                break;
            default:
                return null;
        }
        if (!local) return Registry.GetWaypoint(currentWaypoint);
        // Ping-pong over fewer than two waypoints leaves the index outside the list: no waypoint then.
        return currentWaypoint >= 0 && currentWaypoint < localWaypoints.Count ? localWaypoints[currentWaypoint] : null;
    }

    /// <summary>A uniformly chosen waypoint of the list in use, or null when there is none.</summary>
    public Waypoint? GetRandomWaypoint()
    {
        DropDeadLocalWaypoints();
        if (localWaypoints.Count > 0) return localWaypoints[Random.Range(0, localWaypoints.Count)];
        var registry = Registry;
        return registry.GetWaypoint(Random.Range(0, registry.WaypointsCount));
    }

    private void DropDeadLocalWaypoints() => localWaypoints.RemoveAll(static w => w == null || w.IsDestroyed);

    // ---- reactions to the senses and the body ---------------------------------------------------

    /// <summary>The sight sensor sees <paramref name="provider"/>: flee when weak, attack otherwise (even while fleeing).</summary>
    public void OnBecomeVisible(VisualSensorDataProvider provider)
    {
        if (agent != null) agent.StoppingDistance = visibleStoppingDistance;
        if (destructable != null && AtOrBelowPanic(destructable.HealthAmount))
        {
            if (!runningAway) StartAction(RunAway(provider));
            return;
        }
        Attack(provider);
    }

    /// <summary>The sight sensor lost <paramref name="provider"/>: search for it, unless fleeing.</summary>
    public void OnBecomeInvisible(VisualSensorDataProvider provider)
    {
        if (runningAway) return;
        if (agent != null) agent.StoppingDistance = invisibleStoppingDistance;
        StartAction(OnInvisible(provider));
    }

    /// <summary>
    /// Keeps heading for the lost target for <see cref="presuitEndDelay"/> seconds, then walks to
    /// where it was at that moment and makes a few short random legs before patrolling again.
    /// </summary>
    public IEnumerator OnInvisible(SensorDataProvider provider)
    {
        var start = Now;
        while (Now - start < presuitEndDelay)
        {
            if (IsGone(provider)) break;
            agent?.SetDestination(provider.Transform.Position);
            yield return null;
        }
        // A target that no longer exists leaves nowhere to search.
        if (IsGone(provider)) { StartPatrol(); yield break; }
        var lastSeen = provider.Transform.Position;
        if (!HasCompletePath(lastSeen)) { StartPatrol(); yield break; }
        StartAction(MoveToPoint(lastSeen, attackDistance, null, () => StartAction(MoveAround(StartPatrol)), 0f));
    }

    /// <summary>Two or three (by default) short patrol legs towards random waypoints, then <paramref name="onEnd"/>.</summary>
    public IEnumerator MoveAround(Action? onEnd)
    {
        var legs = Random.Range(moveAfterInvisibleMinCount, moveAfterInvisibleMaxCount);
        for (int i = 0; i < legs; i++)
        {
            var t = Random.Range(moveAfterInvisibleMinTime, moveAfterInvisibleMaxTime);
            yield return StartRoutine(Patrool(t, null, true, true), nameof(Patrool));
        }
        onEnd?.Invoke();
    }

    /// <summary>The hearing sensor heard <paramref name="provider"/>: flee when weak, otherwise go and look.</summary>
    public void OnHearSomething(AudioSensorDataProvider provider)
    {
        if (destructable != null && BelowPanic(destructable.HealthAmount))
        {
            StartAction(RunAway(provider));
            return;
        }
        if (runningAway) return;
        var heardAt = provider.Transform.Position;
        if (!HasCompletePath(heardAt)) { StartPatrol(); return; }
        StartAction(MoveToPoint(heardAt, attackDistance, null, StartPatrol, 0f));
    }

    /// <summary>The body lost health: at none the controller switches itself off; under the panic level the monster flees.</summary>
    public void OnDamage(float damage, Vector3 direction)
    {
        if (destructable == null) return;
        var health = destructable.HealthAmount;
        if (Approximately(health, 0f))
        {
            Enabled = false;
            return;
        }
        if (BelowPanic(health)) StartAction(RunAway(null));
    }

    /// <summary>
    /// Panic flight to the scene waypoint farthest from the monster, measuring one waypoint per frame
    /// first; arriving ends the panic. <paramref name="from"/> plays no part.
    /// </summary>
    public IEnumerator RunAway(SensorDataProvider? from)
    {
        runningAway = true;
        var bestDistance = float.MinValue;
        Waypoint? best = null;
        var registry = Registry;
        for (int i = 0; i < registry.WaypointsCount; i++)
        {
            var waypoint = registry.GetWaypoint(i);
            if (waypoint == null) continue;
            var distance = Vector3.Distance(Transform.Position, waypoint.Transform.Position);
            if (distance > bestDistance)
            {
                bestDistance = distance;
                best = waypoint;
            }
            yield return null;
        }
        // With no waypoint in the scene there is nowhere to run: the monster stays put, still panicking.
        if (best == null || best.IsDestroyed) yield break;
        StartAction(MoveToPoint(best.Transform.Position, attackDistance, null, EndFlight, 0f));
    }

    private void EndFlight()
    {
        runningAway = false;
        StartPatrol();
    }

    /// <summary>Turns on the spot about the world's up axis at <paramref name="speed"/> degrees per second for <paramref name="time"/> seconds.</summary>
    public IEnumerator LookAround(float speed, float time, Action? onFihish)
    {
        var start = Now;
        while (Now - start < time)
        {
            Transform.Rotate(new Vector3(0, speed * Time.DeltaTime, 0), worldSpace: true);
            yield return null;
        }
        onFihish?.Invoke();
    }

    /// <summary>A one-second look to a random side (or none), run beside the current action.</summary>
    public void FullLookAround(Action? onEnd)
    {
        var direction = Math.Clamp(Random.Range(-100, 100), -1, 1);
        StartRoutine(LookAround(direction * 190f, 1f, onEnd), nameof(LookAround));
    }

    // The body keeps its health in percent, so an amount meant to be 30 reads back as 30.000002:
    // the panic level counts as reached within rounding error, for both kinds of test.
    private bool AtOrBelowPanic(float health) => health <= panicHealth || Approximately(health, panicHealth);
    private bool BelowPanic(float health) => health < panicHealth && !Approximately(health, panicHealth);

    private static bool IsGone(Component? c) => c == null || c.IsDestroyed || c.SceneObject.IsDestroyed;

    /// <summary>Float equality within rounding error, relative for large values.</summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
