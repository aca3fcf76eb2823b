/*
 * Turns an item name into an ItemDescriptor by reading its YAML file. Register hooks Load into the
 * registry, Load locates the file, and Parse checks it and asks the same registry for the effect
 * prefab. A missing file gives null, but malformed content throws.
 */
using Exclusion.Engine;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Game.Player;

/// <summary>
/// Item descriptors as content: <c>content/items/NAME.yaml</c> is the item NAME, named by scenes as
/// <c>item:NAME</c>. The file is a mapping with one optional key, <c>effectTemplate: prefab:Name</c>.
/// Every scene that names an item shares one descriptor.
/// </summary>
public static class ItemAssets
{
    public const string Kind = "item";
    public const string Folder = "items";

    public static void Register(AssetRegistry registry) => registry.RegisterKind(Kind, name => Load(registry, name));

    public static ItemDescriptor? Load(AssetRegistry registry, string name)
    {
        var path = registry.Content.PathFor(Folder, name, ".yaml");
        if (path == null || !File.Exists(path)) return null;
        var display = registry.Content.DisplayPath(path);
        return Parse(YamlFiles.ReadRoot(path, display), name, display, registry);
    }

    public static ItemDescriptor Parse(YamlNode? root, string name, string file, AssetRegistry registry)
    {
        // The name is also the key of saved counts, so renaming an item's file detaches counts
        // stored under the old name.
        var item = new ItemDescriptor { name = name };
        if (root == null || YamlFiles.IsNull(root)) return item;
        if (root is not YamlMappingNode map) throw YamlFiles.Error(file, root, "", "an item is a mapping (effectTemplate: prefab:Name)");
        foreach (var (k, v) in map.Children)
        {
            // A key that is not a scalar becomes "" and is rejected as unknown just below.
            var key = (k as YamlScalarNode)?.Value ?? "";
            // Renaming the C# field also changes the key that item files must use.
            if (key != nameof(ItemDescriptor.effectTemplate))
                throw YamlFiles.Error(file, k, key, $"unknown key '{key}' (an item has only effectTemplate)");
            if (YamlFiles.IsNull(v)) continue;
            var text = (v as YamlScalarNode)?.Value ?? "";
            if (!registry.IsAssetReference(text, out var kind, out var prefab) || kind != "prefab")
                throw YamlFiles.Error(file, v, key, $"expected prefab:Name, found {YamlFiles.Describe(v)}");
            // Rethrown so the message points at this item's file and key.
            try { item.effectTemplate = registry.Load<SceneObject>(kind, prefab); }
            catch (AssetException e) { throw YamlFiles.Error(file, v, key, e.Message); }
        }
        return item;
    }
}
