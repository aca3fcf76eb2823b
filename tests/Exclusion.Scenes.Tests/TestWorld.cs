/*
 * Gives a test its own world, frame loop and scene manager over the content folder beside the test
 * binaries. Read parses YAML under the name scene.yaml and leaves adding the roots to the caller.
 * Frames advance time by 1/60 second each, and Loaded collects scene names as SceneLoaded fires.
 */
using Exclusion.Engine;

namespace Exclusion.Scenes.Tests;

/// <summary>A world with its frame loop and a scene manager over the fixture content.</summary>
internal sealed class TestWorld
{
    public static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    public readonly World World = new();
    public readonly GameLoop Loop;
    public readonly SceneManager Scenes;
    public readonly List<string> Loaded = new();

    public TestWorld()
    {
        Loop = new GameLoop(World);
        Scenes = new SceneManager(World, Loop, new ContentLibrary(ContentRoot));
        // Returning null for a name other than Boom or Creak leads to the 'no clip named' error.
        Scenes.Assets.RegisterKind("clip", name => name is "Boom" or "Creak" ? new TestClip(name) : null);
        Scenes.SceneLoaded += Loaded.Add;
    }

    public void Frame() => Loop.Frame(1.0 / 60);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public LoadedScene Read(string yaml) => Scenes.Reader.ReadSceneText(yaml, "scene.yaml", "Test");

    public T Component<T>(string path) where T : Component =>
        World.Find(path, includeInactive: true)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} at {path}");

    public List<string> LogLines(string prefix) => World.Log.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
