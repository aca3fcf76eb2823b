namespace Exclusion.Engine;

/// <summary>
/// Loads scenes by name from the content's <c>scenes/NAME.yaml</c>. A synchronous load replaces the
/// scene at the end of the frame. An asynchronous one keeps the old scene running while it reads and
/// parses the file on a worker thread, builds the objects at the end of a frame, lets subsystems
/// prepare for the scene on workers too (the navigation mesh), and swaps the scene in once all of
/// that is done. With <see cref="DeterministicLoads"/> (headless runs, tests) each step happens on a
/// fixed frame, waiting for its worker if need be, so the swap comes exactly
/// <see cref="AsyncLoadFrames"/> frames after the request. A name that does not exist or a file that
/// does not load logs one line and changes nothing. Objects kept across loads survive every replacement.
/// </summary>
public sealed class SceneManager : ISceneLoader
{
    private readonly Queue<SceneLoadOperation> _async = new();
    private string? _pendingSync;
    private readonly ParsedSceneCache _parsed = new(capacity: 3);
    private readonly List<Func<LoadedScene, Task?>> _preparers = new();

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

    /// <summary>How many frames an asynchronous load takes from request to the new scene (at least 3 when it has work to spread).</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    /// <summary>
    /// True: every step of a background load happens on a fixed frame, waiting for its worker thread
    /// if it is not done (headless runs stay frame-exact). False (the window): a step waits for its
    /// worker by letting frames pass, so no frame stalls on a slow file or a big level.
    /// </summary>
    public bool DeterministicLoads { get; set; } = true;

    /// <summary>
    /// True while a loaded scene's objects are being switched on: the scene is only partly there, so
    /// subsystems that build from the whole scene (the navigation mesh) wait for the scene-loaded event.
    /// </summary>
    public bool IsAddingScene { get; private set; }

    /// <summary>How long a frame in the window spends building a background load's objects.</summary>
    public static readonly TimeSpan BuildSlice = TimeSpan.FromMilliseconds(6);

    /// <summary>
    /// Work a subsystem can start for a scene that a background load has built but not yet swapped in
    /// (on a worker thread: it must not touch the running world). The swap waits for the returned task.
    /// </summary>
    public void AddPreparer(Func<LoadedScene, Task?> prepare) => _preparers.Add(prepare);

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
        try { return Reader.BuildScene(_parsed.Get(name, Reader)); }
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
        op.FramesPrepared++;
        int frames = Math.Max(1, AsyncLoadFrames);
        if (!Advance(op, frames))
        {
            if (!op.IsDone) op.Progress = MathF.Min(0.9f, 0.9f * op.FramesPrepared / frames);
            return;
        }
        _async.Dequeue();
        var prepared = op.Prepared!;
        op.Complete();
        Replace(prepared);
    }

    /// <summary>
    /// Moves a background load on by what this frame allows: parse (worker), build (here), prepare
    /// (workers), swap. True when the scene is ready to swap in now.
    /// </summary>
    private bool Advance(SceneLoadOperation op, int frames)
    {
        bool wait = DeterministicLoads;
        if (op.Prepared == null)
        {
            op.Parsing ??= _parsed.TryGetCached(op.SceneName, out var cached)
                ? Task.FromResult(cached)
                : Task.Run(() => _parsed.Parse(op.SceneName, Reader));
            // Deterministic runs build on the second frame (or at once when the load is given one frame);
            // the window builds a few objects a frame, within a slice of the frame's time.
            bool buildNow = wait ? op.FramesPrepared >= Math.Min(2, frames) : op.Parsing.IsCompleted;
            if (!buildNow) return false;
            try
            {
                op.Building ??= Reader.BeginScene(op.Parsing.GetAwaiter().GetResult());
                if (!op.Building.Step(wait ? TimeSpan.MaxValue : BuildSlice)) return false;
                op.Prepared = op.Building.Result!;
                op.Building = null;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Reported once and dropped, whatever went wrong: the old scene goes on.
                Fail(e is SceneFileException
                    ? $"Cannot load scene '{op.SceneName}': {e.Message}"
                    : $"Cannot load scene '{op.SceneName}': {e.GetType().Name}: {e.Message}");
                _async.Dequeue().Fail(LastError!);
                return false;
            }
            op.Parsing = null;
            foreach (var prepare in _preparers)
            {
                Task? task = null;
                try { task = prepare(op.Prepared); }
                catch (Exception e) { World.Log.Error($"Preparing scene '{op.SceneName}' failed: {e.GetType().Name}: {e.Message}"); }
                if (task != null) op.Preparing.Add(task);
            }
            if (op.FramesPrepared < frames || (!wait && !Prepared(op))) return false;
        }
        if (op.FramesPrepared < frames) return false;
        if (wait) WaitForPreparers(op);
        else if (!Prepared(op)) return false;
        return true;
    }

    private static bool Prepared(SceneLoadOperation op) => op.Preparing.TrueForAll(t => t.IsCompleted);

    private void WaitForPreparers(SceneLoadOperation op)
    {
        // A preparer's failure only loses its head start: the subsystem does the work when the scene arrives.
        foreach (var t in op.Preparing)
            try { t.Wait(); } catch (AggregateException) { }
    }

    private void Replace(LoadedScene scene)
    {
        World.ClearScene();
        ActiveSceneName = scene.Name;
        World.ActiveSceneName = scene.Name;
        IsAddingScene = true;
        try { AddToWorld(World, scene.Roots); }
        finally { IsAddingScene = false; }
        World.Log.Info($"Loaded scene '{scene.Name}'");
        try { SceneLoaded?.Invoke(scene.Name); }
        catch (Exception e) { World.Log.Error($"A scene-loaded listener failed for '{scene.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    /// <summary>
    /// Adds a scene's trees to a world so that every object is indexed before any creation callback
    /// runs: each root joins switched off, then the roots the file has active are switched on in
    /// file order. A root that an earlier root's callbacks hid or showed meanwhile keeps what they
    /// set: a component that hides its objects on creation hides them whatever the file says.
    /// </summary>
    public static void AddToWorld(World world, IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            bool active = roots[i].ActiveSelf;
            roots[i].SetActive(false);
            roots[i].HeldBySceneLoad = active;
            world.Add(roots[i]);
        }
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.HeldBySceneLoad && root.World == world) root.SetActive(true);
            root.HeldBySceneLoad = false;
        }
    }
}
