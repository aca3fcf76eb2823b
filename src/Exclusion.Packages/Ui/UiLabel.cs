using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

public enum UiVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text label: captions, subtitles, button texts. Wrapped lines are worked out only when the text,
/// the width or the size changes, so a steady label allocates nothing per frame.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    public string text = "";
    /// <summary>In reference units; scaled with the canvas.</summary>
    public float fontSize = 24f;
    public TextAlign alignment = TextAlign.Left;
    public UiVerticalAlign verticalAlignment = UiVerticalAlign.Middle;
    public bool wrap = true;
    /// <summary>A dark shadow under the text keeps it readable over the 3D view.</summary>
    public bool outline;
    public Color outlineColor = new(0, 0, 0, 0.8f);
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;
    /// <summary>
    /// A subtitle follows the player's subtitle size and backing plate. Labels under an object named
    /// "Subtitles" (where the levels keep their spoken lines), a conversation's subtitle, and lines set
    /// centred on their bottom edge (how the cinematics write what is said and narrated) are ones.
    /// </summary>
    public bool subtitle;
    public static readonly Color PlateColor = new(0, 0, 0, 0.72f);

    /// <summary>A rough average glyph width as a fraction of the font size, used when no measurer is installed.</summary>
    public const float EstimatedGlyphWidth = 0.5f;

    private readonly List<string> _lines = new();
    private string? _linesText;
    private float _linesWidth = -1, _linesSize = -1;
    private bool _linesWrapped;

    /// <summary>The lines as last drawn (for tests and the debug view).</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected override void Awake()
    {
        if (alignment == TextAlign.Center && verticalAlignment == UiVerticalAlign.Bottom && fontSize >= 18) subtitle = true;
        for (var t = Transform.Parent; t != null && !subtitle; t = t.Parent)
            if (t.SceneObject.Name == "Subtitles") subtitle = true;
    }

    public override void Draw(UiDrawContext ctx, Rect rect)
    {
        if (string.IsNullOrEmpty(text)) return;
        var px = fontSize * ctx.Scale;
        var plate = false;
        if (subtitle && ctx.World.GetService<FirstPerson.PlayerOptionsService>() is { } options)
        {
            px *= options.Options.SubtitleScale;
            plate = options.Options.SubtitlePlate;
        }
        if (px <= 0) return;
        BreakLines(ctx.World, rect.Width, px);
        var lineH = px * lineSpacing;
        var total = lineH * _lines.Count;
        var y = verticalAlignment switch
        {
            UiVerticalAlign.Top => rect.Y,
            UiVerticalAlign.Bottom => rect.Y + rect.Height - total,
            _ => rect.Y + (rect.Height - total) * 0.5f,
        };
        if (plate)
        {
            var pad = px * 0.35f;
            ctx.Fill(new Rect(rect.X - pad, y - pad * 0.5f, rect.Width + 2 * pad, total + pad), PlateColor with { A = PlateColor.A * TintedColor.A });
        }
        var shadow = MathF.Max(1f, px / 16f);
        var c = TintedColor;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = new Rect(rect.X, y + i * lineH, rect.Width, lineH);
            if (outline)
                ctx.Text(line with { X = line.X + shadow, Y = line.Y + shadow }, _lines[i], px, outlineColor with { A = outlineColor.A * c.A }, alignment);
            ctx.Text(line, _lines[i], px, c, alignment);
        }
    }

    private void BreakLines(World world, float width, float px)
    {
        if (ReferenceEquals(_linesText, text) && _linesWrapped == wrap && _linesSize == px && (!wrap || _linesWidth == width)) return;
        _linesText = text;
        _linesWidth = width;
        _linesSize = px;
        _linesWrapped = wrap;
        _lines.Clear();
        var measurer = world.GetService<IUiTextMeasurer>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap || width <= 0) { _lines.Add(paragraph); continue; }
            WrapParagraph(paragraph, width, px, measurer, _lines);
        }
    }

    /// <summary>Greedy word wrap; a single word longer than the line stays whole on its own line.</summary>
    public static void WrapParagraph(string paragraph, float width, float px, IUiTextMeasurer? measurer, List<string> into)
    {
        float Measure(string s) => measurer?.MeasureWidth(s, px) ?? s.Length * px * EstimatedGlyphWidth;
        var words = paragraph.Split(' ');
        var current = "";
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Measure(candidate) > width)
            {
                into.Add(current);
                current = word;
            }
            else current = candidate;
        }
        into.Add(current);
    }
}
