/*
 * Turns YAML, from a file or a string, into a checked SoundDefinition. The two public entry points
 * obtain the root node and hand it to the private Parse, which fills the top-level fields by
 * reflection through YamlRead, checks their ranges, then builds the layers in list order. A wrong
 * value throws, so a caller never gets a half-filled definition.
 */
using Exclusion.Audio;
using Exclusion.Engine;

namespace Exclusion.Animation;

/// <summary>
/// Reads sound definitions: the fields of <see cref="SoundDefinition"/> and, under <c>layers</c>,
/// mappings of the fields of <see cref="SoundLayer"/>. Unknown fields are errors.
/// </summary>
public static class SoundLoader
{
    public static SoundDefinition Load(string path, string displayName, string name) =>
        Parse(YamlFiles.ReadRoot(path, displayName), displayName, name);

    public static SoundDefinition Parse(string yaml, string displayName, string name) =>
        Parse(YamlFiles.ParseRoot(yaml, displayName), displayName, name);

    private static SoundDefinition Parse(YamlDotNet.RepresentationModel.YamlNode? root, string file, string name)
    {
        var r = new YamlRead(file);
        var map = r.Mapping(root, "");
        var def = new SoundDefinition { name = name };
        var layersNode = YamlRead.Get(map, "layers");
        // YamlRead.Fields rejects a list as an unknown field, so the other keys are copied into a
        // mapping of their own and the layers are read separately below.
        var scalars = new YamlDotNet.RepresentationModel.YamlMappingNode();
        foreach (var (k, v) in map.Children)
            if (!(k is YamlDotNet.RepresentationModel.YamlScalarNode { Value: "layers" })) scalars.Add(k, v);
        r.Fields(scalars, def, "");
        // Set again because a name key in the file may have replaced the caller's name.
        def.name = name;
        // Exactly 0 fails and exactly 120 passes. With no duration key the error points at the
        // whole mapping instead.
        if (def.duration <= 0 || def.duration > 120) throw r.Error(YamlRead.Get(map, "duration") ?? map, "duration", "should be between 0 and 120 seconds");
        if (def.sampleRate is < 8000 or > 96000) throw r.Error(YamlRead.Get(map, "sampleRate"), "sampleRate", "should be between 8000 and 96000");
        if (layersNode == null) throw r.Error(map, "", "needs layers");
        var layers = r.Sequence(layersNode, "layers");
        for (int i = 0; i < layers.Children.Count; i++)
        {
            var l = new SoundLayer();
            var path = $"layers[{i}]";
            r.Fields(r.Mapping(layers.Children[i], path), l, path);
            if (l.repeat is < 1 or > 1000) throw r.Error(layers.Children[i], path + ".repeat", "should be between 1 and 1000");
            if (l.type == SoundLayerType.Tone && l.frequency <= 0) throw r.Error(layers.Children[i], path + ".frequency", "should be above 0");
            def.layers.Add(l);
        }
        return def;
    }
}
