using Exclusion.Engine;
using Exclusion.Hosting;

namespace Exclusion.Hosting.Tests;

// Small components the fixture scenes are made of: a tap target that loads a scene, a timed
// loader, something to call and message, and watchers that record what they saw.

public sealed class TapArea : Component, ICollider;

public sealed class LoadSceneOnTap : Component, IPointerClick
{
    public string Scene = "";
    public void OnPointerClick() => World!.Scenes.LoadScene(Scene);
}

public sealed class LoadAfter : Component
{
    public string Next = "";
    public float Seconds = 1;
    protected override void Start() => Invoke(nameof(Go), Seconds);
    public void Go() => World!.Scenes.LoadScene(Next);
}

public sealed class Counter : Component
{
    public int Count;
    public float Total;
    public string Last = "";
    public void Hit() => Count++;
    public void Add(int n) => Count += n;
    public void Damage(float amount) => Total += amount;
    public void Say(string text) => Last = text;
    public void Boom() => throw new InvalidOperationException("boom");
}

public sealed class KeyWatcher : Component
{
    public int Presses, FramesHeld;
    protected override void Update()
    {
        if (World!.Input.WasPressed(Key.Space)) Presses++;
        if (World!.Input.IsHeld(Key.Space)) FramesHeld++;
    }
}

public sealed class PrefReader : Component
{
    public int LevelAtStart = -1;
    protected override void Awake() => LevelAtStart = Prefs.GetInt("Level");
}

public sealed class Quitter : Component
{
    public void Quit() => World!.Application.Quit();
}

/// <summary>
/// Scenes built in code, loaded the way the scene manager does: an immediate load for the host,
/// a requested load replaced at the end of the frame, an error line for an unknown name.
/// </summary>
public sealed class FixtureScenes : IHostSceneLoader
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Action<World>> _scenes;
    private string? _pending;

    public FixtureScenes(GameRuntime runtime, Dictionary<string, Action<World>> scenes)
    {
        _runtime = runtime;
        _scenes = scenes;
        runtime.Loop.AddHook(FrameStage.SceneLoading, () =>
        {
            if (_pending == null) return;
            var next = _pending;
            _pending = null;
            LoadNow(next);
        });
    }

    public string ActiveSceneName { get; private set; } = "";
    public event Action<string>? SceneLoaded;
    public bool SceneExists(string name) => _scenes.ContainsKey(name);

    public bool LoadNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var build)) { _runtime.Log.Error($"There is no scene '{name}'."); return false; }
        var world = _runtime.World;
        world.ClearScene();
        world.ActiveSceneName = ActiveSceneName = name;
        build(world);
        SceneLoaded?.Invoke(name);
        return true;
    }

    public void LoadScene(string name)
    {
        if (SceneExists(name)) _pending = name;
        else _runtime.Log.Error($"There is no scene '{name}'.");
    }

    public IAsyncOperation LoadSceneAsync(string name) => throw new NotSupportedException("The fixtures load synchronously.");

    /// <summary>
    /// Start: a title with a counter (tagged Player), a play button to Menu, a disabled button, a
    /// hidden object, a prefs reader, a key watcher and a quit switch. Menu: loads Level after 1 s.
    /// Level: the hero.
    /// </summary>
    public static Dictionary<string, Action<World>> Standard() => new()
    {
        ["Start"] = w =>
        {
            var title = w.Create("Title");
            title.Tag = "Player";
            title.AddComponent<Counter>();
            var play = w.Create("PlayButton");
            play.AddComponent<TapArea>();
            play.AddComponent<LoadSceneOnTap>().Scene = "Menu";
            var dead = w.Create("DeadButton");
            dead.AddComponent<TapArea>().Enabled = false;
            dead.AddComponent<LoadSceneOnTap>().Scene = "Menu";
            w.Create("Hidden").SetActive(false);
            w.Create("Reader").AddComponent<PrefReader>();
            w.Create("Watcher").AddComponent<KeyWatcher>();
            w.Create("Switch").AddComponent<Quitter>();
        },
        ["Menu"] = w =>
        {
            var timer = w.Create("Timer").AddComponent<LoadAfter>();
            timer.Next = "Level";
            timer.Seconds = 1;
        },
        ["Level"] = w =>
        {
            var hero = w.Create("Hero");
            hero.Tag = "Player";
            hero.AddComponent<Counter>();
        },
    };

    public static GameRuntime Runtime(LaunchOptions? options = null, IPrefs? prefs = null, IEnumerable<IRuntimeModule>? modules = null) =>
        new(options ?? new LaunchOptions { Headless = true }, prefs ?? new MemoryPrefs(), new Log(),
            rt => new FixtureScenes(rt, Standard()), modules ?? StandardModules.Create());
}
