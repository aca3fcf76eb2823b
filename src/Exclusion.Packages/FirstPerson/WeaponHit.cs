using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson;

/// <summary>One bullet arriving: how much it hurts, where and from which way, and who fired it.</summary>
public readonly record struct WeaponHit(float Damage, Vector3 Point, Vector3 Normal, Vector3 Direction, Transform Source, Weapon? Weapon, Collider Collider);

/// <summary>
/// What a bullet can hurt. Creatures, breakable bodies and anything else that takes hits implement
/// it and pass the hit on to their own damage operations; the weapons know nothing more about them.
/// </summary>
public interface IWeaponTarget
{
    void OnWeaponHit(in WeaponHit hit);
}

/// <summary>Hands a hit to the targets of what was hit.</summary>
public static class WeaponHits
{
    [ThreadStatic] private static List<IWeaponTarget>? _scratch;

    /// <summary>
    /// Gives the hit to every <see cref="IWeaponTarget"/> on the struck collider's object or, when it
    /// has none, on its nearest ancestor that has some (a limb passes a hit to its creature). Returns
    /// how many targets took it. Like a named message, a disabled component still takes its hit.
    /// </summary>
    public static int Deliver(in WeaponHit hit)
    {
        var list = _scratch ??= new List<IWeaponTarget>();
        for (var t = hit.Collider.Transform; t != null; t = t.Parent)
        {
            list.Clear();
            t.SceneObject.GetComponents(list);
            if (list.Count == 0) continue;
            var delivered = 0;
            foreach (var target in list)
            {
                try { target.OnWeaponHit(hit); delivered++; }
                catch (Exception e) { t.SceneObject.World?.Log.Error($"{target.GetType().Name}.OnWeaponHit on '{t.SceneObject.Path}' failed: {e.Message}"); }
            }
            list.Clear();
            return delivered;
        }
        return 0;
    }
}
