using System.Text;
using System.Text.Json;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Player;

/// <summary>
/// Describes one kind of consumable. Its <see cref="name"/> (the asset's name) is the item's key in
/// the inventory and in the saved map; <see cref="effectTemplate"/> is spawned on the player when
/// one item is used.
/// </summary>
public sealed class ItemDescriptor
{
    public string name = "";
    public SceneObject? effectTemplate;

    public override string ToString() => $"item '{name}'";
}

/// <summary>
/// The counted consumables of the level. Pickups add to it; the item buttons use one at a time.
/// The counts are read from "Inventory" on the first frame and written there when the level exit
/// raises its save event, as a compact JSON object from item name to count.
/// </summary>
public sealed class Inventory : Component
{
    public const string InventorySaveLocation = PrefKeys.Inventory;

    /// <summary>Raised after every change of one count, with the item and its new count.</summary>
    public static event Action<ItemDescriptor, int>? OnItemCountChanged;
    /// <summary>Raised after the counts were loaded.</summary>
    public static event Action<Inventory>? OnForceUpdateItemsCount;

    public ItemDescriptor? vodkaItem;
    public ItemDescriptor? firstAidItem;
    public ItemDescriptor? largeFirstAid;
    public ItemDescriptor? largeAidKit;
    public Dictionary<string, int> itemsInInventory = new(StringComparer.Ordinal);

    private Action? _save;
    private Action<ItemDescriptor, int>? _add;

    /// <summary>Forgets every listener (tests; a world being thrown away).</summary>
    public static void ResetClassWide()
    {
        OnItemCountChanged = null;
        OnForceUpdateItemsCount = null;
    }

    protected override void Start()
    {
        if (Prefs.HasKey(InventorySaveLocation))
        {
            itemsInInventory = SavedInventory.Read(Prefs.GetString(InventorySaveLocation), Log);
            OnForceUpdateItemsCount?.Invoke(this);
        }
        _save = Save;
        _add = Additem;
        ChangeLevelTrigger.OnSave += _save;
        Pickup.OnPickupItemCollected += _add;
    }

    protected override void OnDestroy()
    {
        if (_save != null) ChangeLevelTrigger.OnSave -= _save;
        if (_add != null) Pickup.OnPickupItemCollected -= _add;
    }

    public void Save() => Prefs.SetString(InventorySaveLocation, SavedInventory.Write(itemsInInventory));

    public void Additem(ItemDescriptor item, int countToAdd)
    {
        if (item == null) return;
        itemsInInventory.TryGetValue(item.name, out var count);
        count += countToAdd;
        itemsInInventory[item.name] = count;
        OnItemCountChanged?.Invoke(item, count);
    }

    /// <summary>How many of the item the player has; 0 for one never picked up.</summary>
    public int GetItemsCount(ItemDescriptor? itemDescriptor) =>
        itemDescriptor != null && itemsInInventory.TryGetValue(itemDescriptor.name, out var n) ? n : 0;

    /// <summary>Uses one item: its effect appears on the player and the count drops by one. Nothing happens with none left.</summary>
    public void UseItem(ItemDescriptor? item)
    {
        if (item == null || !itemsInInventory.TryGetValue(item.name, out var count) || count == 0) return;
        var player = W.FindWithTag("Player");
        if (player != null)
            SpawnLive(World, item.effectTemplate, player.Transform.Position, player.Transform.Rotation, player.Transform);
        count--;
        itemsInInventory[item.name] = count;
        OnItemCountChanged?.Invoke(item, count);
    }

    public void UseInventoryItem(ItemDescriptor? item) => UseItem(item);

    public void UseFirstAid() => UseItem(firstAidItem);
    public void UseVodka() => UseItem(vodkaItem);
    public void UseLargeFirstAid() => UseItem(largeFirstAid);
    public void UseLargeAidKit() => UseItem(largeAidKit);
}

/// <summary>
/// The saved form of the inventory. A stored value that is not a JSON object of whole,
/// non-negative counts does not crash the level and does not silently lose items: every member
/// that can be read is kept, the rest is named in one log line together with the stored text, so
/// nothing the player had is gone without a trace.
/// </summary>
public static class SavedInventory
{
    public static string Write(Dictionary<string, int> items) => JsonSerializer.Serialize(items);

    public static Dictionary<string, int> Read(string text, Log log)
    {
        var items = new Dictionary<string, int>(StringComparer.Ordinal);
        var problems = new List<string>();
        try { ReadMembers(text, items, problems); }
        catch (JsonException e) { problems.Add($"it stops being JSON at byte {e.BytePositionInLine ?? 0} of line {(e.LineNumber ?? 0) + 1}"); }
        if (problems.Count > 0)
            log.Error($"Inventory: the saved value under '{Inventory.InventorySaveLocation}' is damaged ({string.Join("; ", problems)}); " +
                      $"starting with the {items.Count} item count(s) that could be read. The stored value was: {text}");
        return items;
    }

    private static void ReadMembers(string text, Dictionary<string, int> items, List<string> problems)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { AllowTrailingCommas = true });
        if (!reader.Read()) { problems.Add("it is empty"); return; }
        if (reader.TokenType != JsonTokenType.StartObject) { problems.Add($"it is a {Describe(reader.TokenType)}, not an object"); return; }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString() ?? "";
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var count) && count >= 0)
                items[name] = count;
            else
            {
                problems.Add($"'{name}' is not a count");
                reader.Skip();
            }
        }
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "list",
        JsonTokenType.String => "string",
        JsonTokenType.Number => "number",
        JsonTokenType.True or JsonTokenType.False => "true/false value",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
