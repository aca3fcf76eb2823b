using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Ai.Decorations;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Ai;

/// <summary>
/// A creature's start at a bullet: the parts of its body (<see cref="parts"/>, children of the
/// creature's own object) jerk back along the bullet's way and settle again, so a hit shows on
/// what was hit. Only the look changes; the body's colliders and its steering stay where they are.
/// </summary>
public sealed class HitFlinch : Component, IWeaponTarget
{
    public List<SceneObject> parts = new();
    /// <summary>How far the parts are thrown back, metres.</summary>
    public float distance = 0.1f;
    /// <summary>Seconds until they are back in place.</summary>
    public float recovery = 0.3f;

    private Vector3[] _rest = [];
    private Vector3 _kick;
    private double _hitAt = double.NegativeInfinity;
    private bool _displaced;

    protected override void Start() => TakeRest();

    /// <summary>Where the parts stand when nothing has hit them; taken again if the list changed since.</summary>
    private void TakeRest()
    {
        _rest = new Vector3[parts.Count];
        for (int i = 0; i < parts.Count; i++) _rest[i] = parts[i] != null ? parts[i].Transform.LocalPosition : default;
    }

    /// <summary>A dead body's parts belong to its fall: a shot at the body no longer throws them.</summary>
    private bool IsDead => GetComponent<IDamagable>() is { IsDead: true } || GetComponent<Destructable>() is { IsDestroyed: true };

    public void OnWeaponHit(in WeaponHit hit)
    {
        if (IsDead) return;
        if (_rest.Length != parts.Count && !_displaced) TakeRest();
        var local = Transform.InverseTransformDirection(hit.Direction);
        local.Y *= 0.3f; // a hit from above or below still mostly throws the body back
        _kick = local.LengthSquared() > 1e-8f ? Vector3.Normalize(local) * distance : Vector3.Zero;
        _hitAt = Time.Time;
    }

    protected override void LateUpdate()
    {
        if (_rest.Length != parts.Count) return;
        // Once dead, a flinch still under way is dropped where it is rather than set back to the
        // standing rest: the death clip holds the parts, and a reset would stand the body up for a frame.
        if (_displaced && IsDead)
        {
            _displaced = false;
            _hitAt = double.NegativeInfinity;
            return;
        }
        var t = recovery > 0 ? (float)((Time.Time - _hitAt) / recovery) : 1f;
        if (t >= 1)
        {
            if (!_displaced) return;
            _displaced = false;
            Place(Vector3.Zero);
            return;
        }
        _displaced = true;
        // Out fast, back slowly.
        var k = t < 0.15f ? t / 0.15f : (1 - t) * (1 - t) / (0.85f * 0.85f);
        Place(_kick * k);
    }

    private void Place(Vector3 offset)
    {
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is { IsDestroyed: false } p) p.Transform.LocalPosition = _rest[i] + offset;
    }
}
