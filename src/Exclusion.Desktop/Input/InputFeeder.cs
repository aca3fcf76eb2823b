using System.Numerics;
using Exclusion.Engine;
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
        // Screen and stick Y grow downwards; the game's axes grow forwards and upwards.
        input.SetAxis("Horizontal", leftStick.X);
        input.SetAxis("Vertical", -leftStick.Y);

        var mouse = cursorCaptured ? mouseDelta * MouseLookScale : Vector2.Zero;
        input.SetAxis("Mouse X", mouse.X);
        input.SetAxis("Mouse Y", -mouse.Y);
        input.SetAxis("Look X", mouse.X + rightStick.X * StickLookRate * realDelta);
        input.SetAxis("Look Y", -mouse.Y - rightStick.Y * StickLookRate * realDelta);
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
