using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Physics;

namespace Exclusion.Game.Story.Tests;

/// <summary>The game fixture with clips and sounds running, and the bits story scenes are made of.</summary>
public sealed class StoryFixture
{
    public readonly GameFixture Game = new();

    public StoryFixture()
    {
        AnimationModule.Install(World, Game.Loop);
        AudioModule.Install(World, Game.Loop);
    }

    public World World => Game.World;
    public double Now => World.Time.Time;

    public void Run(double seconds) => Game.Run(seconds);

    /// <summary>Runs frames until the game clock reaches <paramref name="time"/> seconds.</summary>
    public void RunUntil(double time)
    {
        while (World.Time.Time < time - 1e-9) Game.Loop.Frame(1.0 / 60);
    }

    public T Build<T>(Action<T> setup, string name = "Obj") where T : Component, new() => Game.Build(setup, name);
    public SceneObject Obj(string name, bool active = true) => Game.Obj(name, active);

    public static AnimationClip Clip(string name, float length) => new() { name = name, length = length };

    public static AudioClip Sound(string name, float seconds = 0.5f) =>
        AudioClip.FromSamples(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>A moving part: an audio source and a clip player that play only when told.</summary>
    public SceneObject Animated(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<AudioSource>().playOnAwake = false;
        o.AddComponent<ClipPlayer>().playAutomatically = false;
        return World.Add(o);
    }

    public static ClipPlayer PlayerOf(SceneObject o) => o.GetComponent<ClipPlayer>()!;
    public static AudioSource AudioOf(SceneObject o) => o.GetComponent<AudioSource>()!;

    /// <summary>A use target: pressable while its collider is on, calling <paramref name="use"/>.</summary>
    public SceneObject UseTarget(string name, Action use) => Game.Button(name, use);

    /// <summary>The player's use of a target: only through an enabled collider. False when it could not be used.</summary>
    public bool Use(SceneObject target) => Game.Tap(target);

    /// <summary>A collider on an object with the given tag, as a trigger volume sees what entered it.</summary>
    public Collider Body(string tag, string name = "Body")
    {
        var o = World.Create(name);
        o.Tag = tag;
        return o.AddComponent<BoxCollider>();
    }

    public void AssertNoErrors() =>
        Assert.DoesNotContain(World.Log.Lines, l => l.Contains("failed") || l.Contains("was not started"));
}
