/*
 * Pins down when the engine calls a component during its life: on entering the world, within a
 * frame, on activation and on destruction. Recorder writes each callback into a journal and
 * Sequencer does the same for the steps of a routine, so the tests can compare exact sequences.
 * They drive time by hand through GameLoop.Frame, whose argument is the length of the frame in
 * real seconds.
 */
using System.Collections;
using Exclusion.Engine;

namespace Exclusion.Engine.Tests.Core;

/// <summary>Records every callback it gets into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "r";
    private void Note(string what) => Journal.Add($"{Label}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    /// <summary>
    /// The overlay callback comes twice per frame, so the pass is noted to tell the Layout call
    /// from the Draw call.
    /// </summary>
    protected internal override void OnOverlay() => Note("Overlay:" + World!.Overlay.Pass);
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public sealed class Sequencer : Component
{
    public List<string> Journal = new();
    /// <summary>
    /// One wait object serves every yield, so waiting on it must not use it up.
    /// </summary>
    private readonly WaitSeconds _wait = new(1f);

    public IEnumerator Ticks()
    {
        // Has no end of its own; the routine goes on until something stops it.
        for (int i = 0; ; i++)
        {
            Journal.Add($"tick{i}@{World!.Time.Time:0.00}");
            yield return _wait;
        }
    }
}

public class LifecycleTests
{
    private static (World world, GameLoop loop) NewWorld()
    {
        var w = new World();
        return (w, new GameLoop(w));
    }

    [Fact]
    public void FrameRunsCallbacksInOrder()
    {
        var (w, loop) = NewWorld();
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        w.Add(obj);
        // Waking and enabling belong to entering the world and need no frame, whereas Start waits
        // for the first one.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.Journal);
        r.Journal.Clear();

        // A frame of 0.02 s gives exactly one FixedUpdate; another length could change the
        // expected list.
        loop.Frame(0.02);
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.Overlay:Layout", "r.Overlay:Draw" }, r.Journal);
    }

    [Fact]
    public void InactiveObjectWakesWhenActivatedAndStartsNextFrame()
    {
        var (w, loop) = NewWorld();
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        // Only the parent is switched off, yet the child's component must stay asleep, even
        // through a whole frame.
        parent.SetActive(false);
        w.Add(parent);
        loop.Frame(0.016);
        Assert.Empty(r.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.Journal);
        loop.Frame(0.016);
        Assert.Contains("r.Start", r.Journal);

        r.Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "r.OnDisable" }, r.Journal);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void RoutinesWaitGameTimeUnderTimeScaleAndStopOnDeactivation()
    {
        var (w, loop) = NewWorld();
        var obj = w.Create("S");
        var s = obj.AddComponent<Sequencer>();
        w.Time.TimeScale = 0.5f;
        s.StartRoutine(s.Ticks(), "ticks");
        for (int i = 0; i < 240; i++) loop.Frame(1.0 / 60); // 4 s real = 2 s game
        Assert.Equal(3, s.Journal.Count); // t=0, 1, 2
        // Deactivation ends the routine for good. Switching the object back on does not resume it,
        // so another 2 s of game time add no tick.
        obj.SetActive(false);
        obj.SetActive(true);
        for (int i = 0; i < 240; i++) loop.Frame(1.0 / 60);
        Assert.Equal(3, s.Journal.Count);
    }

    [Fact]
    public void DestroyHappensAtEndOfFrame()
    {
        var (w, loop) = NewWorld();
        var obj = w.Create("D");
        obj.Tag = "Enemy";
        var r = obj.AddComponent<Recorder>();
        loop.Frame(0.016);
        r.Journal.Clear();
        // Destroy only marks the object; it stays usable until the frame has run.
        w.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        loop.Frame(0.016);
        Assert.True(obj.IsDestroyed);
        Assert.Null(w.FindWithTag("Enemy"));
        // Read from the end of the journal, as the frame's ordinary callbacks come before these
        // two.
        Assert.Equal("r.OnDisable", r.Journal[^2]);
        Assert.Equal("r.OnDestroy", r.Journal[^1]);
    }
}
