/*
 * Builds the page's widgets once in Awake and from then on redraws them from PlayerOptionsService.
 * Clicks and slider moves go to the service and never write the captions or values themselves.
 * Update compares the service's Revision with the last one drawn and, when they differ, refills
 * every row, slider and toggle from the lists that the Build methods filled. The two tabs are
 * sibling nodes under the page, and ShowTab keeps exactly one of them active. Leaving a tab or the
 * page cancels a key capture in progress.
 */
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using Exclusion.Packages.Ui;
using static Exclusion.Packages.Ui.UiBuilder;

namespace Exclusion.Game.Settings;

/// <summary>
/// The controls and comfort page of the pause menu and the options: every action's keyboard-and-mouse
/// and gamepad key (press one, then the new key; Escape cancels), and the sound and comfort choices
/// (four volumes, look sensitivity and invert, field of view, subtitle size and plate, head bob, the
/// view's kick, hold or toggle for run and crouch). Everything is saved and applies at once. The
/// rows come from the list of actions, so the page builds itself the first time it is shown; Back
/// (or Escape, or the gamepad's B) hides it and shows <see cref="ReturnTo"/>.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>The page shown again on Back (the pause menu's mission page, the options panel).</summary>
    public SceneObject? ReturnTo;
    /// <summary>Opens on the sound and comfort tab rather than the keys (for a menu's "Sound" button).</summary>
    public bool openOnComfort;

    /// <summary>
    /// Row is the pitch of the key table: each row is drawn Row - 2 = 22 high, which leaves a gap
    /// of 2 between neighbours.
    /// </summary>
    private const float Row = 24f, RowFont = 15f;
    private PlayerOptionsService _service = null!;
    /// <summary>
    /// Read once in Awake. Captions are set as the page is built, so a language change after that
    /// does not reach a page that already exists.
    /// </summary>
    private PromptLanguage _language;
    private SceneObject _keysTab = null!, _comfortTab = null!;
    private UiLabel _keysTabCaption = null!, _comfortTabCaption = null!;
    private readonly List<(InputAction Action, UiLabel Keyboard, UiLabel Gamepad)> _rows = new();
    /// <summary>
    /// Each entry pairs a widget with the function that reads its option, so Update can refresh all
    /// sliders in one loop without knowing which option each one stands for.
    /// </summary>
    private readonly List<(UiSlider Slider, UiLabel Value, Func<PlayerOptions, float> Read, Func<float, string> Show)> _sliders = new();
    private readonly List<(UiLabel Caption, Func<PlayerOptions, bool> Read, string On, string Off)> _toggles = new();
    /// <summary>
    /// The service revision last drawn; -1 means nothing is drawn yet or a redraw is wanted.
    /// </summary>
    private int _shownRevision = -1;

    /// <summary>
    /// Valid once Awake has built the tabs; before that _keysTab is null.
    /// </summary>
    public bool ShowingKeys => _keysTab.ActiveSelf;

    /// <summary>
    /// The order matters: Build translates captions with _language, and it binds handlers to
    /// _service and reads the slider values from it.
    /// </summary>
    protected override void Awake()
    {
        _service = PlayerOptionsService.For(W);
        _language = PromptText.LanguageOf(W);
        Build();
    }

    /// <summary>
    /// Forgets the drawn revision so that the next Update redraws everything, including what
    /// changed while the page was hidden.
    /// </summary>
    protected override void OnEnable() => _shownRevision = -1;

    /// <summary>
    /// A hidden page must not go on waiting for a key. The null check covers being disabled before
    /// Awake has set the service.
    /// </summary>
    protected override void OnDisable() => _service?.CancelCapture();

    private string T(string pair) => PromptText.For(pair, _language);

    private void Build()
    {
        var w = W;
        var root = Transform;
        Label(w, root, "Heading", new Rect(30, 18, 640, 44), T("Управление / Controls"), 32, new Color(0.88f, 0.86f, 0.8f, 1));
        Button(w, root, "KeysTab", new Rect(30, 72, 150, 36), T("Клавиши / Keys"), 16, () => ShowTab(keys: true), out _keysTabCaption);
        Button(w, root, "ComfortTab", new Rect(188, 72, 210, 36), T("Звук и удобство / Sound and comfort"), 15, () => ShowTab(keys: false), out _comfortTabCaption);
        Button(w, root, "Defaults", new Rect(406, 72, 130, 36), T("Сбросить клавиши / Reset keys"), 15, _service.ResetBindings, out _);
        var back = Button(w, root, "Back", new Rect(544, 72, 126, 36), T("Назад / Back"), 16, Back, out _);
        back.SceneObject.AddComponent<UiShortcut>().gamepadKey = Key.GamepadB;

        _keysTab = Node(w, root, "Keys", new Rect(0, 0, 700, 560));
        BuildKeys(_keysTab.Transform);
        _comfortTab = Node(w, root, "Comfort", new Rect(0, 0, 700, 560));
        BuildComfort(_comfortTab.Transform);
        // Comes last because ShowTab touches both tabs and both tab captions. openOnComfort is
        // read here and nowhere else, so it has to be set before Awake runs.
        ShowTab(keys: !openOnComfort);
    }

    private void BuildKeys(Transform tab)
    {
        var w = W;
        Label(w, tab, "Action", new Rect(30, 118, 250, 24), T("Действие / Action"), 15, Heading);
        Label(w, tab, "KeyboardHeading", new Rect(290, 118, 180, 24), T("Клавиатура и мышь / Keyboard and mouse"), 15, Heading, TextAlign.Center);
        Label(w, tab, "GamepadHeading", new Rect(480, 118, 190, 24), T("Геймпад / Gamepad"), 15, Heading, TextAlign.Center);
        for (int i = 0; i < InputActions.All.Length; i++)
        {
            var a = InputActions.All[i];
            // Rows start at 146, below the headings: row 0 is at 146, row 1 at 170, row 3 at 218.
            // The hint under the table uses the same sum with the number of actions, so it moves
            // down as actions are added.
            var y = 146 + i * Row;
            var row = Node(w, tab, a.Id, new Rect(0, y, 700, Row - 2));
            Label(w, row.Transform, "Name", new Rect(30, 0, 250, Row - 2), T(a.Name), RowFont, a.Rebindable ? Caption : Dim);
            var kb = KeyButton(row.Transform, "Keyboard", new Rect(290, 0, 180, Row - 2), a, gamepad: false);
            var gp = KeyButton(row.Transform, "Gamepad", new Rect(480, 0, 190, Row - 2), a, gamepad: true);
            _rows.Add((a, kb, gp));
            // Walking on the gamepad is the left stick, which is not a button to rebind.
            if (i < 4) gp.text = T("Левый стик / Left stick");
        }
        Label(w, tab, "Hint", new Rect(30, 146 + InputActions.All.Length * Row + 4, 640, 22),
            T("Нажмите клавишу действия, затем новую; Esc — отмена / Click an action's key, then press the new one; Esc cancels"), 12, Dim);
    }

    /// <summary>
    /// Returns the caption rather than the button, because Update writes the key's name there; it
    /// starts empty. The click handler keeps this call's action and device, so each button captures
    /// for its own cell.
    /// </summary>
    private UiLabel KeyButton(Transform row, string name, Rect at, InputAction a, bool gamepad)
    {
        var button = Button(W, row, name, at, "", RowFont, () => _service.BeginCapture(a, gamepad), out var caption);
        // A fixed key, or an action the gamepad has no button for, is shown but cannot be changed.
        button.interactable = a.Rebindable && (!gamepad || a.Gamepad != Key.None);
        return caption;
    }

    private void BuildComfort(Transform tab)
    {
        var w = W;
        Label(w, tab, "SoundHeading", new Rect(30, 118, 360, 24), T("Звук и обзор / Sound and view"), 15, Heading);
        Label(w, tab, "ComfortHeading", new Rect(400, 118, 270, 24), T("Удобство / Comfort"), 15, Heading);
        // For example, 0.75 shows as "75 %", a factor of 1.5 as "×1.50" and 72.6 degrees as "73°".
        string Percent(float v) => $"{MathF.Round(v * 100)} %";
        string Times(float v) => $"×{v:0.00}";
        string Degrees(float v) => $"{MathF.Round(v)}°";
        AddSlider(tab, 0, T("Общая громкость / Master volume"), 0, 1, o => o.MasterVolume, (o, v) => o.MasterVolume = v, Percent);
        AddSlider(tab, 1, T("Музыка / Music"), 0, 1, o => o.MusicVolume, (o, v) => o.MusicVolume = v, Percent);
        AddSlider(tab, 2, T("Голоса / Voices"), 0, 1, o => o.VoiceVolume, (o, v) => o.VoiceVolume = v, Percent);
        AddSlider(tab, 3, T("Эффекты / Effects"), 0, 1, o => o.EffectsVolume, (o, v) => o.EffectsVolume = v, Percent);
        AddSlider(tab, 4, T("Чувствительность / Look sensitivity"), PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity,
            o => o.LookSensitivity, (o, v) => o.LookSensitivity = v, Times);
        // The value is rounded as it is stored, not just as it is shown, so the option holds whole
        // degrees: dragging to 72.6 stores 73.
        AddSlider(tab, 5, T("Поле зрения / Field of view"), PlayerOptions.MinFieldOfView, PlayerOptions.MaxFieldOfView,
            o => o.FieldOfView, (o, v) => o.FieldOfView = MathF.Round(v), Degrees);
        AddSlider(tab, 6, T("Размер субтитров / Subtitle size"), PlayerOptions.MinSubtitleScale, PlayerOptions.MaxSubtitleScale,
            o => o.SubtitleScale, (o, v) => o.SubtitleScale = v, Times);

        var on = T("Вкл / On");
        var off = T("Выкл / Off");
        var toggle = T("Нажатие / Toggle");
        var hold = T("Удержание / Hold");
        AddToggle(tab, 0, T("Инверсия мыши / Invert look"), o => o.InvertLook, o => o.InvertLook = !o.InvertLook, on, off);
        AddToggle(tab, 1, T("Покачивание / Head bob"), o => o.HeadBob, o => o.HeadBob = !o.HeadBob, on, off);
        AddToggle(tab, 2, T("Тряска экрана / Screen shake"), o => o.ScreenShake, o => o.ScreenShake = !o.ScreenShake, on, off);
        // Run and crouch reuse the on/off switch with other words: true reads as Toggle, false as
        // Hold.
        AddToggle(tab, 3, T("Бег / Run"), o => o.ToggleRun, o => o.ToggleRun = !o.ToggleRun, toggle, hold);
        AddToggle(tab, 4, T("Присесть / Crouch"), o => o.ToggleCrouch, o => o.ToggleCrouch = !o.ToggleCrouch, toggle, hold);
        AddToggle(tab, 5, T("Подложка субтитров / Subtitle plate"), o => o.SubtitlePlate, o => o.SubtitlePlate = !o.SubtitlePlate, on, off);
    }

    /// <summary>
    /// Adds row i of the left column, 42 apart from 150, so row 6 is at 402. The index also makes
    /// the node names distinct. Dragging passes the new value through the service's Change, while
    /// the number beside the slider stays empty until Update fills it.
    /// </summary>
    private void AddSlider(Transform tab, int i, string name, float min, float max, Func<PlayerOptions, float> read,
        Action<PlayerOptions, float> write, Func<float, string> show)
    {
        var y = 150 + i * 42;
        Label(W, tab, "Label" + i, new Rect(30, y, 170, 30), name, RowFont, Caption);
        var slider = Slider(W, tab, "Slider" + i, new Rect(205, y + 10, 120, 12), min, max, read(_service.Options),
            v => _service.Change(o => write(o, v)));
        var value = Label(W, tab, "Value" + i, new Rect(330, y, 62, 30), "", RowFont, Dim, TextAlign.Right);
        _sliders.Add((slider, value, read, show));
    }

    /// <summary>
    /// Adds row i of the right column at the same heights as the sliders. The click flips the
    /// option through the service and leaves the caption alone; Update then picks the On or Off
    /// word from the stored value.
    /// </summary>
    private void AddToggle(Transform tab, int i, string name, Func<PlayerOptions, bool> read, Action<PlayerOptions> flip, string on, string off)
    {
        var y = 150 + i * 42;
        Label(W, tab, "ToggleLabel" + i, new Rect(400, y, 150, 30), name, RowFont, Caption);
        Button(W, tab, "Toggle" + i, new Rect(552, y + 1, 118, 28), "", RowFont, () => _service.Change(flip), out var caption);
        _toggles.Add((caption, read, on, off));
    }

    /// <summary>
    /// Cancels first, since a capture begun on the keys tab would otherwise go on waiting after its
    /// row is hidden. Needs the built tabs, so call it after Awake.
    /// </summary>
    public void ShowTab(bool keys)
    {
        _service.CancelCapture();
        _keysTab.SetActive(keys);
        _comfortTab.SetActive(!keys);
        _keysTabCaption.color = keys ? Amber : Caption;
        _comfortTabCaption.color = keys ? Caption : Amber;
    }

    /// <summary>
    /// Hides this page before showing the other, so the two are not active together. With no
    /// ReturnTo the page just closes.
    /// </summary>
    public void Back()
    {
        _service.CancelCapture();
        SceneObject.SetActive(false);
        ReturnTo?.SetActive(true);
    }

    protected override void Update()
    {
        // Skips the work on frames where nothing changed. A change in options, bindings or capture
        // state therefore appears here once the service's Revision moves.
        if (_service.Revision == _shownRevision) return;
        _shownRevision = _service.Revision;
        var o = _service.Options;
        var waiting = T("Нажмите клавишу… / Press a key…");
        foreach (var (a, kb, gp) in _rows)
        {
            // The prompt replaces the key's name just in the cell being captured, which takes both
            // the action and the device to identify.
            kb.text = _service.Capturing == a && !_service.CapturingGamepad ? waiting : InputActions.Label(_service.Bound(a, gamepad: false));
            if (a.Gamepad != Key.None || _service.Capturing == a)
                gp.text = _service.Capturing == a && _service.CapturingGamepad ? waiting : InputActions.Label(_service.Bound(a, gamepad: true));
        }
        foreach (var (slider, value, read, show) in _sliders)
        {
            var v = read(o);
            // Set without notifying, because the slider's handler would send the value back to the
            // service as if the player had dragged it.
            slider.SetValueWithoutNotify(v);
            value.text = show(v);
        }
        foreach (var (caption, read, on, off) in _toggles) caption.text = read(o) ? on : off;
    }
}
