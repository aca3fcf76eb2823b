using YamlDotNet.RepresentationModel;

namespace Exclusion.Engine;

/// <summary>
/// Names of the 32 object layers. Scene files may write a layer as its number or its name; the
/// content's <c>layers.yaml</c> (a mapping of name to number) names the game's own layers.
/// </summary>
public sealed class LayerTable
{
    public const string FileName = "layers.yaml";
    private readonly string?[] _names = new string?[32];

    public LayerTable()
    {
        Define(0, "Default");
        Define(1, "TransparentFX");
        Define(2, "Ignore Raycast");
        Define(4, "Water");
        Define(5, "UI");
    }

    public void Define(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        for (int i = 0; i < 32; i++) if (_names[i] == name) _names[i] = null;
        _names[layer] = name;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public int LayerOf(string name) => Array.IndexOf(_names, name);

    public string? NameOf(int layer) => (uint)layer <= 31 ? _names[layer] : null;

    public IEnumerable<string> Names => _names.Where(n => n != null)!;

    /// <summary>The built-in names plus those of the content's layers.yaml, if it has one.</summary>
    public static LayerTable Load(ContentLibrary content)
    {
        var table = new LayerTable();
        var path = Path.Combine(content.Root, FileName);
        if (!File.Exists(path)) return table;
        var display = content.DisplayPath(path);
        var root = YamlFiles.ReadRoot(path, display);
        if (root is not YamlMappingNode map) throw YamlFiles.Error(display, root, "", "expected a mapping of layer names to numbers");
        foreach (var (k, v) in map.Children)
        {
            var name = ((YamlScalarNode)k).Value ?? "";
            if (v is not YamlScalarNode s || !int.TryParse(s.Value, out var n) || (uint)n > 31)
                throw YamlFiles.Error(display, v, name, "expected a layer number 0..31");
            table.Define(n, name);
        }
        return table;
    }
}
