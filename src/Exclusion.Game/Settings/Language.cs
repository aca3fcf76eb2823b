using System.Collections;
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Packages.Dialogue;
using Exclusion.Packages.Ui;
using static Exclusion.Game.Flow.LoaderStep;

namespace Exclusion.Game.Settings;

// Two carriers of the language: "NewLeng" keeps one of each authored Russian/English pair of
// objects, and "Language" is the dialogue package's language code for its texts and labels.

/// <summary>
/// The rule for an authored Russian/English pair of objects, shared by the language components and
/// the scripted scenes that open panels in both languages.
/// </summary>
public static class LanguagePair
{
    public const int Russian = 1, English = 2;

    /// <summary>Keeps the variant of <paramref name="lang"/> and hides the other; false for any other value (both left as they are).</summary>
    public static bool Show(int lang, SceneObject? eng, SceneObject? ru)
    {
        if (lang is not (Russian or English)) return false;
        eng?.SetActive(lang == English);
        ru?.SetActive(lang == Russian);
        return true;
    }

    /// <summary>
    /// Opens a panel pair in the stored language ("NewLeng"). With no stored choice neither variant
    /// can be ruled out, so both show rather than leaving the player without the panel.
    /// </summary>
    public static void ShowPanel(World world, SceneObject? eng, SceneObject? ru)
    {
        if (Show(world.Prefs.GetInt(PrefKeys.NewLeng), eng, ru)) return;
        eng?.SetActive(true);
        ru?.SetActive(true);
    }

    /// <summary>Closes both variants of a panel pair.</summary>
    public static void HidePanel(SceneObject? eng, SceneObject? ru)
    {
        eng?.SetActive(false);
        ru?.SetActive(false);
    }
}

/// <summary>Keeps one variant of a pair when created and destroys the other for good.</summary>
public sealed class GlobalRUSENG : Component
{
    public SceneObject? thisObjectENG, thisObjectRU;

    protected override void Awake()
    {
        var lang = Prefs.GetInt(PrefKeys.NewLeng);
        if (!LanguagePair.Show(lang, thisObjectENG, thisObjectRU)) return;
        var other = lang == LanguagePair.Russian ? thisObjectENG : thisObjectRU;
        if (other != null) W.DestroyImmediate(other);
    }
}

/// <summary>Shows one variant of a pair on its first frame.</summary>
public sealed class RUSENG : Component
{
    public SceneObject? thisObjectENG, thisObjectRU;

    protected override void Start() => LanguagePair.Show(Prefs.GetInt(PrefKeys.NewLeng), thisObjectENG, thisObjectRU);
}

/// <summary>The options page's language buttons: switch the page's captions at once and store the choice.</summary>
public sealed class RUSENGOptions : Component
{
    public SceneObject? rusoptions, rusoptions1, rusoptions2, engoption, engoption1, engoption2;

    public void rus()
    {
        rusoptions?.SetActive(true);
        rusoptions1?.SetActive(true);
        rusoptions2?.SetActive(false);
        engoption?.SetActive(false);
        engoption1?.SetActive(false);
        engoption2?.SetActive(false);
        Prefs.SetInt(PrefKeys.NewLeng, LanguagePair.Russian);
    }

    public void eng()
    {
        rusoptions?.SetActive(false);
        rusoptions1?.SetActive(false);
        rusoptions2?.SetActive(false);
        engoption?.SetActive(true);
        engoption1?.SetActive(true);
        engoption2?.SetActive(false);
        Prefs.SetInt(PrefKeys.NewLeng, LanguagePair.English);
    }
}

/// <summary>A language button of the menu: behind a fade it stores the language and switches the menu's captions.</summary>
public abstract class LanguageSettingsButton : SceneLoader, IClickSound
{
    public SceneObject? RUS, RUSOPtion, RUSMainMenu, ENG, ENGOption, ENGMainMenu;
    public AudioClip? touchSound;
    public AudioSource? Sound;
    AudioClip? IClickSound.ClickClip => touchSound;
    AudioSource? IClickSound.ClickSource => Sound;

    private static readonly LoaderStep[] Plan = { Click, Fade, Wait(1), Do(l => ((LanguageSettingsButton)l).Switch()), Unfade };
    protected override LoaderTrigger Trigger => LoaderTrigger.Tap;
    protected override LoaderStep[] Steps => Plan;

    protected abstract bool Switch();
}

public sealed class RUSSettings : LanguageSettingsButton
{
    protected override bool Switch()
    {
        Prefs.SetInt(PrefKeys.NewLeng, LanguagePair.Russian);
        RUS?.SetActive(true); RUSOPtion?.SetActive(true); ENGMainMenu?.SetActive(true);
        RUSMainMenu?.SetActive(false); ENG?.SetActive(false); ENGOption?.SetActive(false);
        return true;
    }
}

public sealed class ENGSettings : LanguageSettingsButton
{
    protected override bool Switch()
    {
        Prefs.SetInt(PrefKeys.NewLeng, LanguagePair.English);
        ENG?.SetActive(true); ENGOption?.SetActive(true);
        RUS?.SetActive(false); RUSOPtion?.SetActive(false); RUSMainMenu?.SetActive(false); ENGMainMenu?.SetActive(false);
        return true;
    }
}

/// <summary>The older language screen's buttons: store the pick and load the next screen at once.</summary>
public abstract class OlderLanguageButton : Component, IPointerDown
{
    protected abstract int Language { get; }
    /// <summary>"MainMenu" for the first screen (which also marks it passed), "Options" for the options page.</summary>
    protected abstract bool FromFirstScreen { get; }

    public void OnPointerDown()
    {
        Prefs.SetInt(PrefKeys.NewLengiu, Language);
        if (FromFirstScreen) Prefs.SetInt(PrefKeys.NewStart, 1);
        W.Scenes.LoadScene(FromFirstScreen ? "MainMenu" : "Options");
    }
}

public sealed class ButtnRUS : OlderLanguageButton { protected override int Language => 1; protected override bool FromFirstScreen => true; }
public sealed class ButtnENG : OlderLanguageButton { protected override int Language => 2; protected override bool FromFirstScreen => true; }
public sealed class ButtnRUOP : OlderLanguageButton { protected override int Language => 1; protected override bool FromFirstScreen => false; }
public sealed class ButtnENGOP : OlderLanguageButton { protected override int Language => 2; protected override bool FromFirstScreen => false; }

/// <summary>
/// The first-run language screen. A language button hides the menu and opens the door; 16 s later
/// the first-run defaults are stored and the game moves on. Leaving earlier leaves "LengSett" unset,
/// so the next start shows this screen again.
/// </summary>
public sealed class RUSButtonL : SceneLoader
{
    public SceneObject? DoorAnimationRoot;
    public AnimationClip? DoorOpen;
    public SceneObject? CameraAnimationRoot;
    public AnimationClip? CameraOpen;
    public SceneObject? MenuLeng;

    private static RUSButtonL B(SceneLoader l) => (RUSButtonL)l;
    private static LoaderStep[] PlanFor(int lang) =>
    [
        Do(l => { l.Prefs.SetInt(PrefKeys.FPS, 1); return true; }),
        Do(l => Set(B(l).MenuLeng, false)),
        Do(l => { Clips.Play(B(l).DoorAnimationRoot, B(l).DoorOpen); Clips.Play(B(l).CameraAnimationRoot, B(l).CameraOpen); return true; }),
        Wait(16),
        Do(l =>
        {
            l.Prefs.SetInt(PrefKeys.LevelHard, 0);
            l.Prefs.SetInt(PrefKeys.NewLeng, lang);
            l.Prefs.SetInt(PrefKeys.LengSett, 1);
            return true;
        }),
        Async, Fade, AwaitLoad,
    ];

    private static readonly LoaderStep[] RussianPlan = PlanFor(LanguagePair.Russian);
    private static readonly LoaderStep[] EnglishPlan = PlanFor(LanguagePair.English);

    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;

    public void RUS() => Begin(RussianPlan, "Papa");
    public void ENG() => Begin(EnglishPlan, "Papa");
}

/// <summary>A label filled from a localized text table in the dialogue language; its authored text names the field when none is given.</summary>
public sealed class LocalizeUILabel : Component
{
    public LocalizedTextTable? localizedTextTable;
    public UiLabel? uiLabel;
    public string fieldName = "";
    public bool started;

    protected override void Start()
    {
        started = true;
        LocalizeText();
    }

    protected override void OnEnable() => LocalizeText();

    public void LocalizeText()
    {
        if (!started) return;
        uiLabel ??= GetComponent<UiLabel>();
        if (string.IsNullOrEmpty(fieldName)) fieldName = uiLabel != null ? uiLabel.text : "";
        var dialogue = DialogueManager.For(W);
        localizedTextTable ??= dialogue.DisplayTextTable;
        if (uiLabel == null)
        {
            Log.Warning($"LocalizeUILabel on '{SceneObject.Path}' has no UI label to fill.");
            return;
        }
        if (localizedTextTable == null)
        {
            Log.Warning($"LocalizeUILabel on '{SceneObject.Path}': assign a localized text table (neither this component nor the dialogue manager's display settings has one).");
            return;
        }
        if (!localizedTextTable.HasField(fieldName))
        {
            Log.Warning("Localized text table '" + localizedTextTable + "' does not have a field: " + fieldName);
            return;
        }
        var language = dialogue.CurrentLanguage;
        if (!localizedTextTable.ContainsLanguage(language))
        {
            Log.Warning("Localized text table '" + localizedTextTable + "' does not have a language '" + language + "'");
            return;
        }
        uiLabel.text = localizedTextTable.GetText(fieldName, language) ?? "";
    }
}

/// <summary>
/// Sits on the UI language drop-down: applies the stored dialogue language one frame into the scene,
/// and maps each choice of the drop-down to the dialogue's language code.
/// </summary>
public sealed class UpdateLocalizedUILabels : Component
{
    private UiDropdown? _dropdown;
    private Action<int>? _onChanged;
    private readonly List<LocalizeUILabel> _labels = new();

    protected override void Start()
    {
        _dropdown = GetComponent<UiDropdown>();
        if (_dropdown != null) _dropdown.onValueChanged.AddListener(_onChanged = _ => OnChange());
        StartRoutine(ApplyStored(), "apply language");
    }

    protected override void OnDestroy()
    {
        if (_dropdown != null && _onChanged != null) _dropdown.onValueChanged.RemoveListener(_onChanged);
    }

    private IEnumerator ApplyStored()
    {
        yield return FrameWaits.Frames(Time, 1);
        var code = Prefs.GetString(PrefKeys.Language);
        // Until the player picks one here, the texts follow the language he chose for the menus
        // (a Russian first run would otherwise show these headings in English).
        if (code.Length == 0) code = Prefs.GetInt(PrefKeys.NewLeng) switch
        {
            LanguagePair.Russian => "ru",
            LanguagePair.English => "en",
            _ => DialogueManager.For(W).language,
        };
        SetLanguage(code);
        // The list was filled before the language was settled: show the one now in force.
        if (_dropdown != null && _dropdown.options.IndexOf(UiLanguage.For(W).CurrentColumn) is >= 0 and var shown)
            _dropdown.SetValueWithoutNotify(shown);
        UpdateAllLocalizedUILabels();
    }

    public void SetLanguage(string languageCode)
    {
        if (string.IsNullOrEmpty(languageCode)) return;
        DialogueManager.For(W).SetLanguage(languageCode); // also stops following the system language
        Prefs.SetString(PrefKeys.Language, languageCode);
    }

    public void UpdateAllLocalizedUILabels()
    {
        _labels.Clear();
        W.FindObjectsOfType(_labels);
        foreach (var label in _labels) label.LocalizeText();
    }

    public void OnChange() => StartRoutine(ChangeLanguage(), "change language");

    /// <summary>The dialogue code of a UI language name, or null when the game has none for it.</summary>
    public static string? CodeFor(string languageName) => languageName switch
    {
        "English" or "en" => "en",
        "Russian" or "Русский" or "ru" => "ru",
        _ => null,
    };

    private IEnumerator ChangeLanguage()
    {
        yield return FrameWaits.Frames(Time, 1);
        var name = UiLanguage.For(W).Current;
        var code = CodeFor(name);
        if (code == null)
        {
            Log.Error($"The UI language '{name}' has no dialogue language code; the language stays as it was.");
            yield break;
        }
        Log.Info($"Dialogue language set to '{code}'.");
        SetLanguage(code);
        UpdateAllLocalizedUILabels();
    }
}
