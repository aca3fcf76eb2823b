using Exclusion.Engine;

namespace Exclusion.Packages.Dialogue;

/// <summary>
/// Carries the player's data (from the first-person package) in the save data: it records the player
/// when persistent data is recorded and gives the stored data back to the player of each newly
/// loaded level, one frame after the load so the player's own set-up has run. Setting
/// <see cref="skipApplyOnNextLoad"/> (a fresh start) lets the next level keep its authored player.
/// It sits on the dialogue manager's object.
/// </summary>
public sealed class PlayerSync : Component, IPersistentData
{
    public string persistentKey = "Player";
    /// <summary>The next level load does not apply the stored player data; cleared by that load.</summary>
    public bool skipApplyOnNextLoad;

    private string? _pending;
    private long _applyAtFrame;
    private ISceneLoader? _watched;

    public string PersistentKey => persistentKey;

    public void SkipApplyOnNextLoad() => skipApplyOnNextLoad = true;

    protected override void OnEnable()
    {
        DialogueManager.For(W).Register(this);
        _watched = W.Scenes;
        _watched.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        World?.GetService<DialogueManager>()?.Unregister(this);
        if (_watched != null) _watched.SceneLoaded -= OnSceneLoaded;
        _watched = null;
    }

    public string? RecordData() => W.FindObjectOfType<IPlayerDataSource>()?.CapturePlayerData();

    public void ApplyData(string data) => Schedule(data);

    private void OnSceneLoaded(string scene)
    {
        if (skipApplyOnNextLoad)
        {
            skipApplyOnNextLoad = false;
            _pending = null;
            return;
        }
        var stored = DialogueManager.For(W).StoredData(persistentKey);
        if (stored != null) Schedule(stored);
    }

    private void Schedule(string data)
    {
        _pending = data;
        _applyAtFrame = Time.FrameCount + 1;
    }

    protected override void Update()
    {
        if (_pending == null || Time.FrameCount < _applyAtFrame) return;
        var data = _pending;
        _pending = null;
        W.FindObjectOfType<IPlayerDataSource>()?.RestorePlayerData(data);
    }
}
