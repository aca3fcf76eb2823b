using YamlDotNet.RepresentationModel;

namespace Exclusion.Engine;

/// <summary>Handles an object-level key a subsystem adds to the format (a mesh shorthand, say) for the object being built.</summary>
public delegate void ObjectKeyHandler(YamlNode value, SceneObject obj, BindContext context, string path);

/// <summary>Turns a YAML value into a value of a type the built-in kinds do not cover.</summary>
public interface IValueConverter
{
    bool CanConvert(Type type);
    /// <summary>Throw <see cref="BindContext.Error"/> for a value that does not fit.</summary>
    object? Convert(YamlNode node, Type type, string path, BindContext context);
}

/// <summary>
/// What the scene and prefab format accepts beyond its built-in keys and value kinds: subsystems
/// register object-level keys and value converters here, and the layer names live here.
/// </summary>
public sealed class SceneFormat
{
    private readonly Dictionary<string, ObjectKeyHandler> _objectKeys = new(StringComparer.Ordinal);
    private readonly List<IValueConverter> _converters = new();

    public LayerTable Layers { get; set; } = new();

    /// <summary>Keys every object mapping understands; registered keys may not reuse them.</summary>
    public static readonly IReadOnlyList<string> BuiltInObjectKeys = new[]
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "keepAcrossLoads",
        "prefab", "components", "children", "overrides",
    };

    public void AddObjectKey(string key, ObjectKeyHandler handler)
    {
        if (BuiltInObjectKeys.Contains(key)) throw new ArgumentException($"'{key}' is a built-in object key.", nameof(key));
        _objectKeys[key] = handler;
    }

    public ObjectKeyHandler? ObjectKey(string key) => _objectKeys.TryGetValue(key, out var h) ? h : null;
    public IEnumerable<string> ObjectKeys => BuiltInObjectKeys.Concat(_objectKeys.Keys);

    /// <summary>Adds a converter; converters are asked before the built-in kinds, the latest first.</summary>
    public void AddConverter(IValueConverter converter) => _converters.Insert(0, converter);

    public void AddConverter<T>(Func<YamlNode, string, BindContext, T> convert) => AddConverter(new DelegateConverter<T>(convert));

    internal IValueConverter? ConverterFor(Type type)
    {
        foreach (var c in _converters) if (c.CanConvert(type)) return c;
        return null;
    }

    private sealed class DelegateConverter<T>(Func<YamlNode, string, BindContext, T> convert) : IValueConverter
    {
        public bool CanConvert(Type type) => type == typeof(T);
        public object? Convert(YamlNode node, Type type, string path, BindContext context) => convert(node, path, context);
    }
}
