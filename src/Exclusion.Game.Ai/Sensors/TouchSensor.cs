/*
 * Tracks the touch providers inside the trigger and raises the start and end events only when that
 * list really changes, so an end is reported only for a provider that was listed.
 */
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Ai.Sensors;

/// <summary>Touch without a brain: reports touch providers entering and leaving its trigger volume.</summary>
public sealed class TouchSensor : Sensor, ITriggerEnter, ITriggerExit
{
    public SceneEvent<TouchSensorDataProvider> onTouchStart = new();
    public SceneEvent<TouchSensorDataProvider> onTouchEnd = new();

    private readonly List<TouchSensorDataProvider> _providers = new();

    public SceneEvent<TouchSensorDataProvider> OnTouchStart => onTouchStart;
    public SceneEvent<TouchSensorDataProvider> OnTouchEnd => onTouchEnd;
    /// <summary>Providers touching now.</summary>
    public IReadOnlyList<TouchSensorDataProvider> providers => _providers;

    public void OnTriggerEnter(Collider other)
    {
        var provider = other.SceneObject.GetComponent<TouchSensorDataProvider>();
        // A repeated enter for a listed provider, such as from a second collider on its object,
        // raises no second start.
        if (provider == null || _providers.Contains(provider)) return;
        // Listed before the event, so handlers reading the providers already find it.
        _providers.Add(provider);
        onTouchStart.Invoke(provider);
    }

    public void OnTriggerExit(Collider other)
    {
        var provider = other.SceneObject.GetComponent<TouchSensorDataProvider>();
        // Remove returns false for an unlisted provider, so a further exit stays silent; handlers
        // run after the removal.
        if (provider != null && _providers.Remove(provider)) onTouchEnd.Invoke(provider);
    }
}
