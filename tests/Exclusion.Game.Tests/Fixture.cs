using Exclusion.Engine;
using Exclusion.Game.Flow;

// Game classes share class-wide values (the fader, quest counters), as the game does: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Exclusion.Game.Tests;

/// <summary>Records the loads a scene asks for; asynchronous loads complete a few frames later.</summary>
public sealed class RecordingSceneLoader : ISceneLoader
{
    private readonly World _world;
    public readonly List<(string name, bool async, double at)> Loads = new();
    public RecordingSceneLoader(World world) => _world = world;

    public string ActiveSceneName => "Fixture";
    public void LoadScene(string name) => Loads.Add((name, false, _world.Time.Time));
    public IAsyncOperation LoadSceneAsync(string name)
    {
        Loads.Add((name, true, _world.Time.Time));
        return new Op();
    }
    public bool SceneExists(string name) => true;
    public event Action<string>? SceneLoaded { add { } remove { } }

    private sealed class Op : IAsyncOperation
    {
        public bool IsDone => false;
        public float Progress => 0.5f;
    }
}

/// <summary>A world with a frame loop and a recording scene loader, stepped at 60 Hz.</summary>
public sealed class GameFixture
{
    public readonly World World = new();
    public readonly GameLoop Loop;
    public readonly RecordingSceneLoader Scenes;

    public GameFixture()
    {
        Loop = new GameLoop(World);
        Scenes = new RecordingSceneLoader(World);
        World.Scenes = Scenes;
        FadeInOut.ResetClassWide();
    }

    public void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) Loop.Frame(1.0 / 60);
    }

    public T Add<T>(string name = "Obj") where T : Component, new() => World.Create(name).AddComponent<T>();
}
