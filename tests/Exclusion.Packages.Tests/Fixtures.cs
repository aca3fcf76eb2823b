using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

/// <summary>A headless world with the UI in its frame, a stand-in for the world's tap handling, and helpers to click and type.</summary>
internal sealed class UiWorld
{
    public readonly World World = new();
    public readonly GameLoop Loop;
    public int WorldTaps;

    public UiWorld(int width = 1280, int height = 720)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
        Loop = new GameLoop(World);
        UiSystem.Install(Loop);
        // Stand-in for the physics tap handling, which runs after the UI in the pointer stage.
        Loop.AddHook(FrameStage.Pointer, () => { if (World.Input.PointerPressed && !World.Input.PointerConsumed) WorldTaps++; });
    }

    public InputState Input => World.Input;
    public UiSystem Ui => UiSystem.For(World);

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Loop.Frame(1 / 60.0);
    }

    public UiCanvas Canvas(string name = "Canvas", bool navigation = false)
    {
        var obj = new SceneObject(name) { Tag = "Hud" };
        var c = obj.AddComponent<UiCanvas>();
        c.keyboardNavigation = navigation;
        World.Add(obj);
        return c;
    }

    public static UiRect Rect(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var r = obj.AddComponent<UiRect>();
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.pivot = pivot; r.offset = offset; r.size = size;
        return r;
    }

    /// <summary>A button of 200×60 units centred at <paramref name="offset"/> from the canvas centre, counting its clicks.</summary>
    public UiButton Button(SceneObject parent, string name, Vector2 offset, Action? onClick = null)
    {
        var obj = new SceneObject(name);
        Rect(obj, new(0.5f), new(0.5f), new(0.5f), offset, new(200, 60));
        obj.AddComponent<UiSprite>();
        var b = obj.AddComponent<UiButton>();
        if (onClick != null) b.onClick.AddListener(onClick);
        World.Add(obj, parent.Transform);
        return b;
    }

    public void PointerAt(Vector2 p) => Input.SetPointer(p, Vector2.Zero);

    public void PointerDown(Vector2 p) { PointerAt(p); Input.SetKey(Key.Mouse0, true); Frame(); }
    public void PointerUp(Vector2 p) { PointerAt(p); Input.SetKey(Key.Mouse0, false); Frame(); }
    public void Click(Vector2 p) { PointerDown(p); PointerUp(p); }
    public void Type(Key k) { Input.Tap(k); Frame(2); } // a second frame lets the key come up again

    public static Vector2 Centre(Engine.Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}

/// <summary>Scenes by name, built in code; loads happen at the end of the frame as the real scene manager does them.</summary>
internal sealed class FakeSceneLoader : ISceneLoader
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _scenes = new();
    private string? _pending;
    public readonly List<string> Loaded = new();

    public FakeSceneLoader(World world, GameLoop loop)
    {
        _world = world;
        world.Scenes = this;
        loop.AddHook(FrameStage.SceneLoading, Process);
    }

    public void Add(string name, Action<World> build) => _scenes[name] = build;

    public string ActiveSceneName { get; private set; } = "";
    public void LoadScene(string name) { if (_scenes.ContainsKey(name)) _pending = name; }
    public IAsyncOperation LoadSceneAsync(string name) => throw new NotSupportedException();
    public bool SceneExists(string name) => _scenes.ContainsKey(name);
    public event Action<string>? SceneLoaded;

    private void Process()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        _world.ClearScene();
        ActiveSceneName = name;
        _world.ActiveSceneName = name;
        _scenes[name](_world);
        Loaded.Add(name);
        SceneLoaded?.Invoke(name);
    }
}
