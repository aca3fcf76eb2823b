/*
 * Checks that routine bodies can be started again and again without allocating, and that reuse of
 * a finished routine's bookkeeping does not disturb a parent or a handle that still refers to it.
 * ReusedBody is a hand-written enumerator that Restarter begins again from Update once Running is
 * false, while Waiter supplies ordinary iterator routines. The tests build a World and a GameLoop,
 * start routines through components, step frames, then read counters, handles and the world's
 * routine count.
 */
using System.Collections;

namespace Exclusion.Engine.Tests.Core;

/// <summary>A routine body a component keeps and starts again: a few frames of waiting, optionally through a nested body.</summary>
public sealed class ReusedBody : IEnumerator, IDisposable
{
    private readonly WaitSeconds _wait = new(0.05f);
    private readonly ReusedBody? _nested;
    private int _step;

    public ReusedBody(ReusedBody? nested = null) => _nested = nested;

    public bool Running { get; private set; }
    public int Finished { get; private set; }
    public object? Current { get; private set; }

    /// <summary>
    /// Rewinds _step before handing itself back; without that, a second run would fall straight
    /// into the default case and finish at once.
    /// </summary>
    public ReusedBody Begin() { Running = true; _step = 0; return this; }

    /// <summary>
    /// A run takes four calls, with _step going from 0 to 3 and the last one returning false. With
    /// a nested body the second call yields that body, freshly begun, instead of null.
    /// </summary>
    public bool MoveNext()
    {
        switch (_step++)
        {
            case 0: Current = _wait; return true;
            case 1 when _nested != null: Current = _nested.Begin(); return true;
            case 1: case 2: Current = null; return true;
            default: Running = false; Finished++; return false;
        }
    }

    public void Reset() => Begin();
    /// <summary>
    /// Leaves Finished alone, so a run cut short can begin again without counting as completed.
    /// </summary>
    public void Dispose() => Running = false;
}

/// <summary>Starts its body again, without a handle, whenever the last run is over.</summary>
public sealed class Restarter : Component
{
    public readonly ReusedBody Body = new(nested: new ReusedBody());
    protected internal override void Update()
    {
        if (!Body.Running) RunRoutine(Body.Begin());
    }
}

public sealed class Waiter : Component
{
    public bool Resumed;
    public IEnumerator WaitForOneFrameChild()
    {
        yield return OneFrame();
        Resumed = true;
    }

    private static IEnumerator OneFrame() { yield return null; }

    public static IEnumerator Forever() { while (true) yield return null; }
}

public class RoutineReuseTests
{
    [Fact]
    public void RestartingARoutineWithoutAHandleAllocatesNothingOnceWarm()
    {
        var w = new World();
        var loop = new GameLoop(w);
        var restarter = w.Create("R").AddComponent<Restarter>();
        for (int i = 0; i < 120; i++) loop.Frame(1 / 60.0);
        var runsBefore = restarter.Body.Finished;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6000; i++) loop.Frame(1 / 60.0);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // More than 500 runs in 6000 frames means under 12 frames a run on average, so the
        // allocation figure covers real restarts.
        Assert.True(restarter.Body.Finished - runsBefore > 500, $"only {restarter.Body.Finished - runsBefore} runs"); // each run and its nested one start afresh
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ARoutineWaitingForANestedOneResumesEvenWhenTheNestedOnesBookkeepingIsReusedFirst()
    {
        var w = new World();
        var loop = new GameLoop(w);
        var waiter = w.Create("W").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.WaitForOneFrameChild());
        loop.Frame(1 / 60.0); // the nested routine ends and goes back for reuse
        var other = w.Create("O").AddComponent<Waiter>();
        other.RunRoutine(Waiter.Forever()); // takes the nested one's bookkeeping, running again
        for (int i = 0; i < 3; i++) loop.Frame(1 / 60.0);
        Assert.True(waiter.Resumed);
        Assert.Equal(1, w.Routines.Count);
    }

    [Fact]
    public void AHandleStaysTheRoutineItWasGivenFor()
    {
        var w = new World();
        var loop = new GameLoop(w);
        var c = w.Create("C").AddComponent<Waiter>();
        var handle = c.StartRoutine(Waiter.Forever(), "kept");
        c.StopRoutine(handle);
        loop.Frame(1 / 60.0);
        // Ten routines now share the stopped one's name. The old handle must still read as done,
        // and one stop by name must end all ten for the count to reach 0.
        for (int i = 0; i < 10; i++) c.RunRoutine(Waiter.Forever(), "kept");
        loop.Frame(1 / 60.0);
        Assert.True(handle.IsDone);
        Assert.True(w.Routines.IsRunning(c, "kept"));
        c.StopRoutine("kept");
        loop.Frame(1 / 60.0);
        Assert.Equal(0, w.Routines.Count);
    }
}
