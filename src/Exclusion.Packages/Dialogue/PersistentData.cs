using Exclusion.Engine;

namespace Exclusion.Packages.Dialogue;

/// <summary>
/// A component whose state goes into the save data. It registers with the dialogue manager; recording
/// asks it for its data, and stored data for its key is handed back when it registers and when save
/// data is applied.
/// </summary>
public interface IPersistentData
{
    /// <summary>Unique within the game: the stored data is found by it.</summary>
    string PersistentKey { get; }
    /// <summary>The state as text, or null to keep what was recorded before.</summary>
    string? RecordData();
    void ApplyData(string data);
}

/// <summary>What the first-person package offers so the player's state can travel in the save data.</summary>
public interface IPlayerDataSource
{
    string CapturePlayerData();
    void RestorePlayerData(string data);
}

/// <summary>Remembers whether a target object is active (a collected item, an opened passage).</summary>
public sealed class PersistentActiveData : Component, IPersistentData
{
    public SceneObject? target;
    /// <summary>Key of the stored state; the target's path when empty.</summary>
    public string persistentKey = "";

    private string _key = "";

    public string PersistentKey => _key;

    protected override void Awake()
    {
        _key = persistentKey.Length > 0 ? persistentKey : (target ?? SceneObject).Path;
        DialogueManager.For(W).Register(this);
    }

    protected override void OnDestroy() => World?.GetService<DialogueManager>()?.Unregister(this);

    public string? RecordData() => target == null ? null : target.ActiveSelf ? "1" : "0";

    public void ApplyData(string data)
    {
        if (target != null && data is "0" or "1") target.SetActive(data == "1");
    }
}
