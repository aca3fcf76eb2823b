using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Player;

/// <summary>
/// A trigger volume that burns whatever body is inside it: one damage pulse when a collider
/// enters and one per physics step while it stays. The pulse is the named message "Damage"
/// sent to the collider's object without requiring a receiver, so crates and other loose
/// objects simply ignore it. Zones that show the player he is inside switch their image effect
/// and indicator objects on entry and exit; each zone class says which colliders count for
/// that and what it switches.
/// </summary>
public abstract class DamageZone : Component, ITriggerEnter, ITriggerStay, ITriggerExit
{
    public const string PlayerTag = "Player";

    /// <summary>Upper bound of one pulse; the fixed amount when <see cref="VaryDamage"/> is off.</summary>
    public float DamageHigh = 0.01f;
    public float DamageLow = 0.001f;
    /// <summary>The amount of the latest pulse.</summary>
    public float Damage;
    public string DamageMethodName = "Damage";
    public bool VaryDamage = true;
    /// <summary>Colliders on these layers are never hurt (they still switch the effects).</summary>
    public LayerMask ignoreMask;

    /// <summary>Whether only the player's colliders set off the entry reaction; otherwise any collider does.</summary>
    protected virtual bool EntryNeedsPlayer => true;

    /// <summary>Whether only the player's colliders set off the exit reaction; otherwise any collider does.</summary>
    protected virtual bool ExitNeedsPlayer => true;

    /// <summary>What the zone switches on when the player enters (after the entry pulse).</summary>
    protected virtual void ShowInside() { }

    /// <summary>What the zone switches back when a collider leaves; zones without an exit reaction keep this empty.</summary>
    protected virtual void ShowOutside() { }

    /// <summary>Called with each pulse before the message goes out (the damage sounds).</summary>
    protected virtual void OnPulse() { }

    public static bool IsInLayerMask(SceneObject obj, LayerMask mask) => mask.Contains(obj.Layer);

    /// <summary>One damage pulse at the collider's object.</summary>
    public void SendThePain(Collider other)
    {
        var amount = VaryDamage ? Random.Range(DamageLow, DamageHigh) : DamageHigh;
        Damage = amount;
        OnPulse();
        other.SceneObject.SendMessage(DamageMethodName, amount, requireReceiver: false);
    }

    private void Pulse(Collider other)
    {
        if (!IsInLayerMask(other.SceneObject, ignoreMask)) SendThePain(other);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (EntryNeedsPlayer && !other.CompareTag(PlayerTag)) return;
        Pulse(other);
        ShowInside();
    }

    public void OnTriggerStay(Collider other) => Pulse(other);

    public void OnTriggerExit(Collider other)
    {
        if (ExitNeedsPlayer && !other.CompareTag(PlayerTag)) return;
        ShowOutside();
    }
}
