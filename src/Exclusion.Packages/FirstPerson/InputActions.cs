using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// One thing the player does with a key. <see cref="Keyboard"/> and <see cref="Gamepad"/> are the
/// game keys the game itself reads for it (its defaults); rebinding makes another physical key play
/// that game key's part, so the components that read the keys need not know about bindings.
/// </summary>
public sealed record InputAction(int Index, string Id, string Name, Key Keyboard, Key Gamepad, bool Rebindable = true);

/// <summary>The actions the controls page lists, in its order.</summary>
public static class InputActions
{
    public static readonly InputAction[] All =
    {
        new(0, "forward", "Вперёд / Forward", Key.W, Key.None),
        new(1, "back", "Назад / Back", Key.S, Key.None),
        new(2, "left", "Влево / Left", Key.A, Key.None),
        new(3, "right", "Вправо / Right", Key.D, Key.None),
        new(4, "jump", "Прыжок / Jump", Key.Space, Key.GamepadA),
        new(5, "run", "Бег / Run", Key.LeftShift, Key.GamepadLeftBumper),
        new(6, "crouch", "Присесть / Crouch", Key.C, Key.GamepadB),
        new(7, "use", "Действие / Use", Key.E, Key.GamepadY),
        new(8, "attack", "Огонь / Attack", Key.Mouse0, Key.GamepadRightTrigger),
        new(9, "zoom", "Прицел / Zoom", Key.Mouse1, Key.GamepadLeftTrigger),
        new(10, "reload", "Перезарядка / Reload", Key.R, Key.GamepadX),
        new(11, "gasmask", "Противогаз / Gas mask", Key.G, Key.None),
        new(12, "torch", "Фонарь / Torch", Key.T, Key.None),
        new(13, "radar", "Радар / Radar", Key.M, Key.None),
        new(14, "backpack", "Рюкзак / Backpack", Key.I, Key.None),
        // The menus open and close on these; they stay fixed so a player can never lose his way out.
        new(15, "pause", "Пауза / Pause", Key.Escape, Key.GamepadStart, Rebindable: false),
    };

    public static InputAction? Find(string id)
    {
        foreach (var a in All) if (a.Id == id) return a;
        return null;
    }

    public static bool IsGamepadKey(Key k) => k.ToString().StartsWith("Gamepad", StringComparison.Ordinal);

    /// <summary>A key name of the right device (mouse buttons count as the keyboard's).</summary>
    public static bool TryParseKey(string? name, bool gamepad, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name) || int.TryParse(name, out _) || !Enum.TryParse(name, ignoreCase: false, out key) || key == Key.None) return false;
        return IsGamepadKey(key) == gamepad;
    }

    /// <summary>How a key is written on the controls page and the HUD's buttons.</summary>
    public static string Label(Key k) => k switch
    {
        Key.None => "—",
        Key.Mouse0 => "LMB",
        Key.Mouse1 => "RMB",
        Key.Mouse2 => "MMB",
        Key.LeftShift => "Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "Alt",
        Key.Escape => "Esc",
        Key.GamepadA => "A",
        Key.GamepadB => "B",
        Key.GamepadX => "X",
        Key.GamepadY => "Y",
        Key.GamepadStart => "Start",
        Key.GamepadSelect => "Back",
        Key.GamepadLeftBumper => "LB",
        Key.GamepadRightBumper => "RB",
        Key.GamepadLeftTrigger => "LT",
        Key.GamepadRightTrigger => "RT",
        Key.GamepadUp => "D-pad ↑",
        Key.GamepadDown => "D-pad ↓",
        Key.GamepadLeft => "D-pad ←",
        Key.GamepadRight => "D-pad →",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };
}
