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
    /// <summary>
    /// A dark plate behind the text, just opaque enough that the text keeps a 4.5:1 contrast on any
    /// background (captions over snow, sky or a lamp). Story lines and the HUD's texts carry one.
    /// </summary>
    public bool plate;
    /// <summary>
    /// A small text set inside another's place on purpose (a button's key beside its name): it takes
    /// no turn on the screen's text board, so neither waits for the other.
    /// </summary>
    internal bool SharesItsPlace { get; set; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;
    /// <summary>
    /// A subtitle follows the player's subtitle size and backing plate. Labels under an object named
    /// "Subtitles" (where the levels keep their spoken lines), a conversation's subtitle, and lines set
    /// centred on their bottom edge (how the cinematics write what is said and narrated) are ones.
    /// </summary>
    public bool subtitle;

    /// <summary>A rough average glyph width as a fraction of the font size, used when no measurer is installed.</summary>
    public const float EstimatedGlyphWidth = 0.5f;

    /// <summary>The contrast a plated text keeps against the worst background (the accessibility guideline's 4.5:1, with a margin for the text's own translucency and the font's soft edges).</summary>
    public const float TargetContrast = 5f;
    private const float MinPlateAlpha = 0.35f;
    private const float PlatePadding = 0.35f;
    // Below this luminance a text counts as dark and gets a light plate.
    private const float DarkTextLuminance = 0.18f;

    private readonly List<string> _lines = new();
    private readonly List<float> _lineWidths = new();
    private string? _orderedText;
    private long _shownOrder;
    private float _backdrop = 1f;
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

    /// <summary>The player's subtitle size for a subtitle, 1 for any other label.</summary>
    private float SubtitleScale(World world) =>
        subtitle && world.GetService<FirstPerson.PlayerOptionsService>() is { } options ? options.Options.SubtitleScale : 1f;

    public override void Draw(UiDrawContext ctx, Rect rect)
    {
        if (string.IsNullOrEmpty(text)) return;
        var px = fontSize * ctx.Scale * SubtitleScale(ctx.World);
        // Subtitles take the player's backing plate on top of the one a label is authored with.
        var withPlate = plate || (subtitle && ctx.World.GetService<FirstPerson.PlayerOptionsService>() is { } options && options.Options.SubtitlePlate);
        if (px <= 0) return;
        if (ctx.World.GetService<UiTextBoard>() is { } board && board.IsHeldBack(this)) return;
        rect = OnScreen(rect, ctx.World.Screen.Width, ctx.Scale);
        BreakLines(ctx.World, rect.Width, px);
        var lineH = px * lineSpacing;
        var c = TintedColor;
        if (withPlate && _lines.Count > 0)
        {
            var pad = px * PlatePadding;
            var b = TextBounds(rect, px);
            var a = PlateAlphaFor(c, _backdrop);
            if (a > 0) ctx.Fill(new Rect(b.X - pad, b.Y - pad * 0.5f, b.Width + pad * 2, b.Height + pad), PlateFor(c) with { A = a * c.A });
        }
        var y = FirstLineY(rect, lineH);
        var shadow = outline ? outlineColor with { A = outlineColor.A * c.A } : Color.Clear;
        var shadowOffset = MathF.Max(1f, px / 16f);
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = new Rect(rect.X, y + i * lineH, rect.Width, lineH);
            ctx.Text(line, _lines[i], px, c, alignment, shadow, shadowOffset);
        }
    }

    /// <summary>
    /// Tells the screen's text board where this label's text will be this frame (the canvas calls it
    /// in the layout pass, with the label's pixel rectangle), so overlapping texts can take turns.
    /// </summary>
    /// <param name="panels">
    /// The plain panels laid out before the label, so drawn under it: where one lies under the
    /// whole text, the screen behind the text is no brighter than the panel lets it be, and the
    /// plate may be lighter or not needed.
    /// </param>
    internal void PlaceOnBoard(UiTextBoard board, long frame, Rect rect, float scale, bool inCover, List<UiPanel> panels)
    {
        if (string.IsNullOrEmpty(text) || SharesItsPlace) return;
        var px = fontSize * scale * SubtitleScale(W);
        if (px <= 0) return;
        // A label given new words is a new line: it goes in front of what it overlaps, as a freshly shown one does.
        if (!ReferenceEquals(_orderedText, text)) { _orderedText = text; _shownOrder = board.NextOrder(); }
        rect = OnScreen(rect, W.Screen.Width, scale);
        BreakLines(W, rect.Width, px);
        if (_lines.Count == 0) return;
        var bounds = TextBounds(rect, px);
        _backdrop = 1f;
        for (int i = 0; i < panels.Count; i++)
            if (Inside(bounds, panels[i].Pixels)) _backdrop = BackdropUnder(panels[i].Color, _backdrop);
        board.AddText(frame, this, bounds, _shownOrder, inCover);
    }

    /// <summary>Reference units kept clear at the screen's sides by a text whose box reaches past them.</summary>
    public const float ScreenMargin = 16f;

    /// <summary>
    /// The part of a wrapping centred label's box its lines may use: a box as wide as the window or
    /// wider (a caption laid out for 1280 pixels seen at 800, or grown by the subtitle size) wraps a
    /// margin inside the window's sides rather than running to them or off them. Other boxes are kept as they are.
    /// </summary>
    public Rect OnScreen(Rect rect, float screenWidth, float scale)
    {
        if (!wrap || alignment != TextAlign.Center || screenWidth <= 0) return rect;
        var margin = MathF.Min(ScreenMargin * scale, screenWidth * 0.25f);
        if (rect.X >= margin && rect.X + rect.Width <= screenWidth - margin) return rect;
        var left = MathF.Max(rect.X, margin);
        var right = MathF.Min(rect.X + rect.Width, screenWidth - margin);
        return right > left ? new Rect(left, rect.Y, right - left, rect.Height) : rect;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    protected override void OnEnable() => _shownOrder = UiTextBoard.For(W).NextOrder();

    /// <summary>Where the text's glyphs fall inside <paramref name="rect"/>, as of the latest line break.</summary>
    private Rect TextBounds(Rect rect, float px)
    {
        var lineH = px * lineSpacing;
        var y = FirstLineY(rect, lineH);
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < _lineWidths.Count; i++)
        {
            var w = MathF.Min(_lineWidths[i], alignment == TextAlign.Center ? float.MaxValue : rect.Width);
            var x = alignment switch
            {
                TextAlign.Right => rect.X + rect.Width - w,
                TextAlign.Center => rect.X + (rect.Width - w) * 0.5f,
                _ => rect.X,
            };
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + w);
        }
        // Centred text sits in the middle of its line, the rest at its top (as the overlay draws them).
        var top = alignment == TextAlign.Center ? y + (lineH - px) * 0.5f : y;
        var height = lineH * (_lines.Count - 1) + px;
        return new Rect(left, top, MathF.Max(0, right - left), height);
    }

    private float FirstLineY(Rect rect, float lineH)
    {
        var total = lineH * _lines.Count;
        return verticalAlignment switch
        {
            UiVerticalAlign.Top => rect.Y,
            UiVerticalAlign.Bottom => rect.Y + rect.Height - total,
            _ => rect.Y + (rect.Height - total) * 0.5f,
        };
    }

    /// <summary>The plate's colour: dark behind light text, light behind dark text.</summary>
    private static Color PlateFor(Color text) => RelativeLuminance(text) >= DarkTextLuminance ? Color.Black : Color.White;

    /// <summary>
    /// How opaque the plate must be for the text to keep <see cref="TargetContrast"/> against the
    /// worst background behind it, blended as the screen blends it, in display values: for light
    /// text the brightest the background can be (<paramref name="backdrop"/>, a relative luminance:
    /// white over the open view), for dark text black. Zero when the text already holds the
    /// contrast over that background (light text on a dark panel) and needs no plate.
    /// </summary>
    public static float PlateAlphaFor(Color text, float backdrop = 1f)
    {
        var lt = RelativeLuminance(text);
        float alpha;
        if (lt >= DarkTextLuminance)
        {
            backdrop = Math.Clamp(backdrop, 0f, 1f);
            if ((lt + 0.05f) / (backdrop + 0.05f) >= TargetContrast) return 0f;
            // A black plate over the background keeps (1 − a) of its display value.
            var bgMax = (lt + 0.05f) / TargetContrast - 0.05f;
            alpha = bgMax <= 0 ? 1f : 1f - FromLinear(bgMax) / FromLinear(backdrop);
        }
        else
        {
            // White plate over black: the background shows as the grey a.
            var bgMin = (lt + 0.05f) * TargetContrast - 0.05f;
            alpha = bgMin >= 1 ? 1f : FromLinear(bgMin);
        }
        return Math.Clamp(alpha, MinPlateAlpha, 1f);
    }

    /// <summary>The brightest a background can be after a plain panel of <paramref name="panel"/> is laid over one at most <paramref name="under"/> bright.</summary>
    public static float BackdropUnder(Color panel, float under)
    {
        var a = Math.Clamp(panel.A, 0f, 1f);
        // Blended in display values, as the screen blends it.
        var v = FromLinear(RelativeLuminance(panel)) * a + FromLinear(Math.Clamp(under, 0f, 1f)) * (1 - a);
        return ToLinear(v);
    }

    /// <summary>Relative luminance of a display colour (its transparency left aside).</summary>
    public static float RelativeLuminance(Color c) => 0.2126f * ToLinear(c.R) + 0.7152f * ToLinear(c.G) + 0.0722f * ToLinear(c.B);

    public static float ToLinear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    private static float FromLinear(float l)
    {
        l = Math.Clamp(l, 0f, 1f);
        return l <= 0.0031308f ? l * 12.92f : 1.055f * MathF.Pow(l, 1f / 2.4f) - 0.055f;
    }

    private void BreakLines(World world, float width, float px)
    {
        if (ReferenceEquals(_linesText, text) && _linesWrapped == wrap && _linesSize == px && (!wrap || _linesWidth == width)) return;
        _linesText = text;
        _linesWidth = width;
        _linesSize = px;
        _linesWrapped = wrap;
        _lines.Clear();
        _lineWidths.Clear();
        var measurer = world.GetService<IUiTextMeasurer>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap || width <= 0) { _lines.Add(paragraph); continue; }
            WrapParagraph(paragraph, width, px, measurer, _lines);
        }
        foreach (var line in _lines) _lineWidths.Add(measurer?.MeasureWidth(line, px) ?? line.Length * px * EstimatedGlyphWidth);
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
