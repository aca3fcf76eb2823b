using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Ai.Decorations;

namespace Exclusion.Game.Ai;

/// <summary>
/// Shows on a creature's animator what happens to its body: the trigger <see cref="hurtTrigger"/>
/// at every hit its health (or its damageable body) takes while alive, the flag
/// <see cref="deadFlag"/> for as long as that health is gone, and the trigger
/// <see cref="attackTrigger"/> when <see cref="Attack"/> is called (wired to the creature's own
/// attack event, whose timing the attack clip follows). It only reads the creature's state: what
/// the creature does, and when, stays with its own components.
/// </summary>
public sealed class CreatureAnimatorCues : Component
{
    public string attackTrigger = "attack";
    public string hurtTrigger = "hurt";
    public string deadFlag = "dead";

    private Animator? _animator;
    private CreatureHealth? _health;
    private Destructable? _body;
    private Action? _onHealthDamage;
    private Action<float, System.Numerics.Vector3>? _onBodyDamage;
    private int _attackId, _hurtId, _deadId;
    private double _hurtAt = double.NegativeInfinity;

    /// <summary>
    /// A flinch the animator could not take at once (it was mid-strike or mid-fade) is dropped after
    /// this long, seconds: a late one would show a hit that is long past.
    /// </summary>
    private const double HurtShownWithin = 0.25;

    public Animator? animator => _animator;

    protected override void Awake()
    {
        _onHealthDamage = Hurt;
        _onBodyDamage = (_, _) => Hurt();
    }

    protected override void Start()
    {
        _animator = GetComponentInChildren<Animator>();
        _attackId = Animator.StringToHash(attackTrigger);
        _hurtId = Animator.StringToHash(hurtTrigger);
        _deadId = Animator.StringToHash(deadFlag);
        _health = GetComponent<CreatureHealth>();
        _health?.onDamage.AddListener(_onHealthDamage!);
        _body = GetComponent<Destructable>();
        _body?.OnDamage.AddListener(_onBodyDamage!);
    }

    protected override void OnDestroy()
    {
        _health?.onDamage.RemoveListener(_onHealthDamage!);
        _body?.OnDamage.RemoveListener(_onBodyDamage!);
    }

    /// <summary>Whether the creature's health is gone: the health's own death, or a body destroyed.</summary>
    public bool IsDead => _health is { IsDead: true } || _body is { IsDestroyed: true };

    /// <summary>The creature strikes now: the attack clip starts.</summary>
    public void Attack()
    {
        if (_animator != null && !IsDead) _animator.SetTrigger(_attackId);
    }

    private void Hurt()
    {
        // The killing hit shows as the fall, not as a flinch.
        if (_animator == null || IsDead) return;
        _animator.SetTrigger(_hurtId);
        _hurtAt = Time.Time;
    }

    protected override void Update()
    {
        // Read every frame rather than at the death event, so a body brought back to health stands again.
        if (_animator == null) return;
        var dead = IsDead;
        if (_animator.GetBool(_deadId) != dead) _animator.SetBool(_deadId, dead);
        if (Time.Time - _hurtAt > HurtShownWithin && _animator.GetBool(_hurtId)) _animator.ResetTrigger(_hurtId);
    }
}
