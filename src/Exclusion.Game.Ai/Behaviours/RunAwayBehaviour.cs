using System.Collections;
using System.Reflection;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

/// <summary>
/// A scripted escape, not a brain behaviour: when the player enters <see cref="trigger"/>, the
/// creature shows itself, waits a moment, runs along <see cref="waypoints"/> in order and
/// disappears. It runs once in the component's life.
/// </summary>
public sealed class RunAwayBehaviour : Component
{
    public static readonly int SpeedHash = Animator.StringToHash("Speed");

    public SceneEvent onBecomeVisible = new();
    public SceneEvent onStartRunAway = new();
    public SceneEvent onPathFinished = new();
    public float startRunDelay = 1f;
    /// <summary>The player-entry trigger whose event starts the run (any component with an <c>onPlayerEnter</c> scene event).</summary>
    public Component? trigger;
    public List<SceneObject> waypoints = new();

    /// <summary>
    /// A waypoint counts as reached within the agent's stopping distance, and never closer than
    /// this: an agent stops a hair short of (or, without braking, a little past) its destination,
    /// and a waypoint placed above the ground is never met exactly.
    /// </summary>
    public const float MinimumReach = 0.25f;

    private Routine? _moveRoutine;
    private Animator? _animator;
    private NavMeshAgent? _agent;
    private SceneEvent? _triggerEvent;
    private Action? _onPlayerEnter;
    private readonly WaitSeconds _wait = new(0);

    /// <summary>The run, once started; never started twice.</summary>
    public Routine? moveRoutine => _moveRoutine;

    protected override void OnEnable()
    {
        _triggerEvent = PlayerEntryEventOf(trigger);
        if (_triggerEvent == null)
        {
            if (trigger != null)
                Log.Error($"RunAwayBehaviour on '{SceneObject.Path}': its trigger ({trigger.GetType().Name} on '{trigger.SceneObject.Path}') has no onPlayerEnter event, so the creature never runs.");
            return;
        }
        _onPlayerEnter ??= OnPlayerEnter;
        _triggerEvent.AddListener(_onPlayerEnter);
    }

    protected override void OnDisable()
    {
        if (_triggerEvent != null && _onPlayerEnter != null) _triggerEvent.RemoveListener(_onPlayerEnter);
        _triggerEvent = null;
    }

    protected override void Start()
    {
        _animator = GetComponentInChildren<Animator>();
        _agent = GetComponent<NavMeshAgent>();
    }

    public void OnPlayerEnter()
    {
        if (_moveRoutine != null) return;
        _moveRoutine = StartRoutine(Move(), nameof(Move));
    }

    public IEnumerator Move()
    {
        onBecomeVisible.Invoke();
        _wait.Seconds = startRunDelay;
        yield return _wait;
        onStartRunAway.Invoke();
        // The start may come before the first frame: take the siblings now if need be.
        _agent ??= GetComponent<NavMeshAgent>();
        _animator ??= GetComponentInChildren<Animator>();
        if (_agent != null) _agent.AutoBraking = false;

        for (int i = 0; i < waypoints.Count; i++)
        {
            var point = waypoints[i];
            // A missing waypoint, or one the agent cannot head for, is passed rather than waited on for ever.
            if (point == null || point.IsDestroyed || _agent == null || !_agent.SetDestination(point.Transform.Position)) continue;
            float reach = MathF.Max(_agent.StoppingDistance, MinimumReach);
            while (CreatureMotion.HorizontalDistance(Transform.Position, point.Transform.Position) > reach)
            {
                _animator?.SetFloat(SpeedHash, _agent.Velocity.Length());
                yield return null;
            }
        }

        onPathFinished.Invoke();
        SceneObject.SetActive(false);
    }

    /// <summary>The trigger's player-entry event. Looked up by name so that any trigger component offering one will do.</summary>
    private static SceneEvent? PlayerEntryEventOf(Component? trigger)
    {
        if (trigger == null) return null;
        var type = trigger.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var name in PlayerEntryNames)
        {
            if (type.GetField(name, flags) is { } field && field.GetValue(trigger) is SceneEvent e) return e;
            if (type.GetProperty(name, flags) is { CanRead: true } prop && prop.GetIndexParameters().Length == 0
                && prop.GetValue(trigger) is SceneEvent p) return p;
        }
        return null;
    }

    private static readonly string[] PlayerEntryNames = ["onPlayerEnter", "OnPlayerEnter"];
}
