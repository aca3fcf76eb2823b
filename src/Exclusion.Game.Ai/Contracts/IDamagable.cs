using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>A creature (or a part of one) that can be hurt.</summary>
public interface IDamagable
{
    bool IsDead { get; }

    /// <summary>Hurts by <paramref name="amount"/>; <paramref name="source"/> is the attacker's transform, or null.</summary>
    void Damage(float amount, Transform? source);
}
