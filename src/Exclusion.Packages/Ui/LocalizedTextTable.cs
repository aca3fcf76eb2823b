/*
 * Holds translated texts in memory and fills them from YAML, either a file under the content root
 * or a string. Both routes parse to a root node and meet in one private reader, which checks the
 * shape and throws an error naming the file and the entry path at the first mistake, so a caller
 * never gets a half-read table. Lookups match case exactly and answer null for a missing text. The
 * asset registration at the end connects the file loader to the registry, which then asks for
 * tables by name.
 */
using Exclusion.Engine;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Packages.Ui;

/// <summary>
/// Texts by field name, one per language, and the list of the table's languages. Stored as
/// <c>content/text/NAME.yaml</c>:
/// <code>
/// languages: [en, ru]
/// fields:
///   Continue: { en: "Continue", ru: "Продолжить" }
/// </code>
/// A field may leave a language out; asking for it then gives nothing.
/// </summary>
public sealed class LocalizedTextTable
{
    private readonly List<string> _languages = new();
    /// <summary>
    /// Field name to language to text. Fields enter only through SetText, so a field written with
    /// an empty mapping in the YAML leaves no entry and HasField is false for it.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, string>> _fields = new(StringComparer.Ordinal);

    public LocalizedTextTable(string name = "") => Name = name;

    public string Name { get; }
    public IReadOnlyList<string> Languages => _languages;
    public IEnumerable<string> FieldNames => _fields.Keys;

    public bool HasField(string field) => _fields.ContainsKey(field);
    /// <summary>Exact, case-sensitive comparison, as the labels expect.</summary>
    public bool ContainsLanguage(string language) => _languages.Contains(language);

    /// <summary>
    /// Null covers both an unknown field and a field without that language; a text stored as empty
    /// comes back as an empty string, not null.
    /// </summary>
    public string? GetText(string field, string language) =>
        _fields.TryGetValue(field, out var texts) && texts.TryGetValue(language, out var t) ? t : null;

    /// <summary>
    /// Languages keep the order of their first appearance, and a repeated one is ignored.
    /// </summary>
    public void AddLanguage(string language)
    {
        if (!_languages.Contains(language)) _languages.Add(language);
    }

    public void SetText(string field, string language, string text)
    {
        // Keeps the rule that a language with a text is also listed in Languages, even when code
        // fills the table without declaring it first.
        AddLanguage(language);
        if (!_fields.TryGetValue(field, out var texts)) _fields[field] = texts = new Dictionary<string, string>(StringComparer.Ordinal);
        // A second text for the same field and language replaces the first.
        texts[language] = text;
    }

    public override string ToString() => Name;

    /// <summary>Loads <c>content/text/NAME.yaml</c>; null when there is no such file.</summary>
    public static LocalizedTextTable? Load(ContentLibrary content, string name)
    {
        var path = content.PathFor(TextAssets.Folder, name, ".yaml");
        if (path == null || !File.Exists(path)) return null;
        var display = content.DisplayPath(path);
        return FromYaml(YamlFiles.ReadRoot(path, display), name, display);
    }

    public static LocalizedTextTable Parse(string yaml, string name, string displayName) =>
        FromYaml(YamlFiles.ParseRoot(yaml, displayName), name, displayName);

    private static LocalizedTextTable FromYaml(YamlNode? root, string name, string file)
    {
        var table = new LocalizedTextTable(name);
        // An empty document gives an empty table, while a missing file gives null in Load.
        if (root == null) return table;
        if (root is not YamlMappingNode map) throw YamlFiles.Error(file, root, "", "a text table is a mapping with 'languages' and 'fields'");
        // Entries are handled in file order, so "languages" must stand above "fields": otherwise
        // the language check below rejects the first text it meets.
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "languages":
                    if (v is not YamlSequenceNode langs) throw YamlFiles.Error(file, v, "languages", $"expected a list of language codes, found {YamlFiles.Describe(v)}");
                    for (int i = 0; i < langs.Children.Count; i++)
                        table.AddLanguage(Scalar(langs.Children[i], file, $"languages[{i}]"));
                    break;
                case "fields":
                    // A bare "fields:" is accepted as no fields; a bare "languages:" is an error,
                    // since it is not a list.
                    if (YamlFiles.IsNull(v)) break;
                    if (v is not YamlMappingNode fields) throw YamlFiles.Error(file, v, "fields", $"expected a mapping of field names, found {YamlFiles.Describe(v)}");
                    foreach (var (fk, fv) in fields.Children)
                    {
                        var field = Scalar(fk, file, "fields");
                        if (fv is not YamlMappingNode texts) throw YamlFiles.Error(file, fv, $"fields.{field}", $"expected a mapping of language to text, found {YamlFiles.Describe(fv)}");
                        foreach (var (lk, lv) in texts.Children)
                        {
                            var lang = Scalar(lk, file, $"fields.{field}");
                            // Stops SetText from quietly adding a mistyped language: with [en, ru]
                            // declared, "RU" throws here.
                            if (!table.ContainsLanguage(lang))
                                throw YamlFiles.Error(file, lk, $"fields.{field}.{lang}", $"language '{lang}' is not in the table's languages ({string.Join(", ", table.Languages)})");
                            table.SetText(field, lang, Scalar(lv, file, $"fields.{field}.{lang}"));
                        }
                    }
                    break;
                default:
                    // A key that is not a scalar also lands here, with a null key.
                    throw YamlFiles.Error(file, k, key ?? "", $"unknown entry '{key}' (a text table has 'languages' and 'fields')");
            }
        }
        return table;
    }

    /// <summary>
    /// Scalars are taken as written, so an unquoted 10 becomes the text "10"; a list or mapping
    /// throws with its path.
    /// </summary>
    private static string Scalar(YamlNode node, string file, string path) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw YamlFiles.Error(file, node, path, $"expected a text, found {YamlFiles.Describe(node)}");
}

/// <summary>The text assets of the UI and dialogue packages, registered with the content's asset registry.</summary>
public static class TextAssets
{
    /// <summary>Folder of the text tables under the content root; scenes name them "text:NAME".</summary>
    public const string Folder = "text";
    public const string Kind = "text";
    /// <summary>The UI toolkit's own language dictionary: language names to texts.</summary>
    public const string UiLanguagesTable = "UiLanguages";

    /// <summary>
    /// Nothing is read at registration; the file is loaded when the registry calls the delegate
    /// with a name.
    /// </summary>
    public static void Register(AssetRegistry registry) =>
        registry.RegisterKind(Kind, name => LocalizedTextTable.Load(registry.Content, name));
}
