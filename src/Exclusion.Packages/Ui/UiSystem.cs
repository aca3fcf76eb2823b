using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// The UI's share of the frame: in the pointer stage it lays the canvases out, finds what the pointer
/// is over, delivers presses and releases to hit areas (taking the press, so the world behind does not
/// also see it), drags sliders, runs open drop-down lists, and moves the keyboard or gamepad focus.
/// One per world, installed into the frame before the world's own tap handling.
/// </summary>
public sealed class UiSystem
{
    internal readonly record struct HitEntry(UiHitArea Area, UiCanvas Canvas);

    private readonly World _world;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<HitEntry> _hits = new();
    private readonly List<UiSelectable> _controls = new();
    private UiHitArea? _pressed;
    private UiHitArea? _hovered;

    private UiSystem(World world) => _world = world;

    /// <summary>The world's UI system, created on first use (without the frame hook: see <see cref="Install"/>).</summary>
    public static UiSystem For(World world)
    {
        var s = world.GetService<UiSystem>();
        if (s != null) return s;
        s = new UiSystem(world);
        world.SetService(s);
        return s;
    }

    /// <summary>Hooks the UI into the frame's pointer stage. Install it before the world's tap handling so the UI sees presses first.</summary>
    public static UiSystem Install(GameLoop loop)
    {
        var s = For(loop.World);
        if (!s.Installed)
        {
            loop.AddHook(FrameStage.Pointer, s.HandlePointer);
            s.Installed = true;
        }
        return s;
    }

    public bool Installed { get; private set; }
    public IReadOnlyList<UiCanvas> Canvases => _canvases;
    public UiDropdown? OpenDropdown { get; private set; }
    /// <summary>The control the keyboard or gamepad is on, if any.</summary>
    public UiSelectable? Focused { get; private set; }
    public UiHitArea? Hovered => _hovered;

    internal void Register(UiCanvas c)
    {
        if (_canvases.Contains(c)) return;
        // Keep the list ordered by sort order, creation order among equals.
        int i = _canvases.Count;
        while (i > 0 && _canvases[i - 1].sortOrder > c.sortOrder) i--;
        _canvases.Insert(i, c);
    }

    internal void Unregister(UiCanvas c) => _canvases.Remove(c);

    /// <summary>
    /// Gives every control in the world, shown or hidden, its press area. A control wakes only when
    /// first shown, but scripts disable the colliders of hidden buttons (a loader switching off both
    /// language copies of its button) and expect to find them.
    /// </summary>
    public void GivePressAreas()
    {
        _controls.Clear();
        _world.FindObjectsOfType(_controls, includeInactive: true);
        foreach (var c in _controls)
            if (!c.SceneObject.IsDestroyed) c.EnsureHitArea();
        _controls.Clear();
    }

    internal void SetOpenDropdown(UiDropdown d)
    {
        if (OpenDropdown != null && OpenDropdown != d) OpenDropdown.Hide();
        OpenDropdown = d;
    }

    internal void ClearOpenDropdown(UiDropdown d)
    {
        if (OpenDropdown == d) OpenDropdown = null;
    }

    /// <summary>Lays every canvas out and collects the press areas, bottom-most first.</summary>
    public void LayoutAll()
    {
        _hits.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled) _canvases[i].Layout(_hits);
    }

    /// <summary>The topmost enabled press area under a screen point, as of the latest <see cref="LayoutAll"/>.</summary>
    public UiHitArea? HitTest(Vector2 p)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i].Area;
            if (h.IsActiveAndEnabled && !h.IsDestroyed && h.PressRect.Contains(p)) return h;
        }
        return null;
    }

    /// <summary>The frame's pointer and navigation work; the pointer stage calls it.</summary>
    public void HandlePointer()
    {
        LayoutAll();
        var input = _world.Input;
        HandlePointerInput(input);
        HandleNavigation(input);
    }

    private void HandlePointerInput(InputState input)
    {
        if (_pressed != null && (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled)) CancelPress();
        if (input.PointerLocked)
        {
            SetHovered(null);
            return;
        }
        var p = input.PointerPosition;
        SetHovered(HitTest(p));

        if (input.PointerPressed && !input.PointerConsumed)
        {
            if (OpenDropdown is { } open)
            {
                // An open list covers the screen: a press chooses a row or closes the list.
                input.PointerConsumed = true;
                var canvas = open.GetComponentInParent<UiCanvas>();
                var row = open.ItemAt(p, canvas?.Scale ?? 1f, _world.Screen.Height);
                if (row >= 0) open.Choose(row);
                else if (_hovered != open.HitArea) open.Hide();
                else { _pressed = open.HitArea; _pressed.PointerDown(); }
            }
            else if (_hovered != null)
            {
                input.PointerConsumed = true;
                _pressed = _hovered;
                _pressed.PointerDown();
                Drag(p);
            }
        }
        else if (_pressed != null && input.PointerHeld) Drag(p);

        if (OpenDropdown is { } list && !input.PointerPressed)
        {
            var canvas = list.GetComponentInParent<UiCanvas>();
            var row = list.ItemAt(p, canvas?.Scale ?? 1f, _world.Screen.Height);
            if (row >= 0) list.HighlightedIndex = row;
        }

        if (input.PointerReleased && _pressed != null)
        {
            input.PointerConsumed = true;
            var area = _pressed;
            _pressed = null;
            area.PointerUp(over: HitTest(p) == area && area.CanPress);
        }
    }

    private void Drag(Vector2 p)
    {
        if (_pressed?.Selectable is UiSlider s && s.GetComponent<UiRect>() is { } r) s.DragTo(p.X, r.ScreenRect);
    }

    private void CancelPress()
    {
        var area = _pressed!;
        _pressed = null;
        if (!area.IsDestroyed) area.PointerUp(over: false);
    }

    private void SetHovered(UiHitArea? h)
    {
        if (_hovered == h) return;
        if (_hovered?.Selectable is { } old) old.IsHovered = false;
        _hovered = h;
        if (h?.Selectable is { } now) now.IsHovered = true;
    }

    // ---- keyboard and gamepad -------------------------------------------------------------
    private static readonly (Key key, Vector2 dir)[] Directions =
    {
        (Key.Up, new(0, -1)), (Key.GamepadUp, new(0, -1)),
        (Key.Down, new(0, 1)), (Key.GamepadDown, new(0, 1)),
        (Key.Left, new(-1, 0)), (Key.GamepadLeft, new(-1, 0)),
        (Key.Right, new(1, 0)), (Key.GamepadRight, new(1, 0)),
    };

    private void HandleNavigation(InputState input)
    {
        if (!input.AnyKeyPressed) return;
        // The gamepad walks every menu; canvases whose arrow keys belong to the scene (a showroom's
        // dummy) still take the d-pad when they allow it.
        _byPad = PadNavigationPressed(input);
        if (Focused != null && !IsNavigable(Focused)) SetFocus(null);

        if (OpenDropdown is { } open && (Focused == open || Focused == null))
        {
            if (input.WasPressed(Key.Up) || input.WasPressed(Key.GamepadUp)) open.MoveHighlight(-1);
            if (input.WasPressed(Key.Down) || input.WasPressed(Key.GamepadDown)) open.MoveHighlight(1);
            if (input.WasPressed(Key.Enter) || input.WasPressed(Key.GamepadA)) open.Choose(open.HighlightedIndex);
            if (input.WasPressed(Key.Escape) || input.WasPressed(Key.GamepadB)) open.Hide();
            return;
        }

        foreach (var (key, dir) in Directions)
        {
            if (!input.WasPressed(key)) continue;
            _byPad = key >= Key.GamepadA;
            if (Focused == null) { SetFocus(FirstNavigable()); return; }
            if (dir.Y == 0 && Focused.Step((int)dir.X)) return;
            var next = Neighbour(Focused, dir);
            if (next != null) SetFocus(next);
            return;
        }
        if ((input.WasPressed(Key.Enter) || input.WasPressed(Key.GamepadA)) && Focused != null) Focused.Submit();
    }

    private bool _byPad;

    private static bool PadNavigationPressed(InputState input) =>
        input.WasPressed(Key.GamepadUp) || input.WasPressed(Key.GamepadDown) || input.WasPressed(Key.GamepadLeft)
        || input.WasPressed(Key.GamepadRight) || input.WasPressed(Key.GamepadA);

    /// <summary>Moves the keyboard focus (null clears it).</summary>
    public void SetFocus(UiSelectable? s)
    {
        if (Focused == s) return;
        if (Focused != null) Focused.IsFocused = false;
        Focused = s;
        if (s != null) s.IsFocused = true;
    }

    private bool IsNavigable(UiSelectable s)
    {
        if (!s.IsActiveAndEnabled || !s.interactable || !s.HitArea.CanPress) return false;
        foreach (var h in _hits)
            if (h.Area == s.HitArea) return Navigates(h);
        return false;
    }

    private UiSelectable? FirstNavigable()
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.keyboardNavigation && c.firstSelected != null && IsNavigable(c.firstSelected)) return c.firstSelected;
            foreach (var h in _hits)
                if (h.Canvas == c && h.Area.Selectable is { } s && IsNavigable(s)) return s;
        }
        return null;
    }

    /// <summary>The nearest navigable control in a direction, preferring ones straight ahead over ones off to the side.</summary>
    private UiSelectable? Neighbour(UiSelectable from, Vector2 dir)
    {
        var origin = Centre(from.HitArea.PressRect);
        UiSelectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var h in _hits)
        {
            if (h.Area.Selectable is not { } s || s == from || !IsNavigable(s)) continue;
            var d = Centre(h.Area.PressRect) - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>
    /// Whether the keys move the focus onto this control: on a canvas that navigates, or inside a
    /// <see cref="UiNavigationScope"/> (a level's pause page, on a HUD canvas whose arrow keys walk).
    /// </summary>
    private bool Navigates(HitEntry h) =>
        h.Canvas.keyboardNavigation || (_byPad && h.Canvas.gamepadNavigation)
        || h.Area.GetComponentInParent<UiNavigationScope>() is { IsActiveAndEnabled: true };

    private static Vector2 Centre(Rect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
}

/// <summary>
/// Marks a part of a canvas whose controls the arrow keys and the gamepad's d-pad walk between even
/// when the canvas itself takes no keyboard focus: a pause page over a level, where time stands still
/// and the arrow keys move no one.
/// </summary>
public sealed class UiNavigationScope : Component;
