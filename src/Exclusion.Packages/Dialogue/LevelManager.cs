using Exclusion.Engine;

namespace Exclusion.Packages.Dialogue;

/// <summary>
/// The scene's level manager: loads a saved game (the saved scene, then its state) and changes levels
/// with the persistent data recorded first, so the next scene finds it.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>Loads the save's scene and applies the save after the load; false when the save is refused.</summary>
    public bool LoadGame(string saveData) => DialogueManager.For(W).LoadGame(saveData);

    public void LoadLevel(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return;
        DialogueManager.For(W).RecordPersistentData();
        W.Scenes.LoadScene(sceneName);
    }
}
