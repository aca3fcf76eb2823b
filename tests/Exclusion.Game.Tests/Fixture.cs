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

    /// <summary>A component whose fields are set before it joins the world, as a scene file sets them before creation callbacks run.</summary>
    public T Build<T>(Action<T> setup, string name = "Obj") where T : Component, new()
    {
        var obj = new SceneObject(name);
        var c = obj.AddComponent<T>();
        setup(c);
        World.Add(obj);
        return c;
    }

    /// <summary>A plain scene object, active or not.</summary>
    public SceneObject Obj(string name, bool active = true)
    {
        var o = World.Create(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Taps an object as the player would: only through an enabled collider (press area), and every
    /// tap handler on it hears it. False when nothing could be pressed.
    /// </summary>
    public bool Tap(SceneObject target)
    {
        if (!target.ActiveInHierarchy || !Colliders.AnyEnabled(target)) return false;
        Colliders.Deliver(target, PointerPhase.Down);
        Colliders.Deliver(target, PointerPhase.Up);
        Colliders.Deliver(target, PointerPhase.Click);
        return true;
    }

    /// <summary>A tappable button object: a press area and, optionally, what its press calls.</summary>
    public SceneObject Button(string name, Action? onPress = null)
    {
        var o = World.Create(name);
        o.AddComponent<PressArea>();
        if (onPress != null) o.AddComponent<PressCalls>().Call = onPress;
        return o;
    }

    public IEnumerable<string> LoadNames => Scenes.Loads.Select(l => l.name);
}

/// <summary>The press area of a fixture button.</summary>
public sealed class PressArea : Component, ICollider;

/// <summary>What a fixture button's press calls (a UI button wired to an operation).</summary>
public sealed class PressCalls : Component, IPointerClick
{
    public Action? Call;
    public void OnPointerClick() => Call?.Invoke();
}
