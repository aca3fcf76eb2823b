using Exclusion.Engine;

namespace Exclusion.Hosting;

/// <summary>The game's scenes from its content folder, through the engine's scene manager.</summary>
public sealed class ContentSceneLoader : IHostSceneLoader
{
    public ContentSceneLoader(GameRuntime runtime, string contentDir)
    {
        Manager = new SceneManager(runtime.World, runtime.Loop, new ContentLibrary(contentDir));
    }

    /// <summary>The manager itself, for modules that add to the scene format or the asset kinds.</summary>
    public SceneManager Manager { get; }

    public string ActiveSceneName => Manager.ActiveSceneName;
    public bool LoadNow(string name) => Manager.LoadImmediately(name);
    public void LoadScene(string name) => Manager.LoadScene(name);
    public IAsyncOperation LoadSceneAsync(string name) => Manager.LoadSceneAsync(name);
    public bool SceneExists(string name) => Manager.SceneExists(name);

    public event Action<string>? SceneLoaded
    {
        add => Manager.SceneLoaded += value;
        remove => Manager.SceneLoaded -= value;
    }
}
