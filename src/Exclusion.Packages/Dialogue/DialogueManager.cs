using System.Globalization;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Dialogue;

/// <summary>When a subtitle shows its continue button.</summary>
public enum ContinueButtonMode
{
    /// <summary>No button: a subtitle hides by itself after its time.</summary>
    Never,
    /// <summary>The button always shows and the subtitle stays until it is pressed.</summary>
    Always,
    /// <summary>The button shows, and the subtitle also hides by itself after its time.</summary>
    Optional,
}

/// <summary>
/// The dialogue package's manager, one per game, kept across scene loads: the story database, the
/// save-data string, persistent data, the language, the display settings' text table and the active
/// dialogue UI. A second manager arriving with a later scene removes itself so the first one's state
/// carries on.
/// </summary>
public sealed class DialogueManager : Component
{
    public const string DefaultDatabase = "Exclusion";
    public const string DefaultDisplayTable = "Display";

    /// <summary>The database the game starts from (and resets to); the content's "dialogue:Exclusion" when not set.</summary>
    public DialogueDatabase? initialDatabase;
    /// <summary>The display settings' text table, used by labels that name no table of their own.</summary>
    public LocalizedTextTable? displayTextTable;
    /// <summary>The configured language code ("en", "ru").</summary>
    public string language = "en";
    /// <summary>Start in the system's language instead of the configured one.</summary>
    public bool useSystemLanguage;
    public ContinueButtonMode continueButton = ContinueButtonMode.Never;
    /// <summary>The object carrying the active dialogue UI.</summary>
    public SceneObject? dialogueUI;
    public bool keepAcrossLoads = true;

    private readonly List<IPersistentData> _persistent = new();
    private readonly Dictionary<string, string> _stored = new(StringComparer.Ordinal);
    private DialogueSaveData? _pendingLoad;
    private ISceneLoader? _watchedLoader;

    public DialogueDatabase Database { get; private set; } = new();
    public string CurrentLanguage { get; private set; } = "en";
    public LocalizedTextTable? DisplayTextTable => displayTextTable;
    public DialogueUi? ActiveDialogueUi => dialogueUI != null && !dialogueUI.IsDestroyed ? dialogueUI.GetComponent<DialogueUi>() : null;
    public PlayerSync? PlayerSync => GetComponent<PlayerSync>();
    public bool IsDuplicate { get; private set; }

    /// <summary>Raised with the new code after the current language changed.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>The game's manager: the live one, else one found in the scene, else a new one.</summary>
    public static DialogueManager For(World world)
    {
        var live = world.GetService<DialogueManager>();
        if (live is { IsDestroyed: false }) return live;
        // A manager of the scene being loaded may not have woken yet; it is still the one.
        var found = world.FindObjectOfType<DialogueManager>(includeInactive: true);
        if (found != null && !found.IsDuplicate) { found.Claim(); return found; }
        var obj = new SceneObject("Dialogue Manager");
        var m = obj.AddComponent<DialogueManager>();
        world.Add(obj);
        return m;
    }

    protected override void Awake()
    {
        var live = W.GetService<DialogueManager>();
        if (live != null && live != this && !live.IsDestroyed)
        {
            IsDuplicate = true;
            Destroy(SceneObject);
            return;
        }
        Claim();
    }

    private bool _claimed;

    private void Claim()
    {
        if (_claimed) return;
        _claimed = true;
        W.SetService(this);
        if (keepAcrossLoads && Transform.Parent == null) SceneObject.KeepAcrossLoads = true;
        var source = initialDatabase ?? LoadAsset<DialogueDatabase>(DialogueDatabase.Kind, DefaultDatabase);
        Database = source?.Clone() ?? new DialogueDatabase();
        displayTextTable ??= LoadAsset<LocalizedTextTable>(TextAssets.Kind, DefaultDisplayTable);
        CurrentLanguage = useSystemLanguage ? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName : language;
    }

    private T? LoadAsset<T>(string kind, string name) where T : class
    {
        var assets = W.GetService<AssetRegistry>();
        if (assets == null || !assets.HasKind(kind)) return null;
        if (assets.TryLoad(kind, name, out var asset, out var error)) return asset as T;
        if (error != null && !error.StartsWith("no ", StringComparison.Ordinal)) Log.Error($"Dialogue manager: {error}");
        return null;
    }

    protected override void OnEnable() => WatchSceneLoads();

    protected override void OnDisable()
    {
        if (_watchedLoader != null) _watchedLoader.SceneLoaded -= OnSceneLoaded;
        _watchedLoader = null;
    }

    protected override void OnDestroy()
    {
        if (World?.GetService<DialogueManager>() == this) World.SetService<DialogueManager>(null!);
    }

    private void WatchSceneLoads()
    {
        if (IsDuplicate || _watchedLoader == W.Scenes) return;
        if (_watchedLoader != null) _watchedLoader.SceneLoaded -= OnSceneLoaded;
        _watchedLoader = W.Scenes;
        _watchedLoader.SceneLoaded += OnSceneLoaded;
    }

    // ---- language ------------------------------------------------------------------------
    public bool UseSystemLanguage { get => useSystemLanguage; set => useSystemLanguage = value; }

    /// <summary>Sets the configured and the current language and stops following the system's.</summary>
    public void SetLanguage(string code)
    {
        if (string.IsNullOrEmpty(code)) return;
        useSystemLanguage = false;
        language = code;
        SetCurrentLanguage(code);
    }

    public void SetCurrentLanguage(string code)
    {
        if (string.IsNullOrEmpty(code) || code == CurrentLanguage) return;
        CurrentLanguage = code;
        LanguageChanged?.Invoke(code);
    }

    // ---- dialogue UI ---------------------------------------------------------------------
    public void SetDialogueUI(SceneObject? ui) => dialogueUI = ui;

    public ContinueButtonMode ContinueButton { get => continueButton; set => continueButton = value; }

    // ---- story state ---------------------------------------------------------------------
    public DialogueValue? GetVariable(string name) => Database.GetVariable(name);
    public void SetVariable(string name, DialogueValue value) => Database.SetVariable(name, value);
    public DialogueValue? GetActorField(string actor, string field) => Database.GetActorField(actor, field);
    public void SetActorField(string actor, string field, DialogueValue value) => Database.SetActorField(actor, field, value);

    /// <summary>Back to the database's starting values; recorded persistent data is forgotten.</summary>
    public void ResetDatabase()
    {
        Database.ResetToDefaults();
        _stored.Clear();
        _pendingLoad = null;
    }

    // ---- persistent data -----------------------------------------------------------------
    public void Register(IPersistentData p)
    {
        if (_persistent.Contains(p)) return;
        _persistent.Add(p);
        if (_stored.TryGetValue(p.PersistentKey, out var data)) ApplyGuarded(p, data);
    }

    public void Unregister(IPersistentData p) => _persistent.Remove(p);

    /// <summary>The data last recorded for a key, or null.</summary>
    public string? StoredData(string key) => _stored.TryGetValue(key, out var d) ? d : null;

    /// <summary>Asks every registered component for its state and keeps it for the save data.</summary>
    public void RecordPersistentData()
    {
        for (int i = 0; i < _persistent.Count; i++)
        {
            var p = _persistent[i];
            string? data;
            try { data = p.RecordData(); }
            catch (Exception e) { Log.Error($"Recording the persistent data of '{p.PersistentKey}' failed: {e.Message}"); continue; }
            if (data != null) _stored[p.PersistentKey] = data;
        }
    }

    private void ApplyGuarded(IPersistentData p, string data)
    {
        try { p.ApplyData(data); }
        catch (Exception e) { Log.Error($"Applying the persistent data of '{p.PersistentKey}' failed: {e.Message}"); }
    }

    // ---- save data -----------------------------------------------------------------------
    /// <summary>Records persistent data and returns the whole state as the save-data string.</summary>
    public string GetSaveData()
    {
        RecordPersistentData();
        var data = new DialogueSaveData { Scene = CurrentSceneName() };
        foreach (var (k, v) in Database.Variables) data.Variables[k] = v;
        foreach (var actor in Database.ActorNames)
            data.Actors[actor] = new Dictionary<string, DialogueValue>(Database.ActorFields(actor)!, StringComparer.Ordinal);
        foreach (var (k, v) in _stored) data.Persistent[k] = v;
        return data.ToJson();
    }

    private string CurrentSceneName()
    {
        var s = W.Scenes.ActiveSceneName;
        return string.IsNullOrEmpty(s) ? W.ActiveSceneName : s;
    }

    /// <summary>
    /// Applies a save-data string to the database. Keeping the loaded databases merges the saved values
    /// over the current ones; otherwise the database is reset first, so only the saved state remains.
    /// A string that does not read is refused with a log line and changes nothing.
    /// </summary>
    public bool ApplySaveData(string saveData, bool keepAllLoadedDatabases = true)
    {
        if (!DialogueSaveData.TryParse(saveData, out var data, out var error))
        {
            Log.Warning($"Save data refused: {error}. Nothing was changed.");
            return false;
        }
        Apply(data, keepAllLoadedDatabases);
        return true;
    }

    private void Apply(DialogueSaveData data, bool keep)
    {
        if (!keep)
        {
            Database.ResetToDefaults();
            _stored.Clear();
        }
        foreach (var (k, v) in data.Variables) Database.SetVariable(k, v);
        foreach (var (actor, fields) in data.Actors)
            foreach (var (k, v) in fields) Database.SetActorField(actor, k, v);
        foreach (var (k, v) in data.Persistent) _stored[k] = v;
        for (int i = 0; i < _persistent.Count; i++)
            if (data.Persistent.TryGetValue(_persistent[i].PersistentKey, out var d)) ApplyGuarded(_persistent[i], d);
    }

    /// <summary>
    /// Loads the scene the save data was taken in and applies the data once that scene is loaded (a save
    /// without a scene is applied at once). A string that does not read, or names a scene the game does
    /// not have, is refused with a log line and changes nothing.
    /// </summary>
    public bool LoadGame(string saveData)
    {
        if (!DialogueSaveData.TryParse(saveData, out var data, out var error))
        {
            Log.Warning($"Saved game refused: {error}. Nothing was changed.");
            return false;
        }
        if (data.Scene.Length == 0)
        {
            Apply(data, keep: false);
            return true;
        }
        if (!W.Scenes.SceneExists(data.Scene))
        {
            Log.Error($"Saved game refused: it was taken in the scene '{data.Scene}', which this game does not have. Nothing was changed.");
            return false;
        }
        WatchSceneLoads();
        _pendingLoad = data;
        W.Scenes.LoadScene(data.Scene);
        return true;
    }

    /// <summary>Whether a loaded game is waiting for its scene.</summary>
    public bool LoadPending => _pendingLoad != null;

    private void OnSceneLoaded(string scene)
    {
        if (_pendingLoad == null || scene != _pendingLoad.Scene) return;
        var data = _pendingLoad;
        _pendingLoad = null;
        Apply(data, keep: false);
    }
}
