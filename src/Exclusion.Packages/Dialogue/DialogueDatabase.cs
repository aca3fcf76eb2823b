/*
 * Holds dialogue variables and actor fields in dictionaries, next to a second set with the values
 * to return to. Load and Parse both go through FromYaml, which fills the current values and then
 * captures them as the defaults. Setters touch only the current set, and ResetToDefaults copies
 * the defaults back over it. Wherever the two sets or two databases exchange actors, CopyActors
 * duplicates the inner dictionaries, so that a later change on one side does not show on the
 * other. Names are compared ordinally, so case matters.
 */
using Exclusion.Engine;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Packages.Dialogue;

/// <summary>
/// The story state the dialogue package keeps: variables and actor fields. It remembers the values it
/// was loaded with, so it can be reset to them. Stored as <c>content/text/dialogue/NAME.yaml</c>:
/// <code>
/// variables:
///   TrapsDisarmed: 0
///   MetTrader: false
/// actors:
///   Player:
///     CurrentWeaponIndex: 0
/// </code>
/// </summary>
public sealed class DialogueDatabase
{
    private readonly Dictionary<string, DialogueValue> _variables = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, DialogueValue>> _actors = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole by CaptureDefaults and Clone, and otherwise only read. Empty until the
    /// first capture, so resetting a database built by hand clears it.
    /// </summary>
    private Dictionary<string, DialogueValue> _defaultVariables = new(StringComparer.Ordinal);
    private Dictionary<string, Dictionary<string, DialogueValue>> _defaultActors = new(StringComparer.Ordinal);

    public const string Folder = "text/dialogue";
    public const string Kind = "dialogue";

    public DialogueDatabase(string name = "") => Name = name;

    public string Name { get; }
    /// <summary>
    /// A live view, not a snapshot: later SetVariable calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, DialogueValue> Variables => _variables;
    public IEnumerable<string> ActorNames => _actors.Keys;

    public bool HasVariable(string name) => _variables.ContainsKey(name);
    /// <summary>
    /// Null means the variable does not exist, which callers can tell apart from a stored false or
    /// 0.
    /// </summary>
    public DialogueValue? GetVariable(string name) => _variables.TryGetValue(name, out var v) ? v : (DialogueValue?)null;
    public void SetVariable(string name, DialogueValue value) => _variables[name] = value;

    public DialogueValue? GetActorField(string actor, string field) =>
        _actors.TryGetValue(actor, out var fields) && fields.TryGetValue(field, out var v) ? v : (DialogueValue?)null;

    /// <summary>
    /// Creates the actor on its first field, so no separate step is needed to add one.
    /// </summary>
    public void SetActorField(string actor, string field, DialogueValue value)
    {
        if (!_actors.TryGetValue(actor, out var fields)) _actors[actor] = fields = new Dictionary<string, DialogueValue>(StringComparer.Ordinal);
        fields[field] = value;
    }

    /// <summary>
    /// Returns the actor's own dictionary as a read-only view, so copy it if the values must stay
    /// as they are now. Null when the actor is unknown.
    /// </summary>
    public IReadOnlyDictionary<string, DialogueValue>? ActorFields(string actor) => _actors.TryGetValue(actor, out var f) ? f : null;

    /// <summary>A working copy with the same values and the same defaults (the loaded asset stays untouched).</summary>
    public DialogueDatabase Clone()
    {
        var c = new DialogueDatabase(Name);
        foreach (var (k, v) in _variables) c._variables[k] = v;
        foreach (var (a, f) in CopyActors(_actors)) c._actors[a] = f;
        // The defaults are copied separately from the current values, so a clone of a database
        // that has already changed still resets to the loaded state.
        c._defaultVariables = new Dictionary<string, DialogueValue>(_defaultVariables, StringComparer.Ordinal);
        c._defaultActors = CopyActors(_defaultActors);
        return c;
    }

    /// <summary>Makes the current values the ones <see cref="ResetToDefaults"/> returns to.</summary>
    public void CaptureDefaults()
    {
        _defaultVariables = new Dictionary<string, DialogueValue>(_variables, StringComparer.Ordinal);
        _defaultActors = CopyActors(_actors);
    }

    /// <summary>
    /// Clears before copying, so names added since the capture disappear too: with a default
    /// TrapsDisarmed of 0, setting it to 3 and adding a new variable ends with 0 and no new
    /// variable.
    /// </summary>
    public void ResetToDefaults()
    {
        _variables.Clear();
        foreach (var (k, v) in _defaultVariables) _variables[k] = v;
        _actors.Clear();
        foreach (var (a, f) in CopyActors(_defaultActors)) _actors[a] = f;
    }

    /// <summary>
    /// Copying only the outer dictionary would leave both sides sharing each actor's fields, and
    /// SetActorField on one would then alter the other.
    /// </summary>
    private static Dictionary<string, Dictionary<string, DialogueValue>> CopyActors(Dictionary<string, Dictionary<string, DialogueValue>> from)
    {
        var copy = new Dictionary<string, Dictionary<string, DialogueValue>>(StringComparer.Ordinal);
        foreach (var (a, f) in from) copy[a] = new Dictionary<string, DialogueValue>(f, StringComparer.Ordinal);
        return copy;
    }

    /// <summary>Loads <c>content/text/dialogue/NAME.yaml</c>; null when there is no such file.</summary>
    public static DialogueDatabase? Load(ContentLibrary content, string name)
    {
        // Only a missing file gives null. A file that exists but has the wrong shape throws an
        // error carrying the display path.
        var path = content.PathFor(Folder, name, ".yaml");
        if (path == null || !File.Exists(path)) return null;
        var display = content.DisplayPath(path);
        return FromYaml(YamlFiles.ReadRoot(path, display), name, display);
    }

    public static DialogueDatabase Parse(string yaml, string name, string displayName) =>
        FromYaml(YamlFiles.ParseRoot(yaml, displayName), name, displayName);

    /// <summary>
    /// Ties the kind to Load, so asset requests for this kind read from the registry's own content
    /// library.
    /// </summary>
    public static void Register(AssetRegistry registry) =>
        registry.RegisterKind(Kind, name => Load(registry.Content, name));

    /// <summary>
    /// A null root gives an empty database. Every mistake in structure throws, so a half-read
    /// database is never returned.
    /// </summary>
    private static DialogueDatabase FromYaml(YamlNode? root, string name, string file)
    {
        var db = new DialogueDatabase(name);
        if (root != null)
        {
            if (root is not YamlMappingNode map) throw YamlFiles.Error(file, root, "", "a dialogue database is a mapping with 'variables' and 'actors'");
            foreach (var (k, v) in map.Children)
            {
                var key = (k as YamlScalarNode)?.Value;
                // A section with nothing under it, such as a bare "variables:", counts as empty
                // instead of failing as a non-mapping.
                if (YamlFiles.IsNull(v)) continue;
                switch (key)
                {
                    case "variables":
                        foreach (var (vk, vv) in Mapping(v, file, "variables").Children)
                        {
                            var vn = Text(vk, file, "variables");
                            db.SetVariable(vn, Value(vv, file, $"variables.{vn}"));
                        }
                        break;
                    case "actors":
                        foreach (var (ak, av) in Mapping(v, file, "actors").Children)
                        {
                            var actor = Text(ak, file, "actors");
                            // An actor listed without fields is still kept, so it appears in
                            // ActorNames with an empty set.
                            if (YamlFiles.IsNull(av)) { db._actors.TryAdd(actor, new(StringComparer.Ordinal)); continue; }
                            foreach (var (fk, fv) in Mapping(av, file, $"actors.{actor}").Children)
                            {
                                var field = Text(fk, file, $"actors.{actor}");
                                db.SetActorField(actor, field, Value(fv, file, $"actors.{actor}.{field}"));
                            }
                        }
                        break;
                    default:
                        // Refusing unknown names makes a misspelt section an error instead of
                        // silently losing its values.
                        throw YamlFiles.Error(file, k, key ?? "", $"unknown entry '{key}' (a dialogue database has 'variables' and 'actors')");
                }
            }
        }
        // Has to follow the reading: captured earlier, the defaults would lack the file's values
        // and a reset would wipe them.
        db.CaptureDefaults();
        return db;
    }

    /// <summary>
    /// The path is the dotted place in the file, such as actors.Player, and is used only in the
    /// error.
    /// </summary>
    private static YamlMappingNode Mapping(YamlNode node, string file, string path) =>
        node as YamlMappingNode ?? throw YamlFiles.Error(file, node, path, $"expected a mapping, found {YamlFiles.Describe(node)}");

    private static string Text(YamlNode node, string file, string path) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw YamlFiles.Error(file, node, path, $"expected a name, found {YamlFiles.Describe(node)}");

    /// <summary>Plain true/false and numbers are booleans and numbers; anything quoted or else is text.</summary>
    private static DialogueValue Value(YamlNode node, string file, string path)
    {
        if (node is not YamlScalarNode s) throw YamlFiles.Error(file, node, path, $"expected a boolean, number or text, found {YamlFiles.Describe(node)}");
        var text = s.Value ?? "";
        // Quoting decides the type: a plain 0 is a number while "0" in quotes stays text. Only the
        // two spellings tested here are booleans, so a plain yes or TRUE is text.
        if (s.Style is ScalarStyle.Plain or ScalarStyle.Any)
        {
            if (text is "true" or "True") return DialogueValue.Of(true);
            if (text is "false" or "False") return DialogueValue.Of(false);
            // The invariant culture makes 1.5 read the same on every system. Exponents are
            // accepted, so 1e3 is 1000, but thousands separators are not, so 1,000 stays text.
            if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) return DialogueValue.Of(d);
        }
        return DialogueValue.Of(text);
    }
}
