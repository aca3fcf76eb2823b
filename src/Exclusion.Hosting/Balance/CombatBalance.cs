using System.Globalization;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Player;
using Exclusion.Game.Ai;
using Exclusion.Game.Flow;
using Exclusion.Game.Ai.Decorations;
using Exclusion.Game.Monsters.AI;
using Exclusion.Packages.FirstPerson;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Hosting;

/// <summary>What one weapon does, the same on every difficulty.</summary>
public readonly record struct WeaponBalance(float Damage, float RateOfFire);

/// <summary>
/// How one difficulty changes the fights: creatures' health and the harm their attacks do as
/// multiples of the values their prefabs carry (which are the normal difficulty's), and the
/// reserve rounds the player carries into a level as a multiple of what the level hands him, and
/// the harm of the hazards (radiation, contamination, anomalies, cold) as a multiple of theirs.
/// </summary>
public readonly record struct DifficultyBalance(string Name, float CreatureHealth, float CreatureDamage, float Ammunition, float HazardDamage = 1);

/// <summary>
/// The fights' balance, read from content/balance.yaml and applied to every scene as it loads:
/// weapons get their damage and rate of fire from the table, creatures their health and attack
/// damage scaled by the stored difficulty ("levelhard" 0 guide, 1 normal, 2 hard), the player's
/// reserve rounds and the hazards' harm likewise. Inactive objects are included, so a difficulty's
/// object set that comes on later is balanced too. A copy spawned later from a prefab (a spawner's
/// wanderer) is balanced as it comes into the world; a copy of a live object already carries the
/// balanced values and is left alone.
/// </summary>
public sealed class CombatBalance
{
    public const string FileName = "balance.yaml";
    /// <summary>The difficulty an out-of-range stored value plays as.</summary>
    public const int Normal = 1;

    public Dictionary<string, WeaponBalance> Weapons { get; } = new(StringComparer.Ordinal);
    /// <summary>By "levelhard": guide, normal, hard.</summary>
    public List<DifficultyBalance> Difficulties { get; } = new();

    public DifficultyBalance For(int levelhard) =>
        Difficulties[levelhard >= 0 && levelhard < Difficulties.Count ? levelhard : Math.Min(Normal, Difficulties.Count - 1)];

    /// <summary>Installs the table of the content folder (when it has one) to be applied at every scene load.</summary>
    public static void Install(GameRuntime runtime)
    {
        if (runtime.SceneManager is not { } scenes) return;
        var path = Path.Combine(scenes.Content.Root, FileName);
        if (!File.Exists(path)) return;
        CombatBalance table;
        try { table = Parse(YamlFiles.ReadRoot(path, FileName), FileName); }
        catch (SceneFileException e)
        {
            runtime.Log.Error($"The balance table is not used: {e.Message}");
            return;
        }
        runtime.World.SetService(table);
        runtime.Scenes.SceneLoaded += _ => table.Apply(runtime.World, runtime.World.Prefs.GetInt(PrefKeys.LevelHard));
        runtime.World.Spawned += (copy, template) =>
        {
            if (template.World == null) table.Apply(runtime.World, runtime.World.Prefs.GetInt(PrefKeys.LevelHard), copy);
        };
    }

    /// <summary>
    /// Applies the table for the given stored difficulty to everything in the world now, or only
    /// to <paramref name="root"/> and what is under it.
    /// </summary>
    public void Apply(World world, int levelhard, SceneObject? root = null)
    {
        var d = For(levelhard);
        List<T> All<T>() where T : class => root == null ? world.FindObjectsOfType<T>(includeInactive: true) : root.GetComponentsInChildren<T>(includeInactive: true);
        foreach (var w in All<Weapon>())
            if (Weapons.TryGetValue(w.WeaponName, out var wb)) { w.Damage = wb.Damage; w.RateOfFire = wb.RateOfFire; }
        foreach (var h in All<CreatureHealth>()) h.health *= d.CreatureHealth;
        foreach (var h in All<Destructable>()) h.maxHealth *= d.CreatureHealth;
        foreach (var m in All<MonsterAI>())
        {
            m.damage *= d.CreatureDamage;
            // Fleeing comes at the same share of its health on every difficulty.
            m.panicHealth *= d.CreatureHealth;
        }
        foreach (var a in All<BasicAttackCreatureBehaviour>())
        {
            a.minDamageAmount *= d.CreatureDamage;
            a.maxDamageAmount *= d.CreatureDamage;
        }
        if (d.HazardDamage != 1)
        {
            foreach (var zone in All<DamageZone>())
            {
                zone.DamageHigh *= d.HazardDamage;
                zone.DamageLow *= d.HazardDamage;
            }
            // A new curve rather than new values in the old one, which the player's prefab may share.
            foreach (var body in All<TemperatureController>())
                body.damageOverTemperature = Scaled(body.damageOverTemperature, d.HazardDamage);
        }
        if (d.Ammunition == 1) return;
        foreach (var inv in All<PlayerInventory>())
            foreach (var item in inv.Weapons)
                item.Reserve = Rounds(item.Reserve, d.Ammunition);
        foreach (var box in All<AmmoPickup>()) box.Rounds = Math.Max(1, Rounds(box.Rounds, d.Ammunition));
    }

    private static AnimationCurve Scaled(AnimationCurve curve, float scale) => new()
    {
        interpolation = curve.interpolation,
        keys = curve.keys.Select(k => new Keyframe(k.time, k.value * scale, k.inTangent * scale, k.outTangent * scale)).ToList(),
    };

    private static int Rounds(int rounds, float scale) => (int)MathF.Round(rounds * scale);


    public static CombatBalance Parse(YamlNode? root, string file)
    {
        if (root is not YamlMappingNode map) throw YamlFiles.Error(file, root, "", "the balance table is a mapping with 'weapons' and 'difficulties'");
        var table = new CombatBalance();
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "weapons":
                    if (v is not YamlMappingNode weapons) throw YamlFiles.Error(file, v, "weapons", $"expected a mapping of weapon names, found {YamlFiles.Describe(v)}");
                    foreach (var (wk, wv) in weapons.Children)
                    {
                        var name = (wk as YamlScalarNode)?.Value ?? "";
                        var at = $"weapons.{name}";
                        table.Weapons[name] = new WeaponBalance(Number(wv, "damage", file, at, 0), Number(wv, "rateOfFire", file, at, 0.01f));
                    }
                    break;
                case "difficulties":
                    if (v is not YamlSequenceNode list) throw YamlFiles.Error(file, v, "difficulties", $"expected a list (guide, normal, hard), found {YamlFiles.Describe(v)}");
                    foreach (var item in list.Children)
                    {
                        var at = $"difficulties[{table.Difficulties.Count}]";
                        var name = item is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode("name"), out var n) ? (n as YamlScalarNode)?.Value ?? "" : "";
                        table.Difficulties.Add(new DifficultyBalance(name, Number(item, "creatureHealth", file, at, 0.01f),
                            Number(item, "creatureDamage", file, at, 0), Number(item, "ammunition", file, at, 0), Number(item, "hazardDamage", file, at, 0)));
                    }
                    if (table.Difficulties.Count != 3) throw YamlFiles.Error(file, v, "difficulties", $"expected three difficulties (guide, normal, hard), found {table.Difficulties.Count}");
                    break;
                case "creatures" or "levels":
                    break; // the record of the prefabs' and scenes' own values, checked by the content tests
                default:
                    throw YamlFiles.Error(file, k, key ?? "", $"unknown entry '{key}' (the balance table has weapons, difficulties, creatures and levels)");
            }
        }
        if (table.Difficulties.Count == 0) throw YamlFiles.Error(file, root, "difficulties", "the three difficulties are missing");
        return table;
    }

    private static float Number(YamlNode node, string field, string file, string at, float min)
    {
        if (node is not YamlMappingNode map) throw YamlFiles.Error(file, node, at, $"expected a mapping, found {YamlFiles.Describe(node)}");
        if (!map.Children.TryGetValue(new YamlScalarNode(field), out var v)) throw YamlFiles.Error(file, node, $"{at}.{field}", $"'{field}' is missing");
        if (v is not YamlScalarNode s || !float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < min)
            throw YamlFiles.Error(file, v, $"{at}.{field}", $"expected a number of at least {min.ToString(CultureInfo.InvariantCulture)}, found {YamlFiles.Describe(v)}");
        return f;
    }
}
