using Exclusion.Engine;

namespace Exclusion.Game.Ai.Sensors;

/// <summary>
/// A damage input: names the attacker when its creature is hurt. The bodies on the same object call
/// <see cref="Report"/> for the hits they accept (<see cref="CreatureHealth"/> for every hit that
/// names its source, <see cref="Decorations.Destructable"/> for every bullet), so a shot creature
/// hears who shot it; anything else that deals damage may call <see cref="HandleDamage"/> directly.
/// </summary>
public sealed class DamageSensor : Sensor
{
    public SceneEvent<DamageSensorDataProvider> onDamage = new();

    public SceneEvent<DamageSensorDataProvider> OnDamage => onDamage;

    public void HandleDamage(DamageSensorDataProvider provider) => onDamage.Invoke(provider);

    /// <summary>
    /// Tells the damage sensor on <paramref name="body"/> that <paramref name="source"/> hurt it. The
    /// attacker is the damage provider on the source's own object (as the other sensors find theirs);
    /// a source that carries none, a body without a working sensor, or a provider that hides from
    /// this sensor reports nothing.
    /// </summary>
    public static void Report(SceneObject body, Transform? source)
    {
        if (source == null) return;
        var sensor = body.GetComponent<DamageSensor>();
        if (sensor == null || !sensor.IsActiveAndEnabled) return;
        var attacker = source.SceneObject.GetComponent<DamageSensorDataProvider>();
        if (attacker == null || attacker.IsDestroyed || !attacker.IsDetecting(sensor)) return;
        sensor.HandleDamage(attacker);
    }
}
