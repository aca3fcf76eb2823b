using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Ai;

/// <summary>A part of a creature (a child object with its own collider) that passes its hits to the creature's health, multiplied.</summary>
public sealed class CreatureDamageTransferer : Component, IDamagable, IWeaponTarget
{
    public float damageMultiplier = 1f;

    private CreatureHealth? _health;

    /// <summary>The nearest health on this object or a parent, taken on the first frame.</summary>
    public CreatureHealth? health => _health;

    public bool IsDead => _health?.IsDead ?? false;

    protected override void Start() => _health = GetComponentInParent<CreatureHealth>();

    public void Damage(float amount, Transform? source) => _health?.Damage(amount * damageMultiplier, source);

    public void OnWeaponHit(in WeaponHit hit) => Damage(hit.Damage, hit.Source);
}
