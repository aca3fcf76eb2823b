using Exclusion.Engine;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Physics;

/// <summary>
/// Teaches the scene files about physics: layer masks are written as numbers, "Everything" or
/// layer names, and the layer names come from the same table the scene files use for objects.
/// </summary>
internal static class SceneFileSupport
{
    public static void Attach(World world)
    {
        if (world.GetService<SceneFormat>() is not { } format) return;
        for (int layer = 0; layer < 32; layer++)
            if (format.Layers.NameOf(layer) is { Length: > 0 } name) Layers.SetName(layer, name);

        format.AddConverter<LayerMask>((node, path, context) =>
        {
            if (node is not YamlScalarNode scalar) throw context.Error(node, path, "expected a layer mask (a number, Everything, or layer names)");
            return LayerMask.TryParse(scalar.Value, out var mask, out var error) ? mask : throw context.Error(node, path, error);
        });
    }
}
