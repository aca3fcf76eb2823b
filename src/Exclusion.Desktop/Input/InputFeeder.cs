using System.Numerics;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Input;

/// <summary>
/// Reads the devices once a frame and hands the snapshot to the game: keys, mouse buttons and
/// gamepad buttons as the game's keys; the pointer (a mouse drag is a touch); the movement axes
/// "Horizontal" and "Vertical" (WASD, arrows, left stick); look axes "Look X" and "Look Y"
/// (mouse while the cursor is captured, right stick) and "Mouse X"/"Mouse Y"; and the virtual
/// buttons "Fire1", "Fire2" and "Jump" as 0/1 axes.
/// </summary>
internal sealed class InputFeeder
{
    /// <summary>Look units per pixel of mouse travel.</summary>
    public const float MouseLookScale = 0.1f;
    /// <summary>Look units per second with the right stick fully over.</summary>
    public const float StickLookRate = 20f;
    private const float StickDeadZone = 0.15f;

    public void Feed(InputState input, float realDelta, bool cursorCaptured)
    {
        foreach (var (key, device) in KeyMap.Keyboard) input.SetKey(key, Raylib.IsKeyDown(device));
        foreach (var (key, device) in KeyMap.Mouse) input.SetKey(key, Raylib.IsMouseButtonDown(device));
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (key, device) in KeyMap.Gamepad) input.SetKey(key, pad && Raylib.IsGamepadButtonDown(0, device));

        var mouseDelta = Raylib.GetMouseDelta();
        input.SetPointer(Raylib.GetMousePosition(), mouseDelta);
        input.AddScroll(Raylib.GetMouseWheelMove());

        Vector2 leftStick = default, rightStick = default;
        if (pad)
        {
            leftStick = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            rightStick = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
        }
        float horizontal = Held(KeyboardKey.D, KeyboardKey.Right) - Held(KeyboardKey.A, KeyboardKey.Left) + leftStick.X;
        // Screen and stick Y grow downwards; the game's axes grow forwards and upwards.
        float vertical = Held(KeyboardKey.W, KeyboardKey.Up) - Held(KeyboardKey.S, KeyboardKey.Down) - leftStick.Y;
        input.SetAxis("Horizontal", Math.Clamp(horizontal, -1f, 1f));
        input.SetAxis("Vertical", Math.Clamp(vertical, -1f, 1f));

        var mouse = cursorCaptured ? mouseDelta * MouseLookScale : Vector2.Zero;
        input.SetAxis("Mouse X", mouse.X);
        input.SetAxis("Mouse Y", -mouse.Y);
        input.SetAxis("Look X", mouse.X + rightStick.X * StickLookRate * realDelta);
        input.SetAxis("Look Y", -mouse.Y - rightStick.Y * StickLookRate * realDelta);

        input.SetAxis("Fire1", Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsKeyDown(KeyboardKey.LeftControl) || (pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2)) ? 1 : 0);
        input.SetAxis("Fire2", Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || (pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger2)) ? 1 : 0);
        input.SetAxis("Jump", Raylib.IsKeyDown(KeyboardKey.Space) || (pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) ? 1 : 0);
    }

    private static float Held(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;

    internal static Vector2 DeadZone(Vector2 stick)
    {
        var length = stick.Length();
        if (length < StickDeadZone) return Vector2.Zero;
        // Rescale so that the stick's range just outside the dead zone starts from zero.
        var scaled = (Math.Min(length, 1f) - StickDeadZone) / (1f - StickDeadZone);
        return stick / length * scaled;
    }
}
