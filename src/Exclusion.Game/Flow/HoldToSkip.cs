using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using Exclusion.Packages.Ui;
using static Exclusion.Game.Flow.LoaderStep;

namespace Exclusion.Game.Flow;

/// <summary>
/// Lets a long cinematic be skipped by holding Escape (or the gamepad's B) for a moment, with a
/// hint in the corner that fills while the key is held. Holding rather than pressing keeps a stray
/// key from throwing away a scene the player wanted to see. The skip presses the scene's own skip
/// button when it has one (the first active button under <see cref="skipButton"/>), otherwise it
/// fades out and loads <see cref="nextScene"/>, the scene the cinematic would have gone on to.
/// </summary>
public sealed class HoldToSkip : SceneLoader
{
    public string nextScene = "";
    public SceneObject? skipButton;
    public float holdSeconds = 1.2f;
    /// <summary>Above the fader, so the hint reads over a black frame too.</summary>
    public int drawDepth = -1001;

    private static readonly LoaderStep[] Plan = { Do(l => { l.Time.TimeScale = 1f; return true; }), Fade, Wait(1), Sync };
    private float _held;
    private bool _skipping;
    private string _hint = "";
    private readonly List<UiButton> _buttons = new();

    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;
    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => nextScene;

    /// <summary>How far the hold has come, 0 to 1.</summary>
    public float Progress => Math.Clamp(_held / MathF.Max(0.05f, holdSeconds), 0f, 1f);
    public bool Skipping => _skipping;

    protected override void Awake() =>
        _hint = PromptText.For("Удерживайте Esc, чтобы пропустить / Hold Esc to skip", PromptText.LanguageOf(W));

    protected override void Update()
    {
        if (_skipping) return;
        var input = W.Input;
        bool holding = input.IsHeld(Key.Escape) || input.IsHeld(Key.GamepadB);
        // Real time: some cinematics slow the world down.
        _held = holding ? _held + Time.UnscaledDeltaTime : 0f;
        if (_held >= holdSeconds) Skip();
    }

    public void Skip()
    {
        if (_skipping) return;
        _skipping = true;
        if (PressSkipButton()) return;
        if (nextScene.Length > 0) Begin();
        else W.Log.Warning($"'{SceneObject.Path}': HoldToSkip has neither a skip button nor a next scene.");
    }

    private bool PressSkipButton()
    {
        if (skipButton == null) return false;
        _buttons.Clear();
        skipButton.GetComponentsInChildren(_buttons);
        foreach (var b in _buttons)
            if (b.IsActiveAndEnabled && b.Press()) return true;
        return false;
    }

    protected override void OnOverlay()
    {
        var o = W.Overlay;
        if (o.Pass != OverlayPass.Draw || _skipping) return;
        var previous = o.Depth;
        o.Depth = drawDepth;
        float w = W.Screen.Width, h = W.Screen.Height;
        var box = new Rect(w - 340, h - 44, 316, 22);
        o.DrawText(box, _hint, 16, new Color(0.78f, 0.76f, 0.7f, 0.85f), TextAlign.Right);
        if (_held > 0) o.FillRect(new Rect(box.X + box.Width * (1 - Progress), box.Y + box.Height + 2, box.Width * Progress, 3), new Color(0.95f, 0.68f, 0.2f, 0.9f));
        o.Depth = previous;
    }
}
