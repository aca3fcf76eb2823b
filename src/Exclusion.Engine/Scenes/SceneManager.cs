namespace Exclusion.Engine;

/// <summary>
/// Loads scenes by name from the content's <c>scenes/NAME.yaml</c>. A synchronous load replaces the
/// scene at the end of the frame; an asynchronous one reads the file on the main thread and swaps the
/// scene a fixed number of frames later while the old scene keeps running, so headless runs stay
/// deterministic. A name that does not exist or a file that does not load logs one line and changes
/// nothing. Objects kept across loads survive every replacement.
/// </summary>
public sealed class SceneManager : ISceneLoader
{
    private readonly Queue<SceneLoadOperation> _async = new();
    private string? _pendingSync;

    public SceneManager(World world, GameLoop loop, ContentLibrary content)
    {
        World = world;
        Content = content;
        Assets = world.GetService<AssetRegistry>() ?? new AssetRegistry(content);
        Format = world.GetService<SceneFormat>() ?? new SceneFormat();
        world.SetService(Assets);
        world.SetService(Format);
        try { Format.Layers = LayerTable.Load(content); }
        catch (SceneFileException e) { world.Log.Error(e.Message + " (using the built-in layer names)"); }
        Reader = new SceneFileReader(content, Assets, Format, world);
        world.Scenes = this;
        world.SetService(this);
        loop.AddHook(FrameStage.SceneLoading, EndOfFrame);
    }

    public World World { get; }
    public ContentLibrary Content { get; }
    /// <summary>Asset kinds (clips, sounds, materials, prefabs) that scene files name as kind:name.</summary>
    public AssetRegistry Assets { get; }
    /// <summary>Where subsystems add object-level keys and value converters to the scene format.</summary>
    public SceneFormat Format { get; }
    public SceneFileReader Reader { get; }

    /// <summary>How many frames an asynchronous load takes from request to the new scene (at least 1).</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    public string ActiveSceneName { get; private set; } = "";
    public event Action<string>? SceneLoaded;

    /// <summary>The message of the last load that failed, for hosts and tests.</summary>
    public string? LastError { get; private set; }

    /// <summary>True while a load has been requested and has not yet happened.</summary>
    public bool IsLoading => _pendingSync != null || _async.Count > 0;

    public bool SceneExists(string name) => Content.SceneExists(name);

    public void LoadScene(string name)
    {
        if (!CheckExists(name)) return;
        _pendingSync = name;
    }

    public IAsyncOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!CheckExists(name)) op.Fail(LastError!);
        else _async.Enqueue(op);
        return op;
    }

    /// <summary>Replaces the scene now (hosts, for the first scene; tests). False when it did not load.</summary>
    public bool LoadImmediately(string name)
    {
        if (!CheckExists(name)) return false;
        var scene = Read(name);
        if (scene == null) return false;
        Replace(scene);
        return true;
    }

    private bool CheckExists(string name)
    {
        if (SceneExists(name)) return true;
        var file = Content.PathFor(ContentLibrary.SceneFolder, name, ".yaml");
        Fail(file == null
            ? $"Cannot load scene '{name}': that is not a scene name."
            : $"Cannot load scene '{name}': there is no {Content.DisplayPath(file)}.");
        return false;
    }

    private void Fail(string message)
    {
        LastError = message;
        World.Log.Error(message);
    }

    private LoadedScene? Read(string name)
    {
        try { return Reader.ReadScene(name); }
        catch (SceneFileException e)
        {
            Fail($"Cannot load scene '{name}': {e.Message}");
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault the reader did not foresee still fails this one load, once, and the game goes on.
            Fail($"Cannot load scene '{name}': {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    // The last stage of every frame.
    private void EndOfFrame()
    {
        if (_pendingSync != null)
        {
            var name = _pendingSync;
            _pendingSync = null;
            var scene = Read(name);
            if (scene != null)
            {
                // The scene the waiting loads were meant to replace is gone.
                while (_async.Count > 0) _async.Dequeue().Fail($"replaced by the load of '{name}'");
                Replace(scene);
                return;
            }
        }
        if (_async.Count == 0) return;

        var op = _async.Peek();
        if (op.Prepared == null)
        {
            op.Prepared = Read(op.SceneName);
            if (op.Prepared == null) { _async.Dequeue().Fail(LastError!); return; }
        }
        op.FramesPrepared++;
        var frames = Math.Max(1, AsyncLoadFrames);
        if (op.FramesPrepared < frames)
        {
            op.Progress = 0.9f * op.FramesPrepared / frames;
            return;
        }
        _async.Dequeue();
        var prepared = op.Prepared;
        op.Complete();
        Replace(prepared);
    }

    private void Replace(LoadedScene scene)
    {
        World.ClearScene();
        ActiveSceneName = scene.Name;
        World.ActiveSceneName = scene.Name;
        AddToWorld(World, scene.Roots);
        World.Log.Info($"Loaded scene '{scene.Name}'");
        try { SceneLoaded?.Invoke(scene.Name); }
        catch (Exception e) { World.Log.Error($"A scene-loaded listener failed for '{scene.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    /// <summary>
    /// Adds a scene's trees to a world so that every object is indexed before any creation callback
    /// runs: each root joins switched off, then the roots are switched on in file order.
    /// </summary>
    public static void AddToWorld(World world, IReadOnlyList<SceneObject> roots)
    {
        var wasActive = new bool[roots.Count];
        for (int i = 0; i < roots.Count; i++)
        {
            wasActive[i] = roots[i].ActiveSelf;
            roots[i].SetActive(false);
            world.Add(roots[i]);
        }
        for (int i = 0; i < roots.Count; i++)
            if (wasActive[i] && roots[i].World == world) roots[i].SetActive(true);
    }
}
