/*
 * Loads item YAML files through the asset registry from a real temporary folder. The constructor
 * creates the folder, then registers a stub prefab kind and the item kind; each test writes its
 * files before loading, and Dispose deletes the folder. xUnit builds a new instance for each case,
 * so no case sees another's files or loaded items.
 */
using Exclusion.Engine;

namespace Exclusion.Game.Player.Tests;

public sealed class ItemAssetTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "exclusion-items-" + Guid.NewGuid().ToString("N"));
    private readonly AssetRegistry _assets;

    public ItemAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "items"));
        _assets = new AssetRegistry(new ContentLibrary(_root));
        // Only Bandage resolves. The null for other names is what the NoPrefab case turns into "no
        // prefab named 'Nothing'".
        _assets.RegisterKind("prefab", name => name == "Bandage" ? new SceneObject(name) : null);
        ItemAssets.Register(_assets);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string name, string yaml) => File.WriteAllText(Path.Combine(_root, "items", name + ".yaml"), yaml);

    [Fact]
    public void AnItemFileNamesTheItemAndItsEffectAndIsSharedByEveryUse()
    {
        Write("FirstAid", "effectTemplate: prefab:Bandage\n");
        Write("Vodka", "");
        var aid = _assets.Load<ItemDescriptor>("item", "FirstAid");
        Assert.Equal("FirstAid", aid.name);
        Assert.Equal("Bandage", aid.effectTemplate!.Name);
        Assert.Same(aid, _assets.Load<ItemDescriptor>("item", "FirstAid"));
        Assert.Null(_assets.Load<ItemDescriptor>("item", "Vodka").effectTemplate);
    }

    [Theory]
    [InlineData("Missing", null, "no item named 'Missing'")]
    [InlineData("Typo", "effectTemplat: prefab:Bandage\n", "items/Typo.yaml:1", "unknown key 'effectTemplat'")]
    [InlineData("NoPrefab", "effectTemplate: prefab:Nothing\n", "items/NoPrefab.yaml:1", "no prefab named 'Nothing'")]
    [InlineData("NotPrefab", "effectTemplate: Bandage\n", "items/NotPrefab.yaml:1", "expected prefab:Name")]
    public void ABrokenItemSaysWhichFileAndWhatIsWrong(string name, string? yaml, params string[] fragments)
    {
        // A null yaml leaves no file on disk, which is the Missing case. The others expect the
        // message to give file and line.
        if (yaml != null) Write(name, yaml);
        var e = Assert.Throws<AssetException>(() => _assets.Load("item", name));
        Assert.All(fragments, x => Assert.Contains(x, e.Message));
    }
}
