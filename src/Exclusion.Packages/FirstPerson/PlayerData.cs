using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Exclusion.Engine;
using Exclusion.Packages.Dialogue;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// The player's state as the save data carries it: where he stands and looks, his health, his
/// weapons and their rounds, and the wielded weapon (also kept as the dialogue actor field
/// "Player"/"CurrentWeaponIndex"). Data that does not read is reported and changes nothing. The
/// data names the scene it was taken in and is put back only there: carried on into the next
/// level it would stand the player where he left the last one (off that level's ground, often)
/// and replace the kit the level gives him. Data from before the scene was kept applies anywhere.
/// </summary>
public sealed class PlayerData : Component, IPlayerDataSource
{
    private sealed class Snapshot
    {
        public int Version { get; set; } = 1;
        public string? Scene { get; set; }
        /// <summary>
        /// X, Y, Z as an array, because the serializer skips public fields by default and Vector3
        /// keeps its coordinates in fields.
        /// </summary>
        public float[] Position { get; set; } = new float[3];
        public float Yaw { get; set; }
        public float Pitch { get; set; }
        public float Health { get; set; }
        public int CurrentWeaponIndex { get; set; }
        public List<Item> Weapons { get; set; } = new();
    }

    private sealed class Item
    {
        public string Weapon { get; set; } = "";
        public bool Owned { get; set; }
        public int Loaded { get; set; }
        public int Reserve { get; set; }
    }

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public string CapturePlayerData()
    {
        var look = GetComponent<TouchLook>();
        var health = GetComponent<PlayerDamageHandler>();
        var weapons = GetComponent<WeaponHandler>();
        var inventory = GetComponent<PlayerInventory>();
        var p = Transform.Position;
        var s = new Snapshot
        {
            Scene = World?.ActiveSceneName,
            Position = [p.X, p.Y, p.Z],
            Yaw = look?.Yaw ?? Transform.EulerAngles.Y,
            Pitch = look?.Pitch ?? 0,
            Health = health?.CurrentHealth ?? 0,
            CurrentWeaponIndex = weapons?.CurrentWeaponIndex ?? 0,
            Weapons = inventory?.Weapons.Select(w => new Item { Weapon = w.Weapon, Owned = w.Owned, Loaded = w.Loaded, Reserve = w.Reserve }).ToList() ?? new(),
        };
        return JsonSerializer.Serialize(s, Json);
    }

    public void RestorePlayerData(string data)
    {
        Snapshot? s;
        try { s = JsonSerializer.Deserialize<Snapshot>(data, Json); }
        catch (JsonException e)
        {
            Log.Warning($"The saved player data for '{SceneObject.Path}' does not read ({e.Message}); the player keeps his level's start.");
            return;
        }
        if (s == null || s.Position is not { Length: 3 } || !s.Position.All(float.IsFinite) || !float.IsFinite(s.Yaw) || !float.IsFinite(s.Pitch))
        {
            Log.Warning($"The saved player data for '{SceneObject.Path}' is incomplete; the player keeps his level's start.");
            return;
        }
        if (!string.IsNullOrEmpty(s.Scene) && World?.ActiveSceneName is { Length: > 0 } here && s.Scene != here) return;
        GetComponent<PlayerInventory>()?.SetAll(s.Weapons.Select(i => new WeaponItem { Weapon = i.Weapon ?? "", Owned = i.Owned, Loaded = i.Loaded, Reserve = i.Reserve }));
        var body = GetComponent<FirstPersonController>();
        var feet = new Vector3(s.Position[0], s.Position[1], s.Position[2]);
        if (InsideLevel(feet, out var bounds))
        {
            if (body != null) body.Teleport(feet); else Transform.Position = feet;
        }
        else
            Log.Warning($"The saved player position ({feet.X:0.#}, {feet.Y:0.#}, {feet.Z:0.#}) is outside the level '{W.ActiveSceneName}' ({bounds}); the player keeps his level's start.");
        GetComponent<TouchLook>()?.SetView(s.Yaw, s.Pitch);
        if (GetComponent<PlayerDamageHandler>() is { } health && float.IsFinite(s.Health)) RestoreHealth(health, s.Health);
        if (GetComponent<WeaponHandler>() is { } weapons && !weapons.SetWeapon(s.CurrentWeaponIndex)) weapons.SetWeapon(0);
    }

    /// <summary>How far past the level's solid colliders a saved position may lie (a ledge, a jump) and still be the level.</summary>
    public const float BoundsMargin = 5f;

    /// <summary>
    /// A saved position inside the box of the level's solid colliders (with a margin, and any
    /// height up to the floor's depth above). A world without colliders takes any position.
    /// </summary>
    private bool InsideLevel(Vector3 feet, out string bounds)
    {
        bounds = "";
        if (W.GetService<Exclusion.Physics.PhysicsWorld>()?.SolidBounds is not { } box) return true;
        var min = box.Min - new Vector3(BoundsMargin);
        var max = box.Max + new Vector3(BoundsMargin, Exclusion.Physics.PhysicsWorld.FloorDepth, BoundsMargin);
        bounds = $"x {min.X:0} to {max.X:0}, y {min.Y:0} to {max.Y:0}, z {min.Z:0} to {max.Z:0}";
        return feet.X >= min.X && feet.X <= max.X && feet.Y >= min.Y && feet.Y <= max.Y && feet.Z >= min.Z && feet.Z <= max.Z;
    }

    /// <summary>
    /// A saved health of 0 or less would start the level dead, and every Continue with it: the
    /// player keeps his level's health instead. More than the most is brought down to it.
    /// </summary>
    private void RestoreHealth(PlayerDamageHandler health, float saved)
    {
        if (saved <= 0)
        {
            Log.Warning($"The saved player health {saved:0.##} is no life; the player keeps his level's health ({health.CurrentHealth:0.##}).");
            return;
        }
        if (saved > health.MaxHealth)
            Log.Warning($"The saved player health {saved:0.##} is above the most he can have; brought down to {health.MaxHealth:0.##}.");
        health.SetHealth(Math.Min(saved, health.MaxHealth));
    }
}
