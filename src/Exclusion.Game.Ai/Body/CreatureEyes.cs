using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Ai;

/// <summary>
/// Keeps line of sight to the targets inside the creature's sight volume (this object's trigger
/// collider). A target counts as visible from its first frame of clear sight and is lost only after
/// it has been out of sight, blocked or outside the volume, for more than <see cref="lostOfTrackPerioud"/>.
/// </summary>
public sealed class CreatureEyes : Component, ITriggerEnter, ITriggerExit
{
    /// <summary>How long a target may stay out of sight before it counts as lost, seconds.</summary>
    public float lostOfTrackPerioud = 2f;
    /// <summary>What blocks the line of sight.</summary>
    public LayerMask visibilityBlockingMask = LayerMask.Everything;
    /// <summary>Origin of the sight rays (the eye point). Without it the eyes see nothing.</summary>
    public Transform? raycastPosition;

    private readonly HashSet<CreatureTarget> _available = new();
    private readonly HashSet<CreatureTarget> _visible = new();
    private readonly Dictionary<CreatureTarget, float> _outOfSight = new();
    private readonly List<CreatureTarget> _targetsToRemove = new();
    // Handlers of the two events may change what is in range: each pass walks a copy.
    private readonly List<CreatureTarget> _pass = new();

    public event Action<CreatureTarget>? OnEnemySpotted;
    public event Action<CreatureTarget>? OnEnemyLost;

    /// <summary>Targets whose collider is inside the sight volume.</summary>
    public IReadOnlyCollection<CreatureTarget> availableTargets => _available;
    /// <summary>Targets currently considered visible.</summary>
    public IReadOnlyCollection<CreatureTarget> visibleTargets => _visible;
    /// <summary>How long each target has been continuously out of sight.</summary>
    public IReadOnlyDictionary<CreatureTarget, float> lostOfSightPerioud => _outOfSight;

    public bool IsVisible(CreatureTarget target) => target != null && _visible.Contains(target);

    public void OnTriggerEnter(Collider other)
    {
        var target = other.SceneObject.GetComponent<CreatureTarget>();
        if (target != null) _available.Add(target);
    }

    public void OnTriggerExit(Collider other)
    {
        var target = other.SceneObject.GetComponent<CreatureTarget>();
        if (target != null) _available.Remove(target);
    }

    protected override void Update()
    {
        if (raycastPosition == null) return;
        var physics = W.GetService<PhysicsWorld>();
        var dt = Time.DeltaTime;
        var origin = raycastPosition.Position;

        _pass.Clear();
        foreach (var t in _available) _pass.Add(t);
        for (int i = 0; i < _pass.Count; i++)
        {
            var target = _pass[i];
            // A target destroyed inside the volume has left it.
            if (target.IsDestroyed) { _available.Remove(target); continue; }
            var aim = target.AimPoint;
            var toAim = aim - origin;
            var blocked = physics != null &&
                          physics.Raycast(origin, toAim, toAim.Length(), visibilityBlockingMask, QueryTriggerInteraction.Ignore);
            if (blocked)
            {
                var away = (_outOfSight.TryGetValue(target, out var t) ? t : 0f) + dt;
                _outOfSight[target] = away;
                if (away > lostOfTrackPerioud && _visible.Remove(target)) OnEnemyLost?.Invoke(target);
            }
            else
            {
                _outOfSight.Remove(target);
                if (_visible.Add(target)) OnEnemySpotted?.Invoke(target);
            }
        }
        _pass.Clear();

        _targetsToRemove.Clear();
        foreach (var target in _visible)
        {
            if (_available.Contains(target)) continue;
            var away = (_outOfSight.TryGetValue(target, out var t) ? t : 0f) + dt;
            _outOfSight[target] = away;
            if (away > lostOfTrackPerioud) _targetsToRemove.Add(target);
        }
        for (int i = 0; i < _targetsToRemove.Count; i++)
        {
            var target = _targetsToRemove[i];
            // Gone from the volume and from sight: nothing tracks it any more until it comes back.
            _outOfSight.Remove(target);
            if (_visible.Remove(target)) OnEnemyLost?.Invoke(target);
        }
        _targetsToRemove.Clear();
    }
}
