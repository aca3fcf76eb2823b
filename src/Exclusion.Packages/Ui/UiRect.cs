using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// Where a UI element sits, in the canvas's reference units with the origin at the top left and Y
/// growing downwards (screen order). The anchors are fractions of the parent's rectangle; when both
/// anchors of an axis are equal the element keeps its <see cref="size"/> on that axis, otherwise it
/// stretches between them and <see cref="size"/> is added to the stretched length. The pivot is the
/// point of the element (0..1) placed at the anchor point plus <see cref="offset"/>.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>From the anchor point to the pivot, in reference units (the anchored position).</summary>
    public Vector2 offset;
    /// <summary>The size in reference units, or the extra length on a stretched axis.</summary>
    public Vector2 size = new(100, 100);
    /// <summary>Opacity of this element and everything under it (panel fades animate it).</summary>
    public float alpha = 1f;

    /// <summary>The rectangle in screen pixels, as of the latest layout.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>The rectangle in reference units relative to the canvas, as of the latest layout.</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>Lays this element out inside its parent's rectangle (reference units).</summary>
    public Rect Resolve(Rect parent)
    {
        var aMinX = parent.X + anchorMin.X * parent.Width;
        var aMaxX = parent.X + anchorMax.X * parent.Width;
        var aMinY = parent.Y + anchorMin.Y * parent.Height;
        var aMaxY = parent.Y + anchorMax.Y * parent.Height;
        var w = aMaxX - aMinX + size.X;
        var h = aMaxY - aMinY + size.Y;
        var px = aMinX + (aMaxX - aMinX) * pivot.X + offset.X;
        var py = aMinY + (aMaxY - aMinY) * pivot.Y + offset.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Fill()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offset = Vector2.Zero;
        size = Vector2.Zero;
    }
}
