using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// A picture by name: the desktop draws the named procedural shapes and icons ("mask", "torch",
/// "radar", "pause", item icons); "white" or an empty name is a plain tinted rectangle.
/// </summary>
public sealed class UiSprite : UiGraphic
{
    public string sprite = "white";
    /// <summary>Fit a square picture inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;

    public override void Draw(UiDrawContext ctx, Rect rect)
    {
        if (preserveAspect && sprite.Length > 0 && sprite != "white")
        {
            var side = MathF.Min(rect.Width, rect.Height);
            rect = new Rect(rect.X + (rect.Width - side) * 0.5f, rect.Y + (rect.Height - side) * 0.5f, side, side);
        }
        ctx.Sprite(rect, sprite, TintedColor);
    }
}
