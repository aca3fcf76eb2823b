/*
 * Converts a game's dialogue state to one JSON string and back. ToJson writes Scene and the three
 * dictionaries; TryParse goes the other way, checking format and version before it fills a new
 * instance from the members it finds. WriteValue and ReadValues are a pair: each value kind maps
 * to its own JSON type, so no extra tag is stored and the text "2" comes back as text, not as a
 * number. Member names must match on both sides, because TryParse accepts an absent scene,
 * variables, actors or persistent member as empty.
 */
using System.Text;
using System.Text.Json;

namespace Exclusion.Packages.Dialogue;

/// <summary>
/// The save-data string: the scene it was taken in, the story variables, the actor fields and the
/// recorded persistent data (the player's data among them), as versioned JSON:
/// <code>{"format":"exclusion-dialogue-save","version":1,"scene":"Level2","variables":{"MetTrader":true},
/// "actors":{"Player":{"CurrentWeaponIndex":2}},"persistent":{"Player":"..."}}</code>
/// The game stores it unchanged; only this class reads or writes it.
/// </summary>
public sealed class DialogueSaveData
{
    public const string Format = "exclusion-dialogue-save";
    /// <summary>
    /// TryParse refuses a higher number and reads 1 up to this one with the same code, so after a
    /// raise that code must still understand the older strings.
    /// </summary>
    public const int Version = 1;

    public string Scene = "";
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "MetTrader" and "metTrader" are two
    /// variables.
    /// </summary>
    public readonly Dictionary<string, DialogueValue> Variables = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, DialogueValue>> Actors = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> Persistent = new(StringComparer.Ordinal);

    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this inner block must end, disposing and flushing it,
        // before the stream's bytes are taken below.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("scene", Scene);
            w.WriteStartObject("variables");
            foreach (var (k, v) in Variables) WriteValue(w, k, v);
            w.WriteEndObject();
            w.WriteStartObject("actors");
            foreach (var (actor, fields) in Actors)
            {
                w.WriteStartObject(actor);
                foreach (var (k, v) in fields) WriteValue(w, k, v);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("persistent");
            foreach (var (k, v) in Persistent) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, string name, DialogueValue v)
    {
        switch (v.Kind)
        {
            case DialogueValueKind.Bool: w.WriteBoolean(name, v.Bool); break;
            // JSON has no NaN or infinity and the writer throws on them, so such a number is saved
            // as 0 rather than failing the whole save.
            case DialogueValueKind.Number: w.WriteNumber(name, double.IsFinite(v.Number) ? v.Number : 0); break;
            default: w.WriteString(name, v.Text ?? ""); break;
        }
    }

    /// <summary>Reads a save-data string; on any fault returns false with a reason and no data.</summary>
    public static bool TryParse(string? text, out DialogueSaveData data, out string error)
    {
        data = new DialogueSaveData();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "the save data is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the save data is not a JSON object"; return false; }
            // Checked before the version, so an unrelated JSON object is reported as a wrong
            // format. The match is exact, including case.
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            { error = $"the save data is not of the format '{Format}'"; return false; }
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var ver) || ver < 1)
            { error = "the save data has no valid version"; return false; }
            // With Version at 1, a string of version 2 stops here, before any of its contents are
            // read.
            if (ver > Version) { error = $"the save data is of version {ver}, newer than this game reads ({Version})"; return false; }
            if (root.TryGetProperty("scene", out var scene))
            {
                if (scene.ValueKind != JsonValueKind.String) { error = "'scene' is not a text"; return false; }
                data.Scene = scene.GetString() ?? "";
            }
            if (!ReadValues(root, "variables", data.Variables, out error)) return false;
            if (root.TryGetProperty("actors", out var actors))
            {
                if (actors.ValueKind != JsonValueKind.Object) { error = "'actors' is not an object"; return false; }
                foreach (var actor in actors.EnumerateObject())
                {
                    var fields = new Dictionary<string, DialogueValue>(StringComparer.Ordinal);
                    // Looks the actor up again by name. If a name occurs twice, the lookup finds
                    // the last one on both passes, so the last definition wins.
                    if (!ReadValues(actors, actor.Name, fields, out error, "actors.")) return false;
                    data.Actors[actor.Name] = fields;
                }
            }
            if (root.TryGetProperty("persistent", out var persistent))
            {
                if (persistent.ValueKind != JsonValueKind.Object) { error = "'persistent' is not an object"; return false; }
                foreach (var p in persistent.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) { error = $"persistent.{p.Name} is not a text"; return false; }
                    // Indexer assignment lets a repeated key overwrite the earlier entry, where
                    // Add would throw.
                    data.Persistent[p.Name] = p.Value.GetString() ?? "";
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            error = $"the save data is not valid JSON ({e.Message})";
            data = new DialogueSaveData();
            return false;
        }
    }

    /// <summary>
    /// Fills the given dictionary from one named object member, stopping at the first value of an
    /// unsupported type. The prefix only serves the message: a null "Ammo" of actor "Player" is
    /// reported as "actors.Player.Ammo".
    /// </summary>
    private static bool ReadValues(JsonElement parent, string member, Dictionary<string, DialogueValue> into, out string error, string prefix = "")
    {
        error = "";
        // An absent member counts as success and leaves the dictionary as it was.
        if (!parent.TryGetProperty(member, out var obj)) return true;
        if (obj.ValueKind != JsonValueKind.Object) { error = $"'{prefix}{member}' is not an object"; return false; }
        foreach (var p in obj.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.True: into[p.Name] = DialogueValue.Of(true); break;
                case JsonValueKind.False: into[p.Name] = DialogueValue.Of(false); break;
                case JsonValueKind.Number: into[p.Name] = DialogueValue.Of(p.Value.GetDouble()); break;
                case JsonValueKind.String: into[p.Name] = DialogueValue.Of(p.Value.GetString() ?? ""); break;
                // Null, arrays and nested objects end up here.
                default: error = $"{prefix}{member}.{p.Name} is not a boolean, number or text"; return false;
            }
        }
        return true;
    }
}
