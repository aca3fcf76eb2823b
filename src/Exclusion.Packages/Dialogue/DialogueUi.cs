using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Dialogue;

/// <summary>
/// A conversation view: a subtitle panel (speaker and line) with its continue button, and a response
/// panel of answer buttons. The dialogue manager's continue-button mode decides whether the button
/// shows and whether a line waits for it or hides after its time.
/// </summary>
public sealed class DialogueUi : Component
{
    public SceneObject? subtitlePanel;
    public UiLabel? subtitleText;
    public UiLabel? speakerName;
    public UiButton? continueButton;
    public SceneObject? responsePanel;
    public List<UiButton> responseButtons = new();
    /// <summary>Raised when the player continues past a line (button or keyboard) or the line's time runs out.</summary>
    public SceneEvent onContinue = new();
    /// <summary>Raised with the index of the chosen answer.</summary>
    public SceneEvent<int> onResponse = new();

    private double _hideAt = double.MaxValue;

    public bool SubtitleShown => subtitlePanel != null && subtitlePanel.ActiveSelf;
    public bool ResponsesShown => responsePanel != null && responsePanel.ActiveSelf;

    private ContinueButtonMode Mode => World?.GetService<DialogueManager>()?.continueButton ?? ContinueButtonMode.Never;

    protected override void Awake()
    {
        if (subtitleText != null) subtitleText.subtitle = true;
        continueButton?.onClick.AddListener(Continue);
        for (int i = 0; i < responseButtons.Count; i++)
        {
            var index = i;
            responseButtons[i]?.onClick.AddListener(() => Choose(index));
        }
    }

    /// <summary>Shows a line. Without a waiting continue button it hides after <paramref name="seconds"/> (0: stays).</summary>
    public void ShowSubtitle(string speaker, string text, float seconds)
    {
        if (speakerName != null) speakerName.text = speaker;
        if (subtitleText != null) subtitleText.text = text;
        subtitlePanel?.SetActive(true);
        var mode = Mode;
        continueButton?.SceneObject.SetActive(mode != ContinueButtonMode.Never);
        _hideAt = mode == ContinueButtonMode.Always || seconds <= 0 ? double.MaxValue : Time.Time + seconds;
    }

    public void HideSubtitle()
    {
        _hideAt = double.MaxValue;
        subtitlePanel?.SetActive(false);
        continueButton?.SceneObject.SetActive(false);
    }

    /// <summary>The continue button's operation: hides the line and moves on.</summary>
    public void Continue()
    {
        if (!SubtitleShown) return;
        HideSubtitle();
        onContinue.Invoke();
    }

    /// <summary>Shows up to one answer per response button; the others are hidden.</summary>
    public void ShowResponses(IReadOnlyList<string> answers)
    {
        for (int i = 0; i < responseButtons.Count; i++)
        {
            var b = responseButtons[i];
            if (b == null) continue;
            var shown = i < answers.Count;
            b.SceneObject.SetActive(shown);
            if (shown && b.GetComponentInChildren<UiLabel>() is { } label) label.text = answers[i];
        }
        responsePanel?.SetActive(true);
    }

    public void HideResponses() => responsePanel?.SetActive(false);

    public void Choose(int index)
    {
        if (!ResponsesShown) return;
        HideResponses();
        onResponse.Invoke(index);
    }

    protected override void Update()
    {
        if (_hideAt == double.MaxValue || Time.Time < _hideAt) return;
        Continue();
    }
}
