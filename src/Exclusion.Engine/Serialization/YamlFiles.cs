using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Engine;

/// <summary>Reading YAML files into node trees that remember their lines.</summary>
public static class YamlFiles
{
    /// <summary>The root node of a file's single document, or null when the file is empty.</summary>
    public static YamlNode? ReadRoot(string path, string displayName)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(displayName, 0, "", $"cannot be read: {e.Message}", e);
        }
        return ParseRoot(text, displayName);
    }

    public static YamlNode? ParseRoot(string text, string displayName)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (YamlException e)
        {
            var reason = StripMarks((e.InnerException as YamlException)?.Message ?? e.Message);
            reason = reason.StartsWith("Duplicate key ", StringComparison.Ordinal)
                ? $"the key '{reason["Duplicate key ".Length..]}' is given twice"
                : "not valid YAML: " + reason;
            throw new SceneFileException(displayName, e.Start.Line, "", reason, e);
        }
        if (stream.Documents.Count == 0) return null;
        if (stream.Documents.Count > 1)
            throw new SceneFileException(displayName, stream.Documents[1].RootNode.Start.Line, "", "holds more than one document");
        return stream.Documents[0].RootNode;
    }

    // YamlDotNet prefixes its messages with "(Line: 3, Col: 5, Idx: 20) - (…): "; the line is in our prefix already.
    private static string StripMarks(string message)
    {
        var i = message.IndexOf("): ", StringComparison.Ordinal);
        return message.StartsWith("(Line", StringComparison.Ordinal) && i >= 0 ? message[(i + 3)..] : message;
    }

    public static SceneFileException Error(string file, YamlNode? node, string path, string reason) =>
        new(file, node?.Start.Line ?? 0, path, reason);

    /// <summary>A plain ~, null or empty scalar: no value.</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode s && s.Style is ScalarStyle.Plain or ScalarStyle.Any
        && (string.IsNullOrEmpty(s.Value) || s.Value == "~" || s.Value == "null" || s.Value == "Null" || s.Value == "NULL");

    /// <summary>How a node is shown in messages: a scalar's text, or its kind.</summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "a value",
    };
}
