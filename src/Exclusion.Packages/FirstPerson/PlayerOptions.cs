using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// The player's own comfort, sound and control choices. The desktop keeps them in settings.json;
/// headless runs keep the defaults in memory. Components read them every frame through
/// <see cref="PlayerOptionsService"/>, so a change applies at once.
/// </summary>
public sealed class PlayerOptions
{
    public const float MinSensitivity = 0.25f, MaxSensitivity = 3f;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f;
    public const float MinSubtitleScale = 0.75f, MaxSubtitleScale = 2f;

    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float VoiceVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public bool InvertLook { get; set; }
    /// <summary>Multiplies the look preset's factors.</summary>
    public float LookSensitivity { get; set; } = 1f;
    public float FieldOfView { get; set; } = 60f;
    public bool HeadBob { get; set; } = true;
    /// <summary>Off keeps the view still when a weapon kicks.</summary>
    public bool ScreenShake { get; set; } = true;
    /// <summary>False: run while the key is held; true: a press starts running, the next stops it.</summary>
    public bool ToggleRun { get; set; }
    public bool ToggleCrouch { get; set; }
    /// <summary>Subtitle text size against its authored size.</summary>
    public float SubtitleScale { get; set; } = 1f;
    /// <summary>A dark plate behind subtitle lines, for reading over bright scenes.</summary>
    public bool SubtitlePlate { get; set; }
    /// <summary>Keyboard and mouse bindings: action id → key name (the <see cref="Key"/> enum's).</summary>
    public Dictionary<string, string> KeyboardBindings { get; set; } = new();
    /// <summary>Gamepad bindings: action id → gamepad key name.</summary>
    public Dictionary<string, string> GamepadBindings { get; set; } = new();

    /// <summary>Brings every value back into its range (a hand-edited file cannot break the game).</summary>
    public void Sanitise()
    {
        MasterVolume = Unit(MasterVolume);
        MusicVolume = Unit(MusicVolume);
        VoiceVolume = Unit(VoiceVolume);
        EffectsVolume = Unit(EffectsVolume);
        LookSensitivity = Range(LookSensitivity, MinSensitivity, MaxSensitivity, 1f);
        FieldOfView = Range(FieldOfView, MinFieldOfView, MaxFieldOfView, 60f);
        SubtitleScale = Range(SubtitleScale, MinSubtitleScale, MaxSubtitleScale, 1f);
        KeyboardBindings ??= new();
        GamepadBindings ??= new();
        Drop(KeyboardBindings, gamepad: false);
        Drop(GamepadBindings, gamepad: true);
    }

    private static float Unit(float v) => Range(v, 0f, 1f, 1f);
    private static float Range(float v, float lo, float hi, float fallback) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : fallback;

    /// <summary>Bindings naming an unknown action or a key of the wrong device are dropped (the default applies).</summary>
    private static void Drop(Dictionary<string, string> bindings, bool gamepad)
    {
        List<string>? bad = null;
        foreach (var (action, key) in bindings)
            if (InputActions.Find(action) is not { Rebindable: true } || !InputActions.TryParseKey(key, gamepad, out _)) (bad ??= new()).Add(action);
        if (bad != null) foreach (var a in bad) bindings.Remove(a);
    }
}

/// <summary>
/// The world's <see cref="PlayerOptions"/>, with a revision number that grows on every change (readers
/// compare it to apply only when something changed), the bindings in force, and the key capture the
/// controls page asks for when the player rebinds an action.
/// </summary>
public sealed class PlayerOptionsService
{
    private readonly Key[] _keyboard = new Key[InputActions.All.Length];
    private readonly Key[] _gamepad = new Key[InputActions.All.Length];

    public PlayerOptionsService(PlayerOptions options)
    {
        Options = options;
        options.Sanitise();
        RefreshBindings();
    }

    public PlayerOptions Options { get; }
    public int Revision { get; private set; }
    /// <summary>Called after every change; the desktop writes settings.json here.</summary>
    public Action<PlayerOptions>? Persist { get; set; }

    /// <summary>The action waiting for a key, or null.</summary>
    public InputAction? Capturing { get; private set; }
    public bool CapturingGamepad { get; private set; }

    /// <summary>The world's options, created with the defaults (kept in memory) on first use.</summary>
    public static PlayerOptionsService For(World world)
    {
        var s = world.GetService<PlayerOptionsService>();
        if (s != null) return s;
        s = new PlayerOptionsService(new PlayerOptions());
        world.SetService(s);
        return s;
    }

    /// <summary>Makes a change, keeps it in range, applies it (revision) and persists it.</summary>
    public void Change(Action<PlayerOptions> change)
    {
        change(Options);
        Options.Sanitise();
        RefreshBindings();
        Revision++;
        Persist?.Invoke(Options);
    }

    /// <summary>The key that plays an action's part on a device.</summary>
    public Key Bound(InputAction action, bool gamepad) => (gamepad ? _gamepad : _keyboard)[action.Index];

    /// <summary>Waits for the next key of a device to bind the action to (the desktop feeds it in).</summary>
    public void BeginCapture(InputAction action, bool gamepad)
    {
        if (!action.Rebindable) return;
        Capturing = action;
        CapturingGamepad = gamepad;
        Revision++;
    }

    public void CancelCapture()
    {
        if (Capturing == null) return;
        Capturing = null;
        Revision++;
    }

    /// <summary>
    /// Ends a capture with the key the player pressed. A key already bound to another action on that
    /// device passes that action this one's old key, so no action is ever left without a key.
    /// Escape (and the gamepad's Start) cancel: they open and close the menus and stay fixed.
    /// </summary>
    public void CompleteCapture(Key key)
    {
        if (Capturing is not { } action) return;
        var gamepad = CapturingGamepad;
        Capturing = null;
        if (key is Key.Escape or Key.GamepadStart || InputActions.IsGamepadKey(key) != gamepad) { Revision++; return; }
        var old = Bound(action, gamepad);
        Change(o =>
        {
            var map = gamepad ? o.GamepadBindings : o.KeyboardBindings;
            foreach (var other in InputActions.All)
                if (other != action && other.Rebindable && Bound(other, gamepad) == key) map[other.Id] = old.ToString();
            map[action.Id] = key.ToString();
        });
    }

    /// <summary>Every binding back to its default.</summary>
    public void ResetBindings() => Change(o => { o.KeyboardBindings.Clear(); o.GamepadBindings.Clear(); });

    private void RefreshBindings()
    {
        foreach (var a in InputActions.All)
        {
            _keyboard[a.Index] = Lookup(Options.KeyboardBindings, a, a.Keyboard, gamepad: false);
            _gamepad[a.Index] = Lookup(Options.GamepadBindings, a, a.Gamepad, gamepad: true);
        }
    }

    private static Key Lookup(Dictionary<string, string> map, InputAction a, Key fallback, bool gamepad) =>
        a.Rebindable && map.TryGetValue(a.Id, out var name) && InputActions.TryParseKey(name, gamepad, out var k) ? k : fallback;
}
