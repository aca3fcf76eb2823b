using Exclusion.Packages.Ui;

namespace Exclusion.Desktop.Overlay;

/// <summary>Lets the UI wrap and align text by the widths the overlay will really draw.</summary>
internal sealed class FontMeasurer(FontLibrary fonts) : IUiTextMeasurer
{
    public float MeasureWidth(string text, float fontSizePixels) => text.Length == 0 ? 0 : fonts.Measure(text, fontSizePixels).X;
}
