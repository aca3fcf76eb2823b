/*
 * Exercises a World through lookups, spawning by copy, component start-up, routines, delayed
 * calls, scene clearing and error logging, and checks the seeded random generator. Small
 * components carry the references and counters that the tests read back. Where time matters, a
 * GameLoop is built on the World and Frame is called by hand; a routine's first step already runs
 * inside StartRoutine, so expected counts include it. The spawn tests change or inspect a copy and
 * compare it with its template.
 */
using System.Collections;
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Engine.Tests.Core;

/// <summary>
/// Holds one reference of each kind the copy test tells apart: into the copied tree, to a
/// component, to an object outside the tree, and inside a list. Calls counts the delayed Ping.
/// </summary>
public sealed class Holder : Component
{
    public SceneObject? Inner;
    public Holder? Other;
    public SceneObject? Outside;
    public List<SceneObject> Many = new();
    public int Count;
    public int Calls;
    public void Ping() => Calls++;
}

public sealed class Looper : Component
{
    public int Ticks;
    public IEnumerator Forever()
    {
        // Counts before it waits, so starting the routine already adds one tick and each later
        // resume adds another.
        while (true) { Ticks++; yield return null; }
    }
}

public class WorldTests
{
    [Fact]
    public void LookupsUseTagNamePathAndType()
    {
        var w = new World();
        var root = new SceneObject("Level");
        var door = new SceneObject("Door") { Tag = "Key" };
        door.Transform.SetParent(root.Transform);
        door.AddComponent<Holder>();
        w.Add(root);

        Assert.Same(door, w.FindWithTag("Key"));
        Assert.Same(door, w.Find("Door"));
        Assert.Same(door, w.Find("/Level/Door"));
        // A leading slash anchors the path at a root object, and Door sits under Level, so this
        // finds nothing although the bare name does.
        Assert.Null(w.Find("/Door"));
        Assert.NotNull(w.FindObjectOfType<Holder>());

        door.SetActive(false);
        Assert.Null(w.FindWithTag("Key"));
        Assert.Null(w.FindObjectOfType<Holder>());
        Assert.NotNull(w.FindObjectOfType<Holder>(includeInactive: true));

        door.SetActive(true);
        door.Tag = "Lom";
        door.Name = "Gate";
        // Tag and name changed after the object joined the world, so lookups must follow the new
        // values and forget the old tag.
        Assert.Null(w.FindWithTag("Key"));
        Assert.Same(door, w.FindWithTag("Lom"));
        Assert.Same(door, w.Find("Gate"));
    }

    [Fact]
    public void SpawnCopiesTreeAndRedirectsInnerReferences()
    {
        var w = new World();
        var outside = w.Create("Outside");
        var template = new SceneObject("Crate");
        var lid = new SceneObject("Lid");
        lid.Transform.SetParent(template.Transform);
        lid.SetActive(false);
        var h = template.AddComponent<Holder>();
        h.Inner = lid;
        h.Outside = outside;
        // A reference to itself must end up pointing at the copy's own Holder, not back at the
        // template's.
        h.Other = h;
        h.Count = 7;
        h.Many.Add(lid);

        var copy = w.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Same(copy.Transform.Find("Lid")!.SceneObject, ch.Inner);
        Assert.Same(ch, ch.Other);
        Assert.Same(outside, ch.Outside);
        Assert.Equal(7, ch.Count);
        // The list is a new one, and its element is redirected to the same copied lid that Inner
        // points to.
        Assert.Same(ch.Inner, ch.Many[0]);
        Assert.NotSame(h.Many, ch.Many);
        Assert.False(ch.Inner!.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Null(template.World); // the template stays detached
    }

    [Fact]
    public void ComponentEnabledLaterGetsFirstFrameThen()
    {
        var w = new World();
        var loop = new GameLoop(w);
        var o = new SceneObject("O");
        var r = o.AddComponent<Recorder>();
        r.Enabled = false;
        w.Add(o);
        loop.Frame(0.016);
        // Awake runs even for a disabled component, while OnEnable and Start wait until it is
        // enabled.
        Assert.Equal(new[] { "r.Awake" }, r.Journal);

        r.Enabled = true;
        loop.Frame(0.016);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start" }, r.Journal.Take(3));
        Assert.Contains("r.Update", r.Journal);
    }

    [Fact]
    public void RoutinesStopByNameAndHandle()
    {
        var w = new World();
        var loop = new GameLoop(w);
        var l = w.Create("L").AddComponent<Looper>();
        var a = l.StartRoutine(l.Forever(), "a");
        l.StartRoutine(l.Forever(), "b");
        loop.Frame(0.016);
        // Two routines tick once each when started and once each in the frame: 2 + 2 = 4.
        Assert.Equal(4, l.Ticks);

        l.StopRoutine("b");
        loop.Frame(0.016);
        // With b stopped, just a advances, so the count goes from 4 to 5.
        Assert.Equal(5, l.Ticks);
        Assert.False(a.IsDone);

        l.StopRoutine(a);
        loop.Frame(0.016);
        Assert.Equal(5, l.Ticks);
        Assert.True(a.IsDone);
        Assert.Equal(0, w.Routines.Count);
    }

    [Fact]
    public void DelayedNamedCallsRunOnceAndCancelByName()
    {
        var w = new World();
        var loop = new GameLoop(w);
        var h = w.Create("H").AddComponent<Holder>();
        h.Invoke("Ping", 0.5f);
        h.Invoke(nameof(Holder.Ping), 0.5f);
        // Cancelling by name must drop both pending calls. If it dropped one, the call added next
        // would bring Calls to 2 within the 60 frames, which cover one second.
        h.CancelInvoke("Ping");
        h.Invoke("Ping", 0.5f);
        for (int i = 0; i < 60; i++) loop.Frame(1.0 / 60);
        Assert.Equal(1, h.Calls);
        Assert.False(h.IsInvoking("Ping"));

        h.Invoke("NoSuchOperation", 0.1f);
        // No frame has run since the Invoke, so the unknown name is reported when the call is
        // scheduled, not when it falls due.
        Assert.Contains(w.Log.Lines, l => l.Contains("NoSuchOperation"));
    }

    [Fact]
    public void KeptObjectsSurviveSceneClear()
    {
        var w = new World();
        var kept = w.Create("Fader");
        kept.KeepAcrossLoads = true;
        var gone = w.Create("Door");
        w.ClearScene();
        Assert.False(kept.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.Same(kept, w.Find("Fader"));
        Assert.Null(w.Find("Door"));
    }

    [Fact]
    public void ThrowingComponentIsLoggedAndFrameGoesOn()
    {
        var w = new World();
        var loop = new GameLoop(w);
        w.Create("Bad").AddComponent<Thrower>();
        // Created after the throwing object, so its update shows that the exception did not end
        // the pass.
        var r = w.Create("Good").AddComponent<Recorder>();
        loop.Frame(0.016);
        Assert.Contains("r.Update", r.Journal);
        Assert.Contains(w.Log.Lines, l => l.StartsWith("Error: Thrower.Update on '/Bad'"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

public class RandomTests
{
    [Fact]
    public void RangesHonourTheirEnds()
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            var v = r.Range(0, 3);
            // The integer range leaves out its upper end, so Range(0, 3) gives 0, 1 or 2, and the
            // set must collect all three. An empty range such as (5, 5) returns its lower end.
            Assert.InRange(v, 0, 2);
            seen.Add(v);
            var f = r.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        Assert.Equal(3, seen.Count);
        Assert.Equal(5, r.Range(5, 5));
        Assert.True(r.InsideUnitSphere.Length() <= 1f);
        // A rotation must be a unit quaternion; the tolerance allows for float rounding.
        Assert.InRange(r.Rotation.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void SameSeedSameStream()
    {
        var a = new GameRandom(42); var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
    }
}

/// <summary>
/// A plain class rather than a component, so copying Patrol has to go inside it to find the
/// Transform reference.
/// </summary>
public sealed class Waypoint { public Transform? Point; public float Wait; }
public sealed class Patrol : Component
{
    public List<Waypoint> Route = new();
    public float[] Speeds = { 1, 2 };
    public List<int> Order = new() { 1, 2 };
    public Waypoint Shared = new();
}

public class SpawnDataTests
{
    [Fact]
    public void SpawnedCopiesOwnTheirPlainDataAndRemapReferencesInsideIt()
    {
        var w = new World();
        var template = new SceneObject("Guard");
        var post = new SceneObject("Post");
        post.Transform.SetParent(template.Transform);
        var p = template.AddComponent<Patrol>();
        p.Route.Add(new Waypoint { Point = post.Transform, Wait = 2 });
        var asset = new Waypoint { Wait = 9 };
        // Marking comes before spawning, because the copy must then keep this very instance
        // instead of cloning it as it does the Route entries.
        ObjectCloner.MarkShared(asset);
        p.Shared = asset;

        var a = w.Spawn(template).GetComponent<Patrol>()!;
        var b = w.Spawn(template).GetComponent<Patrol>()!;
        // Changes a nested object, an array and a list on one copy; the other copy and the
        // template must keep 2, 1 and two elements.
        a.Route[0].Wait = 5;
        a.Speeds[0] = 10;
        a.Order.Add(3);

        Assert.Equal(2, b.Route[0].Wait);
        Assert.Equal(1, b.Speeds[0]);
        Assert.Equal(2, b.Order.Count);
        Assert.Equal(2, p.Route[0].Wait);
        Assert.Same(a.SceneObject.Transform.Find("Post"), a.Route[0].Point);
        Assert.Same(asset, a.Shared); // loaded assets stay shared
    }
}

public sealed class StartsLooperInUpdate : Component
{
    public Looper? Target;
    public bool Kicked;
    protected internal override void Update()
    {
        // Starts the routine just once; without the guard each frame would add another looper and
        // the tick counts would no longer show when one resumes.
        if (Kicked) return;
        Kicked = true;
        Target!.StartRoutine(Target.Forever());
    }
}

public class RoutineFrameTests
{
    [Fact]
    public void ANextFrameWaitStartedDuringAFrameResumesInTheNextFrame()
    {
        var w = new World();
        var loop = new GameLoop(w);
        var looper = w.Create("L").AddComponent<Looper>();
        w.Create("S").AddComponent<StartsLooperInUpdate>().Target = looper;
        loop.Frame(0.016);
        Assert.Equal(1, looper.Ticks); // the first step runs at once, the next waits a frame
        loop.Frame(0.016);
        Assert.Equal(2, looper.Ticks);
    }
}

public sealed class HidesItself : Component
{
    /// <summary>
    /// AfterHide is set back to false if the routine resumes after its second wait, and Finally
    /// shows that the iterator was disposed, so together they tell a clean stop from a leak or a
    /// late resume.
    /// </summary>
    public bool AfterHide, Finally;
    public IEnumerator Run()
    {
        try
        {
            yield return null;
            SceneObject.SetActive(false);
            AfterHide = true; // the step runs to its next wait, as any code after a call does
            yield return null;
            AfterHide = false;
        }
        finally { Finally = true; }
    }
}

public class RoutineSelfStopTests
{
    [Fact]
    public void ARoutineThatHidesItsOwnObjectStopsCleanlyAtItsNextWait()
    {
        var w = new World();
        var loop = new GameLoop(w);
        var c = w.Create("Page").AddComponent<HidesItself>();
        c.StartRoutine(c.Run());
        loop.Frame(0.016);
        // The first frame resumes the routine and hides the object; this one would resume it again
        // if it had not been stopped.
        loop.Frame(0.016);
        Assert.True(c.AfterHide);
        Assert.True(c.Finally);
        Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("Error"));
        Assert.Equal(0, w.Routines.Count);
    }
}

/// <summary>On every update hands over to its partner: disables itself and enables the other.</summary>
public sealed class HandsOver : Component
{
    public HandsOver? Partner;
    /// <summary>
    /// Shared by both partners, so it totals hand-overs whichever of them made the update. The test
    /// must zero it after the start-up frame.
    /// </summary>
    public static int Updates;
    protected internal override void Update()
    {
        if (++Updates > 10_000) return; // keeps a regression from spinning forever
        Enabled = false;
        Partner!.Enabled = true;
    }
}

public class PhasePassTests
{
    [Fact]
    public void AComponentEnabledDuringThePassWaitsForTheNextFrame()
    {
        var w = new World();
        var loop = new GameLoop(w);
        var a = w.Create("A").AddComponent<HandsOver>();
        var b = w.Create("B").AddComponent<HandsOver>();
        // The partners point at each other, so if enabling one let it update within the same pass,
        // control would bounce between them until the cap in Update.
        a.Partner = b; b.Partner = a;
        loop.Frame(0.016); // both start; a hands over to b, b back to a
        HandsOver.Updates = 0;
        for (int i = 0; i < 3; i++) loop.Frame(0.016);
        Assert.Equal(3, HandsOver.Updates); // one hand-over per frame, not an endless relay
    }
}
