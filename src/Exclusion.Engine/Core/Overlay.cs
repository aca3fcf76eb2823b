namespace Exclusion.Engine;

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

public enum OverlayPass { Layout, Draw }
public enum OverlayCommandKind { FillRect, Texture, Text }
public enum TextAlign { Left, Center, Right }

public readonly record struct OverlayCommand(OverlayCommandKind Kind, Rect Rect, Color Color, string? Text, float Size, TextAlign Align, int Depth)
{
    /// <summary>Degrees, clockwise on screen, that the command is turned by about <see cref="Pivot"/>; 0 = upright.</summary>
    public float Rotation { get; init; }
    /// <summary>The screen point the command turns about when <see cref="Rotation"/> is not 0.</summary>
    public System.Numerics.Vector2 Pivot { get; init; }
    /// <summary>For text: a dark copy drawn under it, <see cref="ShadowOffset"/> pixels down and right (none when transparent).</summary>
    public Color Shadow { get; init; }
    public float ShadowOffset { get; init; }
}

/// <summary>
/// The immediate-mode overlay. Components draw from <see cref="Component.OnOverlay"/>, which runs
/// twice a frame (a layout pass and a draw pass); only the draw pass records commands, which the
/// host draws over everything else. Lower <see cref="Depth"/> draws on top, as usual for such overlays.
/// </summary>
public sealed class Overlay
{
    private OverlayCommand[] _commands = new OverlayCommand[64];
    private int _count;

    public OverlayPass Pass { get; internal set; }
    /// <summary>Depth for commands recorded from now on; lower values are drawn later (on top).</summary>
    public int Depth { get; set; }
    public int PassesThisFrame { get; internal set; }

    public ReadOnlySpan<OverlayCommand> Commands => _commands.AsSpan(0, _count);

    /// <summary>Degrees, clockwise on screen, that commands recorded from now on are turned by (dials, needles).</summary>
    public float Rotation { get; private set; }
    /// <summary>The screen point that <see cref="Rotation"/> turns about.</summary>
    public System.Numerics.Vector2 RotationPivot { get; private set; }

    /// <summary>
    /// Turns everything recorded from now on by <paramref name="degrees"/> about a screen point, until
    /// <see cref="ResetRotation"/> (a new call replaces the turn rather than adding to it). Every frame starts upright.
    /// </summary>
    public void RotateAroundPivot(float degrees, System.Numerics.Vector2 pivot)
    {
        Rotation = float.IsFinite(degrees) ? degrees % 360f : 0f;
        RotationPivot = pivot;
    }

    /// <summary>Draws upright again.</summary>
    public void ResetRotation() { Rotation = 0; RotationPivot = default; }

    public void FillRect(Rect r, Color c) => Add(new OverlayCommand(OverlayCommandKind.FillRect, r, c, null, 0, TextAlign.Left, Depth));
    public void DrawTexture(Rect r, string texture, Color tint) => Add(new OverlayCommand(OverlayCommandKind.Texture, r, tint, texture, 0, TextAlign.Left, Depth));
    public void DrawText(Rect r, string text, float size, Color c, TextAlign align = TextAlign.Left) =>
        Add(new OverlayCommand(OverlayCommandKind.Text, r, c, text, size, align, Depth));

    /// <summary>Text with a shadow under it, recorded as one command so the pair stays one line of text.</summary>
    public void DrawText(Rect r, string text, float size, Color c, TextAlign align, Color shadow, float shadowOffset) =>
        Add(new OverlayCommand(OverlayCommandKind.Text, r, c, text, size, align, Depth) { Shadow = shadow, ShadowOffset = shadowOffset });

    private void Add(in OverlayCommand cmd)
    {
        if (Pass != OverlayPass.Draw) return;
        if (_count == _commands.Length) Array.Resize(ref _commands, _count * 2);
        _commands[_count++] = Rotation == 0 ? cmd : cmd with { Rotation = Rotation, Pivot = RotationPivot };
    }

    internal void BeginFrame() { _count = 0; PassesThisFrame = 0; Depth = 0; ResetRotation(); }
}
