using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// A key that presses this object's button exactly as a tap would (Esc on the pause button, say).
/// Only an active, pressable button answers, so the same key can belong to the button that opens a
/// page and to the one that closes it.
/// </summary>
public sealed class UiShortcut : Component
{
    public Key key = Key.Escape;
    /// <summary>The gamepad's key for the same press; None for none.</summary>
    public Key gamepadKey = Key.GamepadStart;

    private long _shownFrame = -1;

    // A key that switched pages shows the next page this frame; that page's own shortcut for the same
    // key (Back, then Resume) must wait for the next press.
    protected override void OnEnable() => _shownFrame = World!.Time.FrameCount;

    protected override void Update()
    {
        var input = World!.Input;
        if (World.Time.FrameCount == _shownFrame) return;
        if (!input.WasPressed(key) && (gamepadKey == Key.None || !input.WasPressed(gamepadKey))) return;
        foreach (var c in SceneObject.Components)
            if (c is IPressable p && p.TryPress()) return;
    }
}

/// <summary>Stops game time while this object is shown (a pause page) and gives it back as it was.</summary>
public sealed class UiPauseTime : Component
{
    private float _resumeScale = 1f;
    private bool _holding;

    protected override void OnEnable()
    {
        _resumeScale = World!.Time.TimeScale;
        World.Time.TimeScale = 0;
        _holding = true;
    }

    protected override void OnDisable()
    {
        if (!_holding) return;
        _holding = false;
        if (World is { } w) w.Time.TimeScale = _resumeScale;
    }
}
