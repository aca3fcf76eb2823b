/*
 * Turns YAML nodes into typed values, parsing numbers the same way whatever the machine's culture.
 * The single-value readers check the node's kind and its text, and throw what Error builds when
 * either does not fit. Fields builds on them to fill an object by reflection: it looks each key up
 * as a public field and picks the reader from the field's type. The struct holds just the file
 * name for messages, so one instance can read many nodes of that file.
 */
using System.Globalization;
using System.Reflection;
using Exclusion.Engine;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Animation;

/// <summary>
/// Typed reads from YAML nodes for the clip, animator and sound files. Every failure is a
/// <see cref="SceneFileException"/> naming the file, the line and the path of the value.
/// </summary>
internal readonly struct YamlRead(string file)
{
    public readonly string File = file;

    public SceneFileException Error(YamlNode? node, string path, string reason) => YamlFiles.Error(File, node, path, reason);

    /// <summary>
    /// Takes null so that an absent node is reported as "nothing" here; Sequence and Text expect a
    /// node.
    /// </summary>
    public YamlMappingNode Mapping(YamlNode? node, string path) =>
        node as YamlMappingNode ?? throw Error(node, path, $"should be a mapping, not {(node == null ? "nothing" : YamlFiles.Describe(node))}");

    public YamlSequenceNode Sequence(YamlNode node, string path) =>
        node as YamlSequenceNode ?? throw Error(node, path, $"should be a list, not {YamlFiles.Describe(node)}");

    public string Text(YamlNode node, string path) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Error(node, path, $"should be a text, not {YamlFiles.Describe(node)}");

    public float Float(YamlNode node, string path)
    {
        // IsFinite turns down NaN and the infinities, which TryParse can return, so range checks
        // made by callers need not consider them. A decimal comma, as in 1,5, fails.
        if (node is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw Error(node, path, $"should be a number, not {YamlFiles.Describe(node)}");
    }

    public int Int(YamlNode node, string path)
    {
        // A fraction such as 3.0 or a number outside the int range is an error; nothing is rounded
        // or clipped.
        if (node is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw Error(node, path, $"should be a whole number, not {YamlFiles.Describe(node)}");
    }

    public bool Bool(YamlNode node, string path)
    {
        if (node is YamlScalarNode s && bool.TryParse(s.Value, out var b)) return b;
        throw Error(node, path, $"should be true or false, not {YamlFiles.Describe(node)}");
    }

    public T Enum<T>(YamlNode node, string path) where T : struct, System.Enum
    {
        // Dashes and underscores are dropped and case is ignored, so ping-pong and Ping_Pong both
        // match a member PingPong.
        var text = Text(node, path).Replace("-", "").Replace("_", "");
        // TryParse also accepts bare numbers, even ones with no member behind them; IsDefined
        // rejects those.
        if (System.Enum.TryParse<T>(text, ignoreCase: true, out var v) && System.Enum.IsDefined(v)) return v;
        throw Error(node, path, $"'{Text(node, path)}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    /// <summary>A number, a flag or a text, for event arguments.</summary>
    public object Constant(YamlNode node, string path)
    {
        var s = node as YamlScalarNode ?? throw Error(node, path, $"should be a number, a flag or a text, not {YamlFiles.Describe(node)}");
        // Quoting decides the type: a plain 3 becomes an int, while a quoted "3" skips the parsing
        // and stays text.
        if (s.Style is YamlDotNet.Core.ScalarStyle.Plain)
        {
            // The int attempt has to precede the float one, which would accept whole numbers too.
            // So 3 gives an int, 3.5 a float, and 3000000000, too large for an int, a float.
            if (int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
            if (float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
            if (bool.TryParse(s.Value, out var b)) return b;
        }
        return s.Value ?? "";
    }

    public static YamlNode? Get(YamlMappingNode map, string key)
    {
        // Keys compare exactly, including case. Null means the key is absent; a key with an empty
        // value still returns its node.
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    /// <summary>Rejects keys a reader does not know, so a misspelt field is an error rather than a silent default.</summary>
    public void OnlyKeys(YamlMappingNode map, string path, params string[] known)
    {
        foreach (var (k, _) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(known, key) < 0)
                throw Error(k, path, $"unknown field '{key}' (known: {string.Join(", ", known)})");
        }
    }

    /// <summary>Sets the public scalar fields (numbers, flags, texts, enums) of a plain data object from a mapping, by name.</summary>
    public void Fields(YamlMappingNode map, object target, string path)
    {
        // The target has to be a class instance: a struct would be boxed and the caller's copy
        // left unchanged. Fields without a key keep their defaults, and an error part way leaves
        // the earlier fields set.
        var type = target.GetType();
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            var field = type.GetField(key, BindingFlags.Instance | BindingFlags.Public);
            var here = path.Length == 0 ? key : path + "." + key;
            // Public fields of other types, such as lists, count as unknown too, so callers must
            // take those keys out first, as SoundLoader does with layers.
            if (field == null || !(field.FieldType.IsPrimitive || field.FieldType.IsEnum || field.FieldType == typeof(string)))
            {
                var known = type.GetFields(BindingFlags.Instance | BindingFlags.Public)
                    .Where(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)).Select(f => f.Name);
                throw Error(k, path, $"unknown field '{key}' (known: {string.Join(", ", known)})");
            }
            object value = field.FieldType switch
            {
                var t when t == typeof(float) => Float(v, here),
                var t when t == typeof(int) => Int(v, here),
                var t when t == typeof(bool) => Bool(v, here),
                var t when t == typeof(string) => Text(v, here),
                var t when t.IsEnum => ParseEnum(field.FieldType, v, here),
                _ => throw Error(v, here, "cannot be set from a file"),
            };
            field.SetValue(target, value);
        }
    }

    /// <summary>
    /// The counterpart of Enum for a type known only at run time; the result is boxed as that enum
    /// type, as SetValue needs.
    /// </summary>
    private object ParseEnum(Type t, YamlNode node, string path)
    {
        var text = Text(node, path).Replace("-", "").Replace("_", "");
        if (System.Enum.TryParse(t, text, ignoreCase: true, out var v) && System.Enum.IsDefined(t, v!)) return v!;
        throw Error(node, path, $"'{Text(node, path)}' is not one of {string.Join(", ", System.Enum.GetNames(t))}");
    }
}
