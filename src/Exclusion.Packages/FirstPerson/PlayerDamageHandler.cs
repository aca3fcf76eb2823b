using Exclusion.Audio;
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>What kind of harm a damage record carries.</summary>
public enum DamageType { Generic, Bullet, Melee, Fall, Hazard }

/// <summary>A damage record: how much, what dealt it directly, what that came from, and what kind.</summary>
public sealed class DamageInfo
{
    public float Damage;
    public Transform? Source;
    public Transform? OriginalSource;
    public DamageType Type;

    public DamageInfo() { }

    public DamageInfo(float damage, Transform? source, Transform? originalSource = null, DamageType type = DamageType.Generic)
    {
        Damage = damage;
        Source = source;
        OriginalSource = originalSource ?? source;
        Type = type;
    }
}

/// <summary>
/// The player's health. Hurt by the message "Damage" with an amount, or by a damage record from a
/// monster; health stays between 0 and <see cref="MaxHealth"/>. At 0 the player dies, once: control
/// stops, weapons go away and the objects listed in <see cref="DeathSpawnObjects"/> are spawned (and
/// activated) where he fell — the level's death hand-off among them. Every hit shows a red flash
/// and, no more often than <see cref="HurtSoundInterval"/>, a hurt sound.
/// </summary>
public sealed class PlayerDamageHandler : Component
{
    public float MaxHealth = 10f;
    /// <summary>Templates spawned at the player's death (inactive scene objects or prefabs).</summary>
    public List<SceneObject> DeathSpawnObjects = new();
    public List<AudioClip> HurtSounds = new();
    public AudioClip? DeathSound;
    public AudioSource? Audio;
    public float HurtSoundInterval = 0.6f;
    /// <summary>How long the red flash of a hit lasts, seconds.</summary>
    public float HurtFlashTime = 0.4f;
    /// <summary>Raised after every hit that took health, with the amount.</summary>
    public SceneEvent<float> OnDamaged = new();
    public SceneEvent OnDeath = new();

    private float _health = -1;
    private double _lastHurtSound = double.NegativeInfinity;
    private double _hurtAt = double.NegativeInfinity;

    public float CurrentHealth => _health;
    public bool IsDead { get; private set; }
    public DamageInfo? LastDamage { get; private set; }

    /// <summary>0..1: how strongly the hurt flash shows now.</summary>
    public float HurtFlash
    {
        get
        {
            if (World == null || HurtFlashTime <= 0) return 0;
            var t = (Time.Time - _hurtAt) / HurtFlashTime;
            return t is < 0 or >= 1 ? 0 : (float)(1 - t);
        }
    }

    protected override void Awake()
    {
        Audio ??= GetComponent<AudioSource>();
        if (_health < 0) _health = MaxHealth;
    }

    /// <summary>The "Damage" message: takes <paramref name="amount"/> health.</summary>
    /// <remarks>
    /// A hazard zone sends it every physics step the player stands in it, so the record it makes is
    /// one kept for the purpose: from nowhere, of the generic kind, only its amount new each time.
    /// </remarks>
    public void Damage(float amount)
    {
        var info = _messageDamage;
        info.Damage = amount;
        info.Source = info.OriginalSource = null;
        info.Type = DamageType.Generic;
        Damage(info);
    }

    private readonly DamageInfo _messageDamage = new();

    /// <summary>A damage record (monsters pass these directly).</summary>
    public void Damage(DamageInfo info)
    {
        if (IsDead || info == null || !(info.Damage > 0)) return;
        LastDamage = info;
        _health = MathF.Max(0, _health - info.Damage);
        _hurtAt = Time.Time;
        OnDamaged.Invoke(info.Damage);
        if (_health <= 0) { Die(); return; }
        if (Audio != null && HurtSounds.Count > 0 && Time.Time - _lastHurtSound >= HurtSoundInterval)
        {
            _lastHurtSound = Time.Time;
            Audio.PlayOneShot(HurtSounds[Random.Range(0, HurtSounds.Count)]);
        }
    }

    /// <summary>Gives back health, up to the maximum; the dead stay dead.</summary>
    public void Heal(float amount)
    {
        if (IsDead || !(amount > 0)) return;
        _health = MathF.Min(MaxHealth, _health + amount);
    }

    /// <summary>Sets health (restoring saved data); 0 or less kills.</summary>
    public void SetHealth(float health)
    {
        if (IsDead || float.IsNaN(health)) return;
        _health = Math.Clamp(health, 0, MaxHealth);
        if (_health <= 0) Die();
    }

    /// <summary>The player's death: happens once.</summary>
    public void Die()
    {
        if (IsDead) return;
        IsDead = true;
        _health = 0;
        if (GetComponent<FirstPersonController>() is { } body)
        {
            body.InputEnabled = false;
            body.ScriptedDirection = null;
        }
        if (GetComponent<TouchLook>() is { } look) look.InputEnabled = false;
        if (GetComponent<PlayerInteraction>() is { } hands) hands.InputEnabled = false;
        if (GetComponent<WeaponHandler>() is { } weapons)
        {
            weapons.InputEnabled = false;
            weapons.Holster();
        }
        GetComponent<PlayerEventHandler>()?.StopAll();
        if (Audio != null && DeathSound != null) Audio.PlayOneShot(DeathSound);
        foreach (var template in DeathSpawnObjects)
        {
            if (template == null || template.IsDestroyed) continue;
            var copy = Spawn(template, Transform.Position, Transform.Rotation);
            copy.SetActive(true);
        }
        OnDeath.Invoke();
    }
}
