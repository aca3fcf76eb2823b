using System.Collections;

namespace Exclusion.Engine;

/// <summary>
/// Runs the routines of every component: each frame, after the per-frame callbacks, every routine
/// whose wait is over runs to its next wait. Routines started during that pass first resume next frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly Stack<Routine> _free = new();
    internal long FixedSteps;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Live routines only; _routines can be longer, as finished ones stay there until Tick compacts
    /// it.
    /// </summary>
    public int Count { get; private set; }

    public Routine Start(Component owner, IEnumerator body, string? name = null) => Begin(new Routine(owner, body, name));

    /// <summary>
    /// Starts a routine no one needs a handle on (it is stopped by name, with its owner, or ends by
    /// itself). Its bookkeeping is reused once it is over, so a component that starts one now and
    /// then (a thunder clap after each flash) allocates nothing for it beyond its iterator, and
    /// nothing at all when the iterator is an object it reuses.
    /// </summary>
    public void Run(Component owner, IEnumerator body, string? name = null) => Begin(Rent(owner, body, name));

    private Routine Begin(Routine r)
    {
        var owner = r.Owner;
        if (!owner.IsActiveAndEnabled && !(owner.SceneObject.ActiveInHierarchy && !owner.Destroyed))
        {
            _world.Log.Error($"Routine {r.Name ?? r.Body.GetType().Name} of {owner.GetType().Name} on '{owner.SceneObject.Path}' was not started: the object is inactive.");
            r.IsDone = true;
            // Never listed, so a reused one can go straight back.
            if (r.Reused) Return(r);
            return r;
        }
        (owner.OwnedRoutines ??= new List<Routine>()).Add(r);
        _routines.Add(r);
        Count++;
        Step(r);
        return r;
    }

    private Routine Rent(Component owner, IEnumerator body, string? name)
    {
        if (!_free.TryPop(out var r)) return new Routine(owner, body, name) { Reused = true };
        r.Owner = owner;
        r.Body = body;
        r.Name = name;
        r.IsDone = false;
        r.Kind = Routine.WaitKind.NextFrame;
        r.WaitFrame = 0;
        return r;
    }

    /// <summary>Puts a finished reused routine back, forgetting what it ran, and starts its next life.</summary>
    private void Return(Routine r)
    {
        r.Body = null!;
        r.Owner = null!;
        r.Name = null;
        r.WaitTarget = null;
        r.Generation++;
        _free.Push(r);
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    public void StopByName(Component owner, string name)
    {
        var list = owner.OwnedRoutines;
        if (list == null) return;
        // Runs backwards because Finish removes from this list. Disposing an iterator runs its
        // finally blocks, which may stop further routines and shrink the list by more than one,
        // hence the second bounds check.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i].Name == name) Finish(list[i]);
    }

    public void StopAllOwnedBy(Component owner)
    {
        var list = owner.OwnedRoutines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) Finish(list[i]);
    }

    public bool IsRunning(Component owner, string name)
    {
        if (owner.OwnedRoutines == null) return false;
        foreach (var r in owner.OwnedRoutines) if (r.Name == name && !r.IsDone) return true;
        return false;
    }

    private void Finish(Routine r)
    {
        if (r.IsDone) return;
        // Set before Dispose, so a finally block that stops the same routine again returns early
        // and Count drops only once.
        r.IsDone = true;
        r.WaitTarget = null;
        r.Owner.OwnedRoutines?.Remove(r);
        Count--;
        if (!r.Executing) (r.Body as IDisposable)?.Dispose();
    }

    /// <summary>Resumes every routine whose wait is over. Called once per frame by the frame loop.</summary>
    internal void Tick()
    {
        var n = _routines.Count;
        var time = _world.Time;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.WaitFrame == time.FrameCount || !IsReady(r, time)) continue;
            Step(r);
        }
        // Close the gaps left by finished routines, keeping the start order. A reused routine
        // out of the list is referenced by nothing that could mistake its next life for this one.
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) _routines[w++] = r;
            else if (r.Reused) Return(r);
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    private bool IsReady(Routine r, GameTime time) => r.Kind switch
    {
        Routine.WaitKind.NextFrame => true,
        Routine.WaitKind.GameTime => time.Time >= r.WakeAt,
        Routine.WaitKind.RealTime => time.RealTime >= r.WakeAt,
        Routine.WaitKind.Until => SafeCondition(r, ((WaitUntil)r.WaitTarget!).Condition, expect: true),
        Routine.WaitKind.While => SafeCondition(r, ((WaitWhile)r.WaitTarget!).Condition, expect: false),
        Routine.WaitKind.Routine => ((Routine)r.WaitTarget!) is var other && (other.IsDone || other.Generation != r.WaitGeneration),
        Routine.WaitKind.Async => ((IAsyncOperation)r.WaitTarget!).IsDone,
        Routine.WaitKind.FixedStep => FixedSteps > r.FixedStepMark,
        _ => true,
    };

    /// <summary>
    /// A condition that throws ends its routine, so the error is logged once and not again every
    /// frame.
    /// </summary>
    private bool SafeCondition(Routine r, Func<bool> condition, bool expect)
    {
        try { return condition() == expect; }
        catch (Exception e)
        {
            _world.LogCallbackError(r.Owner, $"routine {r.Name ?? "(unnamed)"} wait condition", e);
            Finish(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        bool more;
        r.Executing = true;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            r.Executing = false;
            _world.LogCallbackError(r.Owner, $"routine {r.Name ?? r.Body.GetType().Name}", e);
            Finish(r);
            return;
        }
        r.Executing = false;
        if (r.IsDone)
        {
            // Stopped from inside its own step (it hid its own object, say): dispose it now that it has paused.
            (r.Body as IDisposable)?.Dispose();
            return;
        }
        if (!more) { Finish(r); return; }

        var time = _world.Time;
        r.WaitTarget = null;
        r.WaitFrame = time.FrameCount;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame; break;
            case WaitSeconds s:
                r.Kind = Routine.WaitKind.GameTime; r.WakeAt = time.Time + s.Seconds; break;
            case WaitRealSeconds s:
                r.Kind = Routine.WaitKind.RealTime; r.WakeAt = time.RealTime + s.Seconds; break;
            case WaitUntil u:
                r.Kind = Routine.WaitKind.Until; r.WaitTarget = u; break;
            case WaitWhile wh:
                r.Kind = Routine.WaitKind.While; r.WaitTarget = wh; break;
            case WaitFixedStep:
                r.Kind = Routine.WaitKind.FixedStep; r.FixedStepMark = FixedSteps; break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine; r.WaitTarget = other; r.WaitGeneration = other.Generation; break;
            case IEnumerator nested:
                // Only the waiting routine knows of the nested one, so its bookkeeping is reused. The
                // generation is taken first: one that could not start is already back for reuse.
                var child = Rent(r.Owner, nested, r.Name);
                r.Kind = Routine.WaitKind.Routine; r.WaitTarget = child; r.WaitGeneration = child.Generation;
                Begin(child);
                break;
            case IAsyncOperation op:
                r.Kind = Routine.WaitKind.Async; r.WaitTarget = op; break;
            case float f:
                r.Kind = Routine.WaitKind.GameTime; r.WakeAt = time.Time + f; break;
            default:
                r.Kind = Routine.WaitKind.NextFrame; break;
        }
    }
}
