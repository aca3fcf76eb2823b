using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// The root of a screen's UI (the HUD of a level is the canvas object tagged "Hud"). Elements below
/// it are laid out in reference units and scaled to the window: the scale blends between fitting the
/// reference width and the reference height by <see cref="match"/> (0 width, 1 height), so anchored
/// elements keep their places on any aspect. In the overlay's draw pass it emits its visible
/// elements in hierarchy order, each above the ones before it, so the host needs no UI knowledge.
/// </summary>
public sealed class UiCanvas : Component
{
    public float referenceWidth = 1280f;
    public float referenceHeight = 720f;
    public float match = 0.5f;
    /// <summary>Canvases of higher order draw above and take presses first.</summary>
    public int sortOrder;
    /// <summary>Arrow keys, the gamepad's pad and Enter move between and press this canvas's controls (menus).</summary>
    public bool keyboardNavigation;
    /// <summary>
    /// The gamepad's pad and A walk and press the controls even without <see cref="keyboardNavigation"/>:
    /// for a menu whose arrow keys the scene uses (a level's HUD leaves it off, as A jumps there).
    /// </summary>
    public bool gamepadNavigation;
    /// <summary>The control focused when navigation starts; the first control in hierarchy order when not set.</summary>
    public UiSelectable? firstSelected;

    private readonly UiDrawContext _ctx = new();
    private List<UiSystem.HitEntry>? _hits;
    private UiTextBoard? _board;
    private long _frame;
    private readonly List<UiPanel> _panels = new();

    /// <summary>Screen pixels per reference unit, as of the latest layout.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>The canvas in reference units (its width follows the window's aspect).</summary>
    public Rect CanvasRect { get; private set; }

    /// <summary>Base overlay depth: each canvas gets its own band, higher orders nearer the top.</summary>
    internal int BaseDepth => 1_000_000 - sortOrder * 50_000;

    // Scenes register every object before any of them wakes, so the first canvas to wake reaches
    // the controls authored hidden too: they get their press areas now rather than when first shown.
    protected override void Awake() => UiSystem.For(W).GivePressAreas();

    protected override void OnEnable() => UiSystem.For(W).Register(this);
    protected override void OnDisable() => World?.GetService<UiSystem>()?.Unregister(this);

    public static float ScaleFor(int screenWidth, int screenHeight, float refW, float refH, float match)
    {
        if (refW <= 0 || refH <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        var lw = MathF.Log2(screenWidth / refW);
        var lh = MathF.Log2(screenHeight / refH);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>Lays out every active element under the canvas for the current window size.</summary>
    public void Layout() => Layout(null);

    internal void Layout(List<UiSystem.HitEntry>? hits)
    {
        var screen = W.Screen;
        Scale = ScaleFor(screen.Width, screen.Height, referenceWidth, referenceHeight, match);
        CanvasRect = new Rect(0, 0, screen.Width / Scale, screen.Height / Scale);
        _hits = hits;
        var root = SceneObject;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            LayoutNode(root.Transform.GetChild(i).SceneObject, CanvasRect, false);
        _hits = null;
    }

    private void LayoutNode(SceneObject obj, Rect parent, bool inCover)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        if (IsGatedOff(comps)) return;
        var rect = parent;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiCanvas: return; // a nested canvas lays itself out
                case UiRect r:
                    rect = r.Resolve(parent);
                    r.CanvasRect = rect;
                    r.ScreenRect = ToPixels(rect);
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiSlider s: s.UpdateFill(); break;
                case IUiCover when _board != null && ((Component)comps[i]).Enabled:
                    inCover = true;
                    _board.AddCover(_frame, ToPixels(rect));
                    break;
                // Plain panels are drawn under whatever comes after them: a text on one may need no plate.
                case UiSprite panel when _board != null && panel.Enabled && (panel.sprite.Length == 0 || panel.sprite == "white"):
                    _panels.Add(new UiPanel(ToPixels(rect), panel.TintedColor));
                    break;
                case UiLabel label when _board != null && label.Enabled:
                    label.PlaceOnBoard(_board, _frame, ToPixels(rect), Scale, inCover, _panels);
                    break;
                case UiHitArea h when _hits != null:
                    var pad = h.padding;
                    h.PressRect = ToPixels(new Rect(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad));
                    _hits.Add(new UiSystem.HitEntry(h, this));
                    break;
            }
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            LayoutNode(obj.Transform.GetChild(i).SceneObject, rect, inCover);
    }

    private static bool IsGatedOff(IReadOnlyList<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiVisibilityGate gate && comps[i].Enabled && !gate.Visible) return true;
        return false;
    }

    private Rect ToPixels(Rect r) => new(r.X * Scale, r.Y * Scale, r.Width * Scale, r.Height * Scale);

    protected override void OnOverlay()
    {
        var overlay = W.Overlay;
        if (overlay.Pass == OverlayPass.Layout)
        {
            // The overlay's own layout also tells the text board where every text will be drawn.
            _board = UiTextBoard.For(W);
            _frame = W.Time.FrameCount;
            _panels.Clear();
            Layout();
            _board = null;
            return;
        }
        var previousDepth = overlay.Depth;
        _ctx.Overlay = overlay;
        _ctx.World = W;
        _ctx.Scale = Scale;
        _ctx.NextDepthValue = BaseDepth;
        var root = SceneObject;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            DrawNode(root.Transform.GetChild(i).SceneObject, CanvasRect, 1f);
        var open = W.GetService<UiSystem>()?.OpenDropdown;
        if (open != null && open.IsActiveAndEnabled && open.GetComponentInParent<UiCanvas>() == this)
        {
            _ctx.Alpha = 1f;
            open.DrawList(_ctx, W.Screen.Height);
        }
        overlay.Depth = previousDepth;
    }

    private void DrawNode(SceneObject obj, Rect parent, float alpha)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        if (IsGatedOff(comps)) return;
        var pixels = ToPixels(parent);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiCanvas) return;
            if (comps[i] is UiRect r) { pixels = r.ScreenRect; parent = r.CanvasRect; alpha *= Math.Clamp(r.alpha, 0f, 1f); }
        }
        if (alpha <= 0f) return;
        _ctx.Alpha = alpha;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiSelectable { Enabled: true } s) s.UpdateLook();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IUiDrawable d && c.Enabled && !c.IsDestroyed) d.Draw(_ctx, pixels);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            DrawNode(obj.Transform.GetChild(i).SceneObject, parent, alpha);
    }
}
