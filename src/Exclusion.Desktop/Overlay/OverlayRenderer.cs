using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Exclusion.Desktop.Overlay;

/// <summary>
/// Draws the frame's overlay commands in window pixels over the scene: higher depths first so
/// lower depths land on top, commands of equal depth in the order they were recorded.
/// Text sits at the top of its rectangle, left- or right-aligned; centred text (button captions)
/// is centred both ways.
/// </summary>
internal sealed class OverlayRenderer : IDisposable
{
    private long[] _order = new long[64];

    public OverlayRenderer(FontLibrary fonts, SpriteLibrary sprites)
    {
        Fonts = fonts;
        Sprites = sprites;
    }

    public FontLibrary Fonts { get; }
    public SpriteLibrary Sprites { get; }

    public void Draw(Exclusion.Engine.Overlay overlay)
    {
        var commands = overlay.Commands;
        int n = SortedOrder(commands, ref _order);
        for (int k = 0; k < n; k++)
        {
            ref readonly var c = ref commands[(int)(_order[k] & 0xFFFFFFFF)];
            var color = LitShader.ToRaylib(c.Color);
            var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case OverlayCommandKind.FillRect when c.Rotation == 0:
                    Raylib.DrawRectangleRec(r, color);
                    break;
                case OverlayCommandKind.FillRect:
                    Raylib.DrawRectanglePro(Turned(c, r, out var fillOrigin), fillOrigin, c.Rotation, color);
                    break;
                case OverlayCommandKind.Texture when c.Text != null:
                    var t = Sprites.Get(c.Text);
                    var origin = Vector2.Zero;
                    var dest = c.Rotation == 0 ? r : Turned(c, r, out origin);
                    Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, origin, c.Rotation, color);
                    break;
                case OverlayCommandKind.Text when !string.IsNullOrEmpty(c.Text):
                    DrawText(c, color);
                    break;
            }
        }
    }

    // Raylib turns a rectangle about its origin, given relative to the rectangle and placed at the
    // rectangle's position: put the pivot there and the rectangle where it sits around it.
    private static Rectangle Turned(in OverlayCommand c, Rectangle r, out Vector2 origin)
    {
        origin = new Vector2(c.Pivot.X - r.X, c.Pivot.Y - r.Y);
        return new Rectangle(c.Pivot.X, c.Pivot.Y, r.Width, r.Height);
    }

    private void DrawText(in OverlayCommand c, Color color)
    {
        var size = c.Size > 0 ? c.Size : 16;
        var pos = new Vector2(c.Rect.X, c.Rect.Y);
        if (c.Align != TextAlign.Left)
        {
            var m = Fonts.Measure(c.Text!, size);
            pos.X = c.Align == TextAlign.Right ? c.Rect.X + c.Rect.Width - m.X : c.Rect.X + (c.Rect.Width - m.X) * 0.5f;
            if (c.Align == TextAlign.Center) pos.Y = c.Rect.Y + (c.Rect.Height - m.Y) * 0.5f;
        }
        var at = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        if (c.Shadow.A > 0 && c.ShadowOffset > 0)
        {
            var o = MathF.Round(c.ShadowOffset);
            Fonts.Draw(c.Text!, at + new Vector2(o, o), size, LitShader.ToRaylib(c.Shadow));
        }
        Fonts.Draw(c.Text!, at, size, color);
    }

    /// <summary>
    /// Indices of the commands in drawing order, packed as (−depth, index) so a plain sort of longs is
    /// stable and allocation-free.
    /// </summary>
    internal static int SortedOrder(ReadOnlySpan<OverlayCommand> commands, ref long[] order)
    {
        if (order.Length < commands.Length) order = new long[Math.Max(commands.Length, order.Length * 2)];
        for (int i = 0; i < commands.Length; i++) order[i] = ((long)-commands[i].Depth << 32) | (uint)i;
        order.AsSpan(0, commands.Length).Sort();
        return commands.Length;
    }

    public void Dispose()
    {
        Fonts.Dispose();
        Sprites.Dispose();
    }
}
