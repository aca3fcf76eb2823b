using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Packages.Ui;
using Exclusion.Physics;

namespace Exclusion.Game.Player;

/// <summary>
/// The player's body temperature. Inside temperature zones it drifts towards the target of the
/// most deeply nested one; the frost effect follows a curve over temperature and a second curve
/// gives the damage per second, sent as the message "Damage" to the player's own object. Outside
/// every zone the temperature holds and nothing hurts.
/// </summary>
public sealed class TemperatureController : Component
{
    /// <summary>Raised with the new temperature after every change.</summary>
    public static event Action<float>? OnTemperatureChanged;

    /// <summary>The zones the player is inside, in order of entry (a zone entered by two colliders is listed twice).</summary>
    public List<TemperatureZone> zones = new();
    public FrostEffect? postEffect;
    public string damageMethodName = "Damage";
    public float defaultTemplerature = 36.6f;
    public float temperatureDecreaseRate = 0.1f;
    public float temperatureIncreaseRate = 0.1f;
    /// <summary>Damage per second at a temperature.</summary>
    public AnimationCurve damageOverTemperature = new();
    /// <summary>Frost amount at a temperature.</summary>
    public AnimationCurve postEffectOverTemperature = new();
    public float minValue = -20f;
    public float maxValue = 45f;
    public float temperature;

    /// <summary>Forgets every listener (tests; a world being thrown away).</summary>
    public static void ResetClassWide() => OnTemperatureChanged = null;

    public void RegisterZone(TemperatureZone zone) => zones.Add(zone);

    public void UnregisterZone(TemperatureZone zone) => zones.Remove(zone);

    protected override void Start() => temperature = defaultTemplerature;

    protected override void Update()
    {
        var frost = postEffectOverTemperature.Evaluate(temperature);
        if (postEffect != null)
        {
            postEffect.Enabled = frost > 0.1f;
            postEffect.FrostAmount = frost;
        }

        if (zones.Count == 0) return;
        for (int i = zones.Count - 1; i >= 0; i--)
            if (zones[i] == null || zones[i].IsDestroyed) zones.RemoveAt(i);
        if (zones.Count == 0) return;

        SortDeepestFirst(zones);
        ChangeTemperature(zones[0].Temperature);

        var damage = damageOverTemperature.Evaluate(temperature) * Time.DeltaTime;
        if (damage > 0) SceneObject.SendMessage(damageMethodName, damage, requireReceiver: true);
    }

    /// <summary>One frame of drift towards <paramref name="value"/>, kept within the gradual limits.</summary>
    public void ChangeTemperature(float value)
    {
        var old = temperature;
        var rate = temperature < value ? temperatureIncreaseRate : temperatureDecreaseRate;
        var fraction = Math.Clamp(rate * Time.DeltaTime, 0f, 1f);
        temperature = Math.Clamp(old + (value - old) * fraction, minValue, maxValue);
        if (old != value) OnTemperatureChanged?.Invoke(temperature);
    }

    /// <summary>Adds <paramref name="value"/> at once, beyond the gradual limits if need be (vodka).</summary>
    public void ChangeTemperatureImmediate(float value)
    {
        var old = temperature;
        temperature += value;
        if (temperature != old) OnTemperatureChanged?.Invoke(temperature);
    }

    /// <summary>How many ancestors the transform has.</summary>
    public static int GetTransformDepth(Transform transform)
    {
        var depth = 0;
        for (var t = transform.Parent; t != null; t = t.Parent) depth++;
        return depth;
    }

    /// <summary>
    /// Deepest zone first. An insertion sort: the list is a handful long, it allocates nothing, and
    /// zones of equal depth keep their order of entry from frame to frame.
    /// </summary>
    private static void SortDeepestFirst(List<TemperatureZone> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var zone = list[i];
            var depth = GetTransformDepth(zone.Transform);
            int j = i - 1;
            while (j >= 0 && GetTransformDepth(list[j].Transform) < depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = zone;
        }
    }
}

/// <summary>A trigger volume with a target temperature; registers with the temperature controller of whatever enters it.</summary>
public sealed class TemperatureZone : Component, ITriggerEnter, ITriggerExit
{
    public float temperature = 36.6f;

    public float Temperature => temperature;

    public void OnTriggerEnter(Collider other) => other.SceneObject.GetComponent<TemperatureController>()?.RegisterZone(this);

    public void OnTriggerExit(Collider other) => other.SceneObject.GetComponent<TemperatureController>()?.UnregisterZone(this);
}

/// <summary>The temperature gauge: a slider over the gauge's range and a sprite coloured along it.</summary>
public sealed class TemperatureIndicator : Component
{
    public float minTemperature;
    public float maxTemperature = 45f;
    public Gradient indicatorColorOvertemperature = new();
    public UiSlider? slider;
    public UiSprite? sprite;

    private Action<float>? _handler;

    protected override void Start()
    {
        slider = GetComponent<UiSlider>() ?? slider;
        _handler = UpdateRatio;
        TemperatureController.OnTemperatureChanged += _handler;
    }

    protected override void OnDestroy()
    {
        if (_handler != null) TemperatureController.OnTemperatureChanged -= _handler;
    }

    public void UpdateRatio(float value)
    {
        var span = maxTemperature - minTemperature;
        var ratio = span == 0 ? (value >= maxTemperature ? 1f : 0f) : Math.Clamp((value - minTemperature) / span, 0f, 1f);
        if (slider != null) slider.Value = ratio;
        if (sprite != null) sprite.color = indicatorColorOvertemperature.Evaluate(ratio);
    }
}
