using Exclusion.Engine;

namespace Exclusion.Game.Ai.Sensors;

/// <summary>A damage input: whatever reports damage calls <see cref="HandleDamage"/> with the provider that caused it.</summary>
public sealed class DamageSensor : Sensor
{
    public SceneEvent<DamageSensorDataProvider> onDamage = new();

    public SceneEvent<DamageSensorDataProvider> OnDamage => onDamage;

    public void HandleDamage(DamageSensorDataProvider provider) => onDamage.Invoke(provider);
}
