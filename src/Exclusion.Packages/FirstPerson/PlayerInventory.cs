namespace Exclusion.Packages.FirstPerson;

/// <summary>One weapon the player can hold: whether he has it, the rounds in it and the rounds in reserve.</summary>
public sealed class WeaponItem
{
    public string Weapon = "";
    public bool Owned;
    public int Loaded;
    public int Reserve;

    public WeaponItem Copy() => new() { Weapon = Weapon, Owned = Owned, Loaded = Loaded, Reserve = Reserve };
}

/// <summary>
/// The player's weapons and their ammunition, by weapon name. The weapons themselves (models,
/// magazines) are the <see cref="Weapon"/> objects under the camera; this is what the player has
/// of each. Counts never go below zero.
/// </summary>
public sealed class PlayerInventory : Engine.Component
{
    public List<WeaponItem> Weapons = new();

    /// <summary>Raised after any change of ownership or counts.</summary>
    public event Action? Changed;

    public WeaponItem? Find(string weapon)
    {
        foreach (var w in Weapons)
            if (string.Equals(w.Weapon, weapon, StringComparison.Ordinal)) return w;
        return null;
    }

    private WeaponItem Item(string weapon)
    {
        var item = Find(weapon);
        if (item != null) return item;
        item = new WeaponItem { Weapon = weapon };
        Weapons.Add(item);
        return item;
    }

    public bool Has(string weapon) => Find(weapon)?.Owned ?? false;
    public int Loaded(string weapon) => Find(weapon)?.Loaded ?? 0;
    public int Reserve(string weapon) => Find(weapon)?.Reserve ?? 0;

    /// <summary>The weapon's ammunition capacity: its magazine.</summary>
    public int AmmoCapacity(Weapon weapon) => weapon.MagazineCapacity;
    /// <summary>The rounds now in the weapon.</summary>
    public int AmmoInWeapon(Weapon weapon) => Loaded(weapon.WeaponName);

    /// <summary>Gives the player a weapon with rounds in it (what does not fit the magazine goes to the reserve) and more in reserve.</summary>
    public void GiveWeapon(Weapon weapon, int loaded, int reserve)
    {
        var item = Item(weapon.WeaponName);
        item.Owned = true;
        var room = Math.Max(0, weapon.MagazineCapacity - item.Loaded);
        var into = Math.Clamp(loaded, 0, room);
        item.Loaded += into;
        item.Reserve += Math.Max(0, loaded - into) + Math.Max(0, reserve);
        Changed?.Invoke();
    }

    public void AddReserve(string weapon, int rounds)
    {
        if (rounds <= 0) return;
        Item(weapon).Reserve += rounds;
        Changed?.Invoke();
    }

    /// <summary>Spends one round from the weapon; false when it is empty.</summary>
    public bool Spend(string weapon)
    {
        var item = Find(weapon);
        if (item == null || item.Loaded <= 0) return false;
        item.Loaded--;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Fills the magazine from the reserve as far as the reserve goes; returns the rounds moved.</summary>
    public int Refill(Weapon weapon)
    {
        var item = Find(weapon.WeaponName);
        if (item == null) return 0;
        var moved = Math.Clamp(weapon.MagazineCapacity - item.Loaded, 0, item.Reserve);
        if (moved == 0) return 0;
        item.Loaded += moved;
        item.Reserve -= moved;
        Changed?.Invoke();
        return moved;
    }

    /// <summary>Replaces everything (restoring saved data).</summary>
    public void SetAll(IEnumerable<WeaponItem> items)
    {
        Weapons = items.Select(i => new WeaponItem { Weapon = i.Weapon, Owned = i.Owned, Loaded = Math.Max(0, i.Loaded), Reserve = Math.Max(0, i.Reserve) }).ToList();
        Changed?.Invoke();
    }
}
