using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Ai.Sensors;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Ai.Decorations;

/// <summary>
/// A simple damageable body whose health is kept in percent of <see cref="maxHealth"/>. It counts
/// as destroyed at 0.01 percent or less; any write of <see cref="HealthAmount"/> (a restore, a
/// regeneration) can bring it back. Bullets reach it through <see cref="IWeaponTarget"/>, and a bullet
/// it accepts also tells the <see cref="DamageSensor"/> on its object who fired it.
/// </summary>
public sealed class Destructable : Component, IDestroyable, IWeaponTarget
{
    private const float DestroyedPercent = 0.01f;

    public float maxHealth = 100f;
    /// <summary>Current health in percent of <see cref="maxHealth"/>, 0 to 100.</summary>
    public float currentHealthPercent = 100f;
    /// <summary>Each accepted hit: the damage and where it landed.</summary>
    public SceneEvent<float, Vector3> onDamage = new();
    /// <summary>The hit that destroys the body: the damage and where it landed.</summary>
    public SceneEvent<float, Vector3> onDestroyed = new();
    /// <summary>Fired by <see cref="Restore"/>.</summary>
    public SceneEvent onRespawn = new();

    /// <summary>The hit event, for code that subscribes.</summary>
    public SceneEvent<float, Vector3> OnDamage => onDamage;

    /// <summary>Health in the body's own units; writing it sets the percentage, clamped to 0..100.</summary>
    public float HealthAmount
    {
        get => maxHealth * currentHealthPercent / 100f;
        set
        {
            var percent = value / maxHealth * 100f;
            // A body authored with no maximum has no health to speak of: 0/0 must not leave NaN behind.
            currentHealthPercent = float.IsNaN(percent) ? 0f : Math.Clamp(percent, 0f, 100f);
        }
    }

    /// <summary>
    /// Whether the body's health is gone (0.01 percent or less). This hides the component's own
    /// "destroyed" flag for code holding a <see cref="Destructable"/>; cast to <see cref="Component"/> to ask that.
    /// </summary>
    public new bool IsDestroyed => currentHealthPercent <= DestroyedPercent;

    public void GetDamage(float damage, Vector3 position)
    {
        if (IsDestroyed) return;
        HealthAmount -= damage;
        onDamage.Invoke(damage, position);
        if (IsDestroyed) onDestroyed.Invoke(damage, position);
    }

    /// <summary>Back to full health, then <see cref="onRespawn"/>.</summary>
    public void Restore()
    {
        HealthAmount = maxHealth;
        onRespawn.Invoke();
    }

    public void OnWeaponHit(in WeaponHit hit)
    {
        if (IsDestroyed) return;
        GetDamage(hit.Damage, hit.Point);
        // The body's own event goes first: a monster that panics at this hit is already fleeing when it hears who fired.
        DamageSensor.Report(SceneObject, hit.Source);
    }
}
