using System.Collections;

namespace Exclusion.Engine;

/// <summary>A running routine: a handle to stop it or to wait for it.</summary>
public sealed class Routine
{
    internal IEnumerator Body;
    internal Component Owner;
    internal WaitKind Kind;
    internal double WakeAt;
    internal object? WaitTarget;
    /// <summary>The <see cref="Generation"/> of the routine waited for, when it is one of the reused ones.</summary>
    internal int WaitGeneration;
    internal long FixedStepMark;
    /// <summary>The frame of the latest wait: a routine never resumes in the frame it waited in.</summary>
    internal long WaitFrame;
    /// <summary>True while the routine's own step runs: a stop from inside it must not dispose the iterator under its feet.</summary>
    internal bool Executing;
    /// <summary>
    /// True for a routine no caller holds a handle on (one started to be forgotten, or the nested
    /// iterator a routine waits for): once finished and out of the scheduler's list it is reused.
    /// </summary>
    internal bool Reused;
    /// <summary>Counts the lives of a reused routine, so a waiter can tell its own from a later one.</summary>
    internal int Generation;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public string? Name { get; internal set; }
    public bool IsDone { get; internal set; }
    public Component OwnerComponent => Owner;

    internal enum WaitKind { NextFrame, GameTime, RealTime, Until, While, Routine, Async, FixedStep }
}
