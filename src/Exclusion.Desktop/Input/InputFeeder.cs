using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using Raylib_cs;

namespace Exclusion.Desktop.Input;

/// <summary>
/// Reads the devices once a frame and hands the snapshot to the game: keys, mouse buttons and
/// gamepad buttons as the game's keys; the pointer (a mouse drag is a touch); the movement axes
/// "Horizontal" and "Vertical" (WASD, arrows, left stick); look axes "Look X" and "Look Y"
/// (mouse while the cursor is captured, right stick) and "Mouse X"/"Mouse Y". The keys' share of
/// the movement axes and the virtual buttons "Fire1", "Fire2" and "Jump" comes from the keys
/// themselves (<see cref="KeyAxes"/>), as it does for a scripted run.
/// </summary>
internal sealed class InputFeeder
{
    /// <summary>Look units per pixel of mouse travel.</summary>
    public const float MouseLookScale = 0.1f;
    /// <summary>Look units per second with the right stick fully over.</summary>
    public const float StickLookRate = 20f;
    private const float StickDeadZone = 0.15f;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    /// <summary>What the devices hold this frame, by the game key each device key stands for.</summary>
    private readonly bool[] _physical = new bool[KeyCount];
    private readonly bool[] _physicalBefore = new bool[KeyCount];
    /// <summary>What the game is told: the physical keys with the player's bindings laid over them.</summary>
    private readonly bool[] _game = new bool[KeyCount];
    private readonly bool[] _silentUntilReleased = new bool[KeyCount];

    public void Feed(InputState input, float realDelta, bool cursorCaptured, PlayerOptionsService? options = null)
    {
        Array.Copy(_physical, _physicalBefore, KeyCount);
        foreach (var (key, device) in KeyMap.Keyboard) _physical[(int)key] = Raylib.IsKeyDown(device);
        foreach (var (key, device) in KeyMap.Mouse) _physical[(int)key] = Raylib.IsMouseButtonDown(device);
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (key, device) in KeyMap.Gamepad) _physical[(int)key] = pad && Raylib.IsGamepadButtonDown(0, device);

        // While the controls page waits for a key the game hears nothing: the key pressed is the binding.
        bool capturing = options?.Capturing != null && Capture(options);
        Array.Copy(_physical, _game, KeyCount);
        if (capturing) Array.Clear(_game);
        else if (options != null) ApplyBindings(options);
        for (int i = 1; i < KeyCount; i++)
        {
            if (_silentUntilReleased[i] && !_physical[i]) _silentUntilReleased[i] = false;
            input.SetKey((Key)i, _game[i] && !_silentUntilReleased[i]);
        }

        var mouseDelta = Raylib.GetMouseDelta();
        input.SetPointer(Raylib.GetMousePosition(), mouseDelta);
        input.AddScroll(Raylib.GetMouseWheelMove());

        Vector2 leftStick = default, rightStick = default;
        if (pad && !capturing)
        {
            leftStick = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            rightStick = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
        }
        // Screen and stick Y grow downwards; the game's axes grow forwards and upwards. The keys'
        // share (with the player's bindings already laid over them) is added by the input itself.
        input.SetAxis("Horizontal", leftStick.X);
        input.SetAxis("Vertical", -leftStick.Y);

        var mouse = cursorCaptured && !capturing ? mouseDelta * MouseLookScale : Vector2.Zero;
        input.SetAxis("Mouse X", mouse.X);
        input.SetAxis("Mouse Y", -mouse.Y);
        input.SetAxis("Look X", mouse.X + rightStick.X * StickLookRate * realDelta);
        input.SetAxis("Look Y", -mouse.Y - rightStick.Y * StickLookRate * realDelta);

        // Attack and zoom keep the mouse buttons as the pointer's (the input adds them, with left Ctrl
        // and Alt); a key bound to either feeds its virtual button here.
        var attack = InputActions.All[8];
        var zoom = InputActions.All[9];
        input.SetAxis("Fire1", !capturing && ActionHeld(options, attack) ? 1 : 0);
        input.SetAxis("Fire2", !capturing && ActionHeld(options, zoom) ? 1 : 0);
    }

    /// <summary>
    /// Each rebound action's game key is held when the key bound to it is, and no longer by its own
    /// default key (that is free for the action it was given to). Attack and zoom are left to the
    /// virtual buttons, as their defaults are the mouse buttons the pointer needs.
    /// </summary>
    private void ApplyBindings(PlayerOptionsService options)
    {
        foreach (var a in InputActions.All)
        {
            if (!a.Rebindable || a.Keyboard is Key.Mouse0 or Key.Mouse1) continue;
            Remap(a.Keyboard, options.Bound(a, gamepad: false));
            Remap(a.Gamepad, options.Bound(a, gamepad: true));
        }
    }

    private void Remap(Key gameKey, Key bound)
    {
        if (gameKey == Key.None || bound == gameKey) return;
        _game[(int)gameKey] = bound != Key.None && _physical[(int)bound];
    }

    private bool ActionHeld(PlayerOptionsService? options, InputAction a)
    {
        if (options == null) return _physical[(int)a.Keyboard] || _physical[(int)a.Gamepad];
        var kb = options.Bound(a, gamepad: false);
        var gp = options.Bound(a, gamepad: true);
        return (kb != Key.None && _physical[(int)kb]) || (gp != Key.None && _physical[(int)gp]);
    }

    /// <summary>Hands the first key that went down this frame to a waiting capture; true while the game should hear nothing.</summary>
    private bool Capture(PlayerOptionsService options)
    {
        for (int i = 1; i < KeyCount; i++)
        {
            if (!_physical[i] || _physicalBefore[i]) continue;
            options.CompleteCapture((Key)i);
            // The keys down now (the one just bound, Escape that cancelled) would act the moment the
            // game hears them again: they stay silent until let go.
            for (int k = 1; k < KeyCount; k++) _silentUntilReleased[k] = _physical[k];
            return true;
        }
        return true;
    }

    internal static Vector2 DeadZone(Vector2 stick)
    {
        var length = stick.Length();
        if (length < StickDeadZone) return Vector2.Zero;
        // Rescale so that the stick's range just outside the dead zone starts from zero.
        var scaled = (Math.Min(length, 1f) - StickDeadZone) / (1f - StickDeadZone);
        return stick / length * scaled;
    }
}
