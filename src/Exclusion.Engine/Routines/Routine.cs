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
    internal long FixedStepMark;
    /// <summary>The frame of the latest wait: a routine never resumes in the frame it waited in.</summary>
    internal long WaitFrame;
    /// <summary>True while the routine's own step runs: a stop from inside it must not dispose the iterator under its feet.</summary>
    internal bool Executing;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public string? Name { get; }
    public bool IsDone { get; internal set; }
    public Component OwnerComponent => Owner;

    internal enum WaitKind { NextFrame, GameTime, RealTime, Until, While, Routine, Async, FixedStep }
}
