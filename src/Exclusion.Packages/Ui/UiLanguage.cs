using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// The UI toolkit's own language setting: a dictionary of texts per language name ("English",
/// "Русский"), the chosen name kept under the string key "Language" (read with the default "English").
/// The dialogue package writes its language code ("en", "ru") under the same key, so a code is
/// understood as the language whose <see cref="Aliases"/> entry it is.
/// </summary>
public sealed class UiLanguage
{
    public const string PrefsKey = "Language";
    public const string DefaultLanguage = "English";

    private readonly World _world;

    private UiLanguage(World world) => _world = world;

    public static UiLanguage For(World world)
    {
        var s = world.GetService<UiLanguage>();
        if (s != null) return s;
        s = new UiLanguage(world);
        world.SetService(s);
        return s;
    }

    /// <summary>Texts by key, one column per language name. Empty until the host or a test gives one.</summary>
    public LocalizedTextTable Dictionary { get; set; } = DefaultDictionary();

    /// <summary>Takes the dictionary from the content ("text:UiLanguages") when there is one.</summary>
    public void LoadDictionary(AssetRegistry assets)
    {
        if (assets.TryLoad(TextAssets.Kind, TextAssets.UiLanguagesTable, out var table, out var error) && table is LocalizedTextTable t)
            Dictionary = t;
        else if (error != null && !error.StartsWith("no ", StringComparison.Ordinal))
            _world.Log.Error($"The UI language dictionary could not be loaded: {error}");
    }

    /// <summary>Language codes understood as language names.</summary>
    public Dictionary<string, string> Aliases { get; } = new(StringComparer.Ordinal) { ["en"] = "English", ["ru"] = "Русский" };

    /// <summary>Raised after <see cref="Select"/> changed the language.</summary>
    public event Action<string>? Changed;

    /// <summary>The language's name as stored: what the player chose, or a dialogue language code.</summary>
    public string Current => _world.Prefs.GetString(PrefsKey, DefaultLanguage);

    /// <summary>The dictionary column for the current language.</summary>
    public string CurrentColumn
    {
        get
        {
            var c = Current;
            if (Dictionary.ContainsLanguage(c)) return c;
            return Aliases.TryGetValue(c, out var name) ? name : c;
        }
    }

    public IReadOnlyList<string> Languages => Dictionary.Languages;

    /// <summary>Chooses a language by name and stores it.</summary>
    public void Select(string languageName)
    {
        if (string.IsNullOrEmpty(languageName)) return;
        var changed = Current != languageName;
        _world.Prefs.SetString(PrefsKey, languageName);
        if (changed) Changed?.Invoke(languageName);
    }

    /// <summary>The text of a key in the current language, or null when the dictionary has none.</summary>
    public string? Text(string key) => Dictionary.GetText(key, CurrentColumn);

    private static LocalizedTextTable DefaultDictionary()
    {
        var t = new LocalizedTextTable(TextAssets.UiLanguagesTable);
        t.AddLanguage("English");
        t.AddLanguage("Русский");
        return t;
    }
}

/// <summary>
/// Fills a drop-down list with the UI languages and selects the chosen one; choosing a row stores
/// its name as the UI language. It sits on the drop-down's object.
/// </summary>
public sealed class UiLanguageSelector : Component
{
    private UiDropdown? _dropdown;

    protected override void Awake()
    {
        _dropdown = GetComponent<UiDropdown>();
        if (_dropdown == null) return;
        var lang = UiLanguage.For(W);
        _dropdown.options.Clear();
        _dropdown.options.AddRange(lang.Languages);
        var index = _dropdown.options.IndexOf(lang.CurrentColumn);
        _dropdown.SetValueWithoutNotify(Math.Max(0, index));
        _dropdown.onValueChanged.AddListener(OnChosen);
    }

    private void OnChosen(int index)
    {
        if (_dropdown != null && index >= 0 && index < _dropdown.options.Count)
            UiLanguage.For(W).Select(_dropdown.options[index]);
    }

    protected override void OnDestroy() => _dropdown?.onValueChanged.RemoveListener(OnChosen);
}

/// <summary>A label whose text is a key of the UI language dictionary; it follows language changes.</summary>
public sealed class UiLocalizedLabel : Component
{
    public string key = "";
    private UiLabel? _label;

    protected override void Start()
    {
        _label = GetComponent<UiLabel>();
        UiLanguage.For(W).Changed += OnChanged;
        Refresh();
    }

    private void OnChanged(string _) => Refresh();

    public void Refresh()
    {
        if (_label == null || key.Length == 0) return;
        var text = UiLanguage.For(W).Text(key);
        if (text != null) _label.text = text;
    }

    protected override void OnDestroy()
    {
        var lang = World?.GetService<UiLanguage>();
        if (lang != null) lang.Changed -= OnChanged;
    }
}
