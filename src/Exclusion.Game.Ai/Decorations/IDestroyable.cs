using System.Numerics;

namespace Exclusion.Game.Ai.Decorations;

/// <summary>A damageable body that takes hits at a world position.</summary>
public interface IDestroyable
{
    void GetDamage(float damage, Vector3 position);
}
