using YamlDotNet.Core;
using YamlDotNet.Core.Events;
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

    /// <summary>
    /// How deep lists and mappings may nest. The deepest shipped scene is far shallower; the limit
    /// only stops a file that would exhaust the reader's stack.
    /// </summary>
    public const int MaxDepth = 128;

    public static YamlNode? ParseRoot(string text, string displayName)
    {
        var stream = new YamlStream();
        try
        {
            CheckShape(text, displayName);
            stream.Load(new StringReader(text));
        }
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

    /// <summary>
    /// How many values a file may hold once its aliases are spelled out. Anchors and aliases are
    /// fine for sharing a colour, but a few lines of them can name a billion copies of a node.
    /// </summary>
    public const int MaxValues = 1_000_000;

    /// <summary>
    /// Walks the file's events once, before any tree is built, for what the format does not take:
    /// aliases that spell out to more than <see cref="MaxValues"/> values, mapping keys that are
    /// not plain values (<c>? [a, b] : 1</c>), and nesting deeper than <see cref="MaxDepth"/>
    /// (building the tree recurses once per level). Each is a file:line error.
    /// </summary>
    private static void CheckShape(string text, string displayName)
    {
        var parser = new Parser(new StringReader(text));
        // Per open collection: what its next node is, and where its anchor's count began.
        var open = new Stack<(Slot Slot, string? Anchor, long CountAtStart)>();
        var anchors = new Dictionary<string, (long Values, bool Scalar)>(StringComparer.Ordinal);
        long values = 0;
        while (parser.MoveNext())
        {
            var e = parser.Current!;
            if (e is NodeEvent or AnchorAlias && open.TryPeek(out var top) && top.Slot != Slot.Item)
            {
                bool scalarKey = e is Scalar || (e is AnchorAlias a && anchors.TryGetValue(a.Value.Value, out var target) && target.Scalar);
                if (top.Slot == Slot.Key && !scalarKey)
                    throw new SceneFileException(displayName, (int)e.Start.Line, "", $"has {KindOf(e, anchors)} as a mapping key; keys are plain names");
                open.Pop();
                open.Push((top.Slot == Slot.Key ? Slot.Value : Slot.Key, top.Anchor, top.CountAtStart));
            }
            switch (e)
            {
                case AnchorAlias alias:
                    if (!anchors.TryGetValue(alias.Value.Value, out var shared))
                        throw new SceneFileException(displayName, (int)alias.Start.Line, "", $"uses the alias '*{alias.Value}' before any '&{alias.Value}'");
                    values += shared.Values;
                    break;
                case Scalar scalar:
                    values++;
                    if (!scalar.Anchor.IsEmpty) anchors[scalar.Anchor.Value] = (1, true);
                    break;
                case MappingStart or SequenceStart:
                    if (open.Count >= MaxDepth)
                        throw new SceneFileException(displayName, (int)e.Start.Line, "", $"nests lists and mappings deeper than {MaxDepth} levels");
                    values++;
                    var anchor = ((NodeEvent)e).Anchor;
                    open.Push((e is MappingStart ? Slot.Key : Slot.Item, anchor.IsEmpty ? null : anchor.Value, values - 1));
                    break;
                case MappingEnd or SequenceEnd:
                    var closed = open.Pop();
                    if (closed.Anchor != null) anchors[closed.Anchor] = (values - closed.CountAtStart, false);
                    break;
            }
            if (values > MaxValues)
                throw new SceneFileException(displayName, (int)e.Start.Line, "", $"spells out to more than {MaxValues} values here (its aliases repeat too much)");
        }
    }

    private static string KindOf(ParsingEvent e, Dictionary<string, (long Values, bool Scalar)> anchors) => e switch
    {
        SequenceStart => "a list",
        MappingStart => "a mapping",
        AnchorAlias a => $"the alias '*{a.Value}' of a list or mapping",
        _ => "a value",
    };

    private enum Slot { Item, Key, Value }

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
