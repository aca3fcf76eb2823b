using System.Collections;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Ai.Sensors;

/// <summary>
/// Sight without a brain. Once per frame it tests every visual provider in range: a provider is seen
/// when a sphere of <see cref="minHole"/> swept from the sensor to one of its visibility points meets
/// nothing on the <see cref="visibilityBlockers"/> layers. <see cref="onBecomeVisible"/> and
/// <see cref="onBecomeInvisible"/> fire once per change, not every frame.
/// </summary>
public sealed class VisualSensor : Sensor, ITriggerEnter, ITriggerExit
{
    /// <summary>Radius of the swept sphere: sight does not pass through holes narrower than this.</summary>
    public float minHole = 0.3f;
    public SceneEvent<VisualSensorDataProvider> onBecomeVisible = new();
    public SceneEvent<VisualSensorDataProvider> onBecomeInvisible = new();
    /// <summary>What blocks sight. Empty: nothing inside the range does.</summary>
    public LayerMask visibilityBlockers = LayerMask.Nothing;

    private readonly List<VisualSensorDataProvider> _dataProviders = new();
    private readonly HashSet<VisualSensorDataProvider> _potentiallyVisible = new();
    private readonly List<VisualSensorDataProvider> _visible = new();
    private Routine? _pass;

    public SceneEvent<VisualSensorDataProvider> OnBecomeVisible => onBecomeVisible;
    public SceneEvent<VisualSensorDataProvider> OnBecomeInvisible => onBecomeInvisible;
    public IReadOnlyList<VisualSensorDataProvider> dataProviders => _dataProviders;
    public IReadOnlyCollection<VisualSensorDataProvider> potentiallyVisible => _potentiallyVisible;
    public IReadOnlyList<VisualSensorDataProvider> visible => _visible;

    public int VisibleCount => _visible.Count;

    public VisualSensorDataProvider? GetVisible(int index) =>
        index >= 0 && index < _visible.Count ? _visible[index] : null;

    protected override void OnEnable()
    {
        _pass = StartRoutine(SightPasses(), nameof(SightPasses));
        if (World != null) PlayerSighting.For(World).Add(this);
    }

    protected override void OnDisable()
    {
        if (World != null) PlayerSighting.For(World).Remove(this);
        // A disabled component keeps its routines; enabling again must not run two passes.
        StopRoutine(_pass);
        _pass = null;
    }

    public void OnTriggerEnter(Collider other)
    {
        var provider = other.SceneObject.GetComponent<VisualSensorDataProvider>();
        if (provider != null && !_dataProviders.Contains(provider)) _dataProviders.Add(provider);
    }

    public void OnTriggerExit(Collider other)
    {
        var provider = other.SceneObject.GetComponent<VisualSensorDataProvider>();
        if (provider == null) return;
        if (_potentiallyVisible.Remove(provider)) onBecomeInvisible.Invoke(provider);
        _dataProviders.Remove(provider);
    }

    private IEnumerator SightPasses()
    {
        while (true)
        {
            RunPass();
            yield return null;
        }
    }

    /// <summary>One sight test of every provider in range.</summary>
    internal void RunPass()
    {
        _visible.Clear();
        var physics = World?.GetService<PhysicsWorld>();
        // Index loop: an event handler may change the list.
        for (int i = 0; i < _dataProviders.Count; i++)
        {
            var provider = _dataProviders[i];
            if (provider == null || provider.IsDestroyed) continue;
            if (IsSeen(provider, physics))
            {
                if (!_visible.Contains(provider)) _visible.Add(provider);
                if (_potentiallyVisible.Add(provider)) onBecomeVisible.Invoke(provider);
            }
            else if (_potentiallyVisible.Remove(provider)) onBecomeInvisible.Invoke(provider);
        }
    }

    private bool IsSeen(VisualSensorDataProvider provider, PhysicsWorld? physics)
    {
        if (!provider.IsDetecting(this)) return false;
        var origin = Transform.Position;
        var count = provider.VisiblityPointsCount;
        for (int p = 0; p < count; p++)
        {
            var point = provider.Transform.TransformPoint(provider.GetVisibilityPoint(p));
            if (!IsBlocked(physics, origin, point)) return true;
        }
        return false;
    }

    private bool IsBlocked(PhysicsWorld? physics, System.Numerics.Vector3 origin, System.Numerics.Vector3 point)
    {
        if (physics == null || visibilityBlockers.value == 0) return false;
        var toPoint = point - origin;
        // Trigger volumes (zones, other sensors' ranges) are not walls.
        return physics.SphereCast(origin, minHole, toPoint, out _, toPoint.Length(), visibilityBlockers, QueryTriggerInteraction.Ignore);
    }
}
