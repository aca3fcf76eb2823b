using Exclusion.Engine;

namespace Exclusion.Game;

/// <summary>Where a <see cref="ClassWideCounter{TSelf}"/> class starts its count.</summary>
public interface IClassWideStart
{
    static abstract int StartCount { get; }
}

/// <summary>
/// A component whose count is shared by every instance of its class: the switches and pickups of
/// a level count it down and the quest giver or objective reads it. It stands at
/// <c>StartCount</c> when the program starts and again on the first frame of every instance, so
/// each scene that holds one begins afresh.
/// </summary>
public abstract class ClassWideCounter<TSelf> : Component where TSelf : ClassWideCounter<TSelf>, IClassWideStart
{
    public static int mainCount = TSelf.StartCount;

    public static void ResetClassWide() => mainCount = TSelf.StartCount;

    protected override void Start() => ResetClassWide();
}
