/*
 * Keeps a list of the audio providers inside the trigger and polls it from a routine that lives
 * from enable to disable. The trigger callbacks edit the same list the routine walks, so it can
 * change between two steps of a sweep. Nothing remembers earlier detections: a provider that stays
 * loud is reported again on each sweep that reaches it.
 */
using System.Collections;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Ai.Sensors;

/// <summary>
/// Hearing without a brain. Listens to one audio provider in range per frame and reports it when it
/// is at least <see cref="threshold"/> loud here; after each full sweep it rests 0.3 s.
/// </summary>
public sealed class AudioSensor : Sensor, ITriggerEnter, ITriggerExit
{
    private const float SweepPause = 0.3f;

    public float threshold = 10f;
    public SceneEvent<AudioSensorDataProvider> onDetected = new();

    private readonly List<AudioSensorDataProvider> _dataProviders = new();
    private WaitSeconds? _pause;
    private Routine? _sweeps;

    public SceneEvent<AudioSensorDataProvider> OnDetected => onDetected;
    public IReadOnlyList<AudioSensorDataProvider> dataProviders => _dataProviders;

    protected override void OnEnable()
    {
        // Set before the routine starts, because with an empty list the sweep's first yield is
        // already this pause.
        _pause = new WaitSeconds(SweepPause);
        _sweeps = StartRoutine(Sweeps(), nameof(Sweeps));
    }

    protected override void OnDisable()
    {
        _pause = null;
        StopRoutine(_sweeps);
        _sweeps = null;
    }

    public void OnTriggerEnter(Collider other)
    {
        var provider = other.SceneObject.GetComponent<AudioSensorDataProvider>();
        if (provider != null && !_dataProviders.Contains(provider)) _dataProviders.Add(provider);
    }

    public void OnTriggerExit(Collider other)
    {
        var provider = other.SceneObject.GetComponent<AudioSensorDataProvider>();
        if (provider != null) _dataProviders.Remove(provider);
    }

    private IEnumerator Sweeps()
    {
        while (true)
        {
            _dataProviders.RemoveAll(static p => p == null || p.IsDestroyed);
            for (int i = 0; i < _dataProviders.Count; i++)
            {
                var provider = _dataProviders[i];
                // The loop spans frames, so a provider can be destroyed after the purge above.
                if (provider == null || provider.IsDestroyed) continue;
                // With the player provider's default curves, speed 5 at distance 0 gives 1 * 10 =
                // 10, just enough for the default threshold; at distance 5 it gives 0.5 * 10 = 5,
                // which is not.
                if (provider.GetVolume(Transform.Position) >= threshold) onDetected.Invoke(provider);
                yield return null;
            }
            // With no providers this is the only yield, and it keeps the endless loop from hanging
            // the frame.
            yield return _pause;
        }
    }
}
