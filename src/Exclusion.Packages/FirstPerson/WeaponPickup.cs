using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// A weapon lying in the world (handed over at the player's feet, or found): walking into it gives
/// the player the weapon named <see cref="Weapon"/> with <see cref="Loaded"/> rounds in it and
/// <see cref="Reserve"/> more, and draws it. A weapon already owned gives only its rounds.
/// </summary>
public sealed class WeaponPickup : TouchPickup
{
    public string Weapon = "";
    public int Loaded;
    public int Reserve;
    public bool DrawOnPickup = true;

    public override bool TryGive(FirstPersonController player)
    {
        var handler = player.GetComponent<WeaponHandler>();
        var inventory = player.GetComponent<PlayerInventory>();
        if (handler == null || inventory == null) return false;
        var index = handler.IndexOf(Weapon);
        if (index == 0)
        {
            Log.Warning($"The weapon pickup '{SceneObject.Path}' gives '{Weapon}', which the player cannot hold (his weapons: {string.Join(", ", handler.Weapons.Select(w => w.WeaponName))}).");
            return false;
        }
        inventory.GiveWeapon(handler.Weapons[index - 1], Loaded, Reserve);
        if (DrawOnPickup) handler.SetWeapon(index);
        return true;
    }
}

/// <summary>Rounds for one weapon, taken by walking into it whether or not the player has that weapon yet.</summary>
public sealed class AmmoPickup : TouchPickup
{
    public string Weapon = "";
    public int Rounds = 10;

    public override bool TryGive(FirstPersonController player)
    {
        var inventory = player.GetComponent<PlayerInventory>();
        if (inventory == null || Rounds <= 0) return false;
        inventory.AddReserve(Weapon, Rounds);
        return true;
    }
}
