using System.Numerics;

namespace Exclusion.Engine;

/// <summary>Keys the game reads. The desktop maps its devices onto these.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,
    GamepadA, GamepadB, GamepadX, GamepadY, GamepadStart, GamepadSelect, GamepadLeftBumper, GamepadRightBumper,
    GamepadLeftTrigger, GamepadRightTrigger, GamepadUp, GamepadDown, GamepadLeft, GamepadRight,
}

/// <summary>
/// This frame's input, handed over by the host at the start of the frame: held keys, keys that
/// went down or up this frame, the pointer, and named axes ("Horizontal", "Vertical", "Look X", "Look Y").
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly Dictionary<string, float> _axes = new();
    private readonly bool[] _nextHeld = new bool[KeyCount];
    private readonly float[] _keyAxes = new float[KeyAxes.All.Length];

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    /// <summary>True while the pointer (mouse button 0 or a touch) is down.</summary>
    public bool PointerHeld => _held[(int)Key.Mouse0];
    public bool PointerPressed => _pressed[(int)Key.Mouse0];
    public bool PointerReleased => _released[(int)Key.Mouse0];
    /// <summary>
    /// Set by the first pointer handler that takes this frame's press or release (the UI before the
    /// world), so a tap on a button does not also tap the object behind it. Cleared every frame.
    /// </summary>
    public bool PointerConsumed { get; set; }
    /// <summary>Set by the host when the pointer is captured for mouse look.</summary>
    public bool PointerLocked { get; set; }

    public bool IsHeld(Key k) => _held[(int)k];
    public bool WasPressed(Key k) => _pressed[(int)k];
    public bool WasReleased(Key k) => _released[(int)k];
    /// <summary>
    /// A named axis: what the host fed for it plus what its keys say (<see cref="KeyAxes"/>), within -1..1,
    /// so a key held by a script moves and fires exactly as the same key on the desktop does.
    /// </summary>
    public float Axis(string name)
    {
        var fed = _axes.TryGetValue(name, out var v) ? v : 0f;
        var keys = KeyAxes.Find(name);
        return keys < 0 ? fed : Math.Clamp(fed + _keyAxes[keys], -1f, 1f);
    }
    public bool AnyKeyPressed { get; private set; }

    // ---- feeding (host side) -------------------------------------------------------------
    /// <summary>Sets a key's held state for the coming frame.</summary>
    public void SetKey(Key k, bool held) => _nextHeld[(int)k] = held;
    public void SetAxis(string name, float value) => _axes[name] = value;
    private Vector2 _nextPointer, _nextDelta;
    private float _nextScroll;
    public void SetPointer(Vector2 position, Vector2 delta) { _nextPointer = position; _nextDelta += delta; }
    public void AddScroll(float d) => _nextScroll += d;

    /// <summary>Latches what the host fed since the last frame; called by the frame loop at the start of a frame.</summary>
    internal void Latch()
    {
        AnyKeyPressed = false;
        PointerConsumed = false;
        for (int i = 0; i < KeyCount; i++)
        {
            var was = _held[i];
            var now = _nextHeld[i];
            _pressed[i] = now && !was;
            _released[i] = !now && was;
            _held[i] = now;
            AnyKeyPressed |= _pressed[i];
        }
        for (int a = 0; a < _keyAxes.Length; a++)
        {
            var axis = KeyAxes.All[a];
            _keyAxes[a] = (AnyHeld(axis.Positive) ? 1f : 0f) - (AnyHeld(axis.Negative) ? 1f : 0f);
        }
        PointerPosition = _nextPointer;
        PointerDelta = _nextDelta;
        ScrollDelta = _nextScroll;
        _nextDelta = Vector2.Zero;
        _nextScroll = 0;
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys) if (_held[(int)k]) return true;
        return false;
    }

    /// <summary>A key press for exactly one frame (scripts, tests): down now, up after the next latch.</summary>
    public void Tap(Key k) { _nextHeld[(int)k] = true; _tapQueue.Add(k); }
    private readonly List<Key> _tapQueue = new();
    internal void ReleaseTaps()
    {
        foreach (var k in _tapQueue) _nextHeld[(int)k] = false;
        _tapQueue.Clear();
    }
}

/// <summary>
/// The axes that keys drive, the same for every host: movement from WASD and the arrows, and the
/// virtual buttons "Fire1" (left button, left Ctrl, right trigger), "Fire2" (right button, left Alt,
/// left trigger) and "Jump" (Space, the A button) as 0/1. Hosts feed only what keys cannot say
/// (sticks); the input adds the keys' part when the axis is read.
/// </summary>
public static class KeyAxes
{
    public readonly record struct KeyAxis(string Name, Key[] Positive, Key[] Negative);

    public static readonly KeyAxis[] All =
    {
        new("Horizontal", [Key.D, Key.Right], [Key.A, Key.Left]),
        new("Vertical", [Key.W, Key.Up], [Key.S, Key.Down]),
        new("Fire1", [Key.Mouse0, Key.LeftControl, Key.GamepadRightTrigger], []),
        new("Fire2", [Key.Mouse1, Key.LeftAlt, Key.GamepadLeftTrigger], []),
        new("Jump", [Key.Space, Key.GamepadA], []),
    };

    /// <summary>The index of the key-driven axis of that name, or -1.</summary>
    public static int Find(string name)
    {
        for (int i = 0; i < All.Length; i++)
            if (string.Equals(All[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
