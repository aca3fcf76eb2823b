namespace Exclusion.Engine;

/// <summary>Something a routine can wait on until it completes (an asynchronous scene load).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    /// <summary>0..1.</summary>
    float Progress { get; }
}

/// <summary>Scene loading by name, as components see it. The scene manager above the object model implements it.</summary>
public interface ISceneLoader
{
    string ActiveSceneName { get; }
    /// <summary>Replaces the scene at the end of this frame. An unknown name logs an error and changes nothing.</summary>
    void LoadScene(string name);
    /// <summary>Loads in the background; the current scene keeps running until the load completes.</summary>
    IAsyncOperation LoadSceneAsync(string name);
    bool SceneExists(string name);
    event Action<string>? SceneLoaded;
}

internal sealed class NullSceneLoader : ISceneLoader
{
    public static readonly NullSceneLoader Instance = new();
    public string ActiveSceneName => "";
    public void LoadScene(string name) => throw new InvalidOperationException($"No scene manager is installed; cannot load '{name}'.");
    public IAsyncOperation LoadSceneAsync(string name) => throw new InvalidOperationException($"No scene manager is installed; cannot load '{name}'.");
    public bool SceneExists(string name) => false;
    public event Action<string>? SceneLoaded { add { } remove { } }
}
