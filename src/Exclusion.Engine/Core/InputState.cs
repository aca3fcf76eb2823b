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
    public float Axis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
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
        PointerPosition = _nextPointer;
        PointerDelta = _nextDelta;
        ScrollDelta = _nextScroll;
        _nextDelta = Vector2.Zero;
        _nextScroll = 0;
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
