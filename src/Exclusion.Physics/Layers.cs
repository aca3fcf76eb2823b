namespace Exclusion.Physics;

/// <summary>
/// A set of the 32 object layers, one bit per layer. Queries take one to choose what they see.
/// Converts to and from a plain int so masks can be combined with the usual bit operators.
/// </summary>
public readonly record struct LayerMask(int value)
{
    /// <summary>Every layer.</summary>
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;

    public static int NameToLayer(string name) => Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    /// <summary>The mask of the named layers; an unknown name is an error naming it.</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            var layer = Layers.NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"Unknown layer '{name}'. Known layers: {Layers.Describe()}.", nameof(layerNames));
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>
    /// Reads a mask as authored in a scene file: a number ("-1", "0x30"), "Everything", "Nothing",
    /// or layer names separated by commas or '|' ("Default, Walls").
    /// </summary>
    public static bool TryParse(string? text, out LayerMask mask, out string error)
    {
        mask = Nothing;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        var t = text.Trim();
        if (t.Equals("Everything", StringComparison.OrdinalIgnoreCase)) { mask = Everything; return true; }
        if (t.Equals("Nothing", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.StartsWith("0x", StringComparison.OrdinalIgnoreCase) &&
            uint.TryParse(t.AsSpan(2), System.Globalization.NumberStyles.HexNumber, null, out var hex)) { mask = (int)hex; return true; }
        if (int.TryParse(t, out var number)) { mask = number; return true; }
        int bits = 0;
        foreach (var part in t.Split(new[] { ',', '|' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var layer = Layers.NameToLayer(part);
            if (layer < 0) { error = $"Unknown layer '{part}' in mask '{text}'. Known layers: {Layers.Describe()}."; return false; }
            bits |= 1 << layer;
        }
        mask = bits;
        return true;
    }

    public static LayerMask Parse(string text) =>
        TryParse(text, out var mask, out var error) ? mask : throw new FormatException(error);

    public override string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>
/// The names of the 32 layers, shared by the whole game like the project settings of an editor.
/// The first few are the names every scene expects; games name the rest at start-up.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    /// <summary>Restores the built-in names and clears the game's own.</summary>
    public static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public static void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        Names[layer] = name ?? "";
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i].Length > 0 && string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    internal static string Describe()
    {
        var known = new List<string>();
        for (int i = 0; i < Names.Length; i++) if (Names[i].Length > 0) known.Add($"{i} '{Names[i]}'");
        return string.Join(", ", known);
    }

    /// <summary>What queries see when no mask is given: everything but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
}
