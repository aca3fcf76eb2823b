using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// What a graphic needs while its canvas draws it: the overlay, the reference-to-pixel scale, the
/// inherited opacity, and a depth that goes down with every command so later commands land on top.
/// One instance per canvas, reused every frame.
/// </summary>
public sealed class UiDrawContext
{
    internal int NextDepthValue;

    public Overlay Overlay { get; internal set; } = null!;
    public World World { get; internal set; } = null!;
    /// <summary>Screen pixels per reference unit.</summary>
    public float Scale { get; internal set; } = 1f;
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Sets the overlay depth for the next command, one step above the previous one.</summary>
    public void NextDepth() => Overlay.Depth = NextDepthValue--;

    public void Fill(Rect r, Color c)
    {
        NextDepth();
        Overlay.FillRect(r, Fade(c));
    }

    public void Sprite(Rect r, string sprite, Color c)
    {
        NextDepth();
        if (sprite.Length == 0 || sprite == "white") Overlay.FillRect(r, Fade(c));
        else Overlay.DrawTexture(r, sprite, Fade(c));
    }

    public void Text(Rect r, string text, float sizePixels, Color c, TextAlign align)
    {
        NextDepth();
        Overlay.DrawText(r, text, sizePixels, Fade(c), align);
    }

    public void Text(Rect r, string text, float sizePixels, Color c, TextAlign align, Color shadow, float shadowOffset)
    {
        NextDepth();
        Overlay.DrawText(r, text, sizePixels, Fade(c), align, Fade(shadow), shadowOffset);
    }

    public Color Fade(Color c) => c with { A = c.A * Alpha };
}

/// <summary>A drawable UI element. It draws into the rectangle its object's <see cref="UiRect"/> was laid out to.</summary>
public abstract class UiGraphic : Component, IUiDrawable
{
    public Color color = Color.White;

    /// <summary>Tint multiplied into the colour by a button's looks (normal, hover, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    public Color TintedColor => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A);

    /// <summary>Emits this element's overlay commands for the pixel rectangle <paramref name="rect"/>.</summary>
    public abstract void Draw(UiDrawContext ctx, Rect rect);
}
