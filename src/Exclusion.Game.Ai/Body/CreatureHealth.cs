using Exclusion.Engine;
using Exclusion.Game.Ai.Sensors;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Ai;

/// <summary>
/// A creature's health. Every accepted hit is told to the brain's behaviours with the amount as
/// received, then the creature's damage modifiers change the amount, then it is taken; last, the
/// creature's <see cref="DamageSensor"/> (if any) is told who dealt it. Death is final: health is
/// set to -1 and later hits are ignored.
/// </summary>
public sealed class CreatureHealth : Component, IDamagable, IWeaponTarget
{
    public SceneEvent onDamage = new();
    public SceneEvent onDeath = new();
    /// <summary>Starting health.</summary>
    public float health = 100f;
    /// <summary>Current health: <see cref="health"/> from the first frame, -1 after death.</summary>
    public float currentHealth;

    /// <summary>Reused on every hit.</summary>
    private static readonly List<ICreatureDamageModifier> damageModifiers = new();
    private static bool _modifiersBusy;
    private CreatureBrain? _brain;

    public CreatureBrain? brain => _brain;
    public bool IsDead => currentHealth <= 0;

    protected override void Start()
    {
        currentHealth = health;
        _brain = GetComponent<CreatureBrain>();
    }

    public void Damage(float amount, Transform? source)
    {
        if (currentHealth <= 0) return;
        var target = source?.SceneObject.GetComponent<CreatureTarget>();
        _brain?.RaiseSignal<IGotDamageSignalHandler, (float amount, CreatureTarget? target)>(
            (amount, target), static (h, s) => h.OnDamage(s.amount, s.target));

        // A modifier that deals damage in turn would clear the shared list under our feet: nested hits get their own.
        var nested = _modifiersBusy;
        var modifiers = nested ? new List<ICreatureDamageModifier>() : damageModifiers;
        modifiers.Clear();
        SceneObject.GetComponents(modifiers);
        _modifiersBusy = true;
        try
        {
            for (int i = 0; i < modifiers.Count; i++) modifiers[i].ModifyDamage(ref amount);
        }
        finally
        {
            modifiers.Clear();
            _modifiersBusy = nested;
        }

        currentHealth -= amount;
        onDamage.Invoke();
        if (currentHealth <= 0)
        {
            currentHealth = -1;
            onDeath.Invoke();
        }
        // After the body has taken the hit, so whoever listens to the sensor sees the creature as it is now.
        DamageSensor.Report(SceneObject, source);
    }

    public void OnWeaponHit(in WeaponHit hit) => Damage(hit.Damage, hit.Source);
}
