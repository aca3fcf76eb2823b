using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using Exclusion.Packages.Ui;
using static Exclusion.Packages.Ui.UiBuilder;

namespace Exclusion.Game.Flow;

/// <summary>
/// The pause menu's way out: "Quit to menu" and "Quit to desktop" first ask, as the game keeps only
/// what was reached at the start of the level and the rest of the level would be lost. The question
/// covers the page it sits on; Stay (or Escape, or the gamepad's B) closes it and keeps playing.
/// Quit to menu runs <see cref="onQuitToMenu"/> (the scene wires the menu's loader); quit to
/// desktop ends the program.
/// </summary>
public sealed class QuitQuestion : Component
{
    public SceneEvent onQuitToMenu = new();
    /// <summary>The page the question stands in for while it is asked (hidden, so its buttons cannot be pressed).</summary>
    public SceneObject? Covers;

    private bool _toDesktop;
    private UiButton _stay = null!;
    private UiLabel _question = null!;
    private PromptLanguage _language;

    public bool ToDesktop => _toDesktop;

    protected override void Awake()
    {
        _language = PromptText.LanguageOf(W);
        var w = W;
        var root = Transform;
        var plate = Fill(w, root, "Plate", new Color(0.01f, 0.012f, 0.012f, 0.94f));
        _question = Label(w, plate.Transform, "Question", new Rect(60, 150, 580, 150), "", 22, Caption, TextAlign.Center);
        Button(w, plate.Transform, "Quit", new Rect(120, 330, 210, 52), T("Выйти / Quit"), 22, Confirm, out _);
        _stay = Button(w, plate.Transform, "Stay", new Rect(370, 330, 210, 52), T("Остаться / Stay"), 22, Stay, out _);
        _stay.SceneObject.AddComponent<UiShortcut>().gamepadKey = Key.GamepadB;
    }

    private string T(string pair) => PromptText.For(pair, _language);

    public void AskToMenu() => Ask(toDesktop: false);
    public void AskToDesktop() => Ask(toDesktop: true);

    private void Ask(bool toDesktop)
    {
        _toDesktop = toDesktop;
        Covers?.SetActive(false);
        SceneObject.SetActive(true);
        // Staying is the answer a stray Enter or the gamepad's A gives.
        UiSystem.For(W).SetFocus(_stay);
        _question.text = T(toDesktop
            ? "Выйти из игры? Пройденное с начала уровня не сохранится. / Quit the game? What you did since the level began is not saved."
            : "Выйти в главное меню? Пройденное с начала уровня не сохранится. / Quit to the main menu? What you did since the level began is not saved.");
    }

    public void Confirm()
    {
        SceneObject.SetActive(false);
        Covers?.SetActive(true);
        if (_toDesktop) W.Application.Quit();
        else onQuitToMenu.Invoke();
    }

    public void Stay()
    {
        SceneObject.SetActive(false);
        Covers?.SetActive(true);
    }
}
