/*
 * Holds one dialogue value under a kind tag and converts it on demand. The Of factories fill the
 * field matching Kind and leave the others at their defaults; the As properties switch on Kind, so
 * any kind can be read as any type without throwing.
 */
using System.Globalization;

namespace Exclusion.Packages.Dialogue;

/// <summary>
/// Bool is the zero member, so a default DialogueValue reads as false.
/// </summary>
public enum DialogueValueKind { Bool, Number, String }

/// <summary>A story variable or actor field: a boolean, a number or a text.</summary>
public readonly record struct DialogueValue(DialogueValueKind Kind, bool Bool, double Number, string? Text)
{
    public static DialogueValue Of(bool b) => new(DialogueValueKind.Bool, b, 0, null);
    public static DialogueValue Of(double n) => new(DialogueValueKind.Number, false, n, null);
    public static DialogueValue Of(string s) => new(DialogueValueKind.String, false, 0, s ?? "");

    public static implicit operator DialogueValue(bool b) => Of(b);
    public static implicit operator DialogueValue(int n) => Of(n);
    public static implicit operator DialogueValue(float n) => Of(n);
    public static implicit operator DialogueValue(double n) => Of(n);

    /// <summary>
    /// Text counts only as the word "true" in any case; the text "1" gives false, although AsNumber
    /// reads it as 1.
    /// </summary>
    public bool AsBool => Kind switch
    {
        DialogueValueKind.Bool => Bool,
        DialogueValueKind.Number => Number != 0,
        _ => string.Equals(Text, "true", StringComparison.OrdinalIgnoreCase),
    };

    /// <summary>
    /// Invariant culture, no thousands separators: "1.5" gives 1.5, "1,5" gives 0.
    /// </summary>
    public double AsNumber => Kind switch
    {
        DialogueValueKind.Number => Number,
        DialogueValueKind.Bool => Bool ? 1 : 0,
        _ => double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
    };

    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4.
    /// </summary>
    public int AsInt => (int)Math.Round(AsNumber);
    public float AsFloat => (float)AsNumber;

    public string AsString => Kind switch
    {
        DialogueValueKind.String => Text ?? "",
        DialogueValueKind.Bool => Bool ? "true" : "false",
        _ => Number.ToString(CultureInfo.InvariantCulture),
    };

    public override string ToString() => AsString;
}
