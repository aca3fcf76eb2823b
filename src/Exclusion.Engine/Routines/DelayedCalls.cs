/*
 * Holds pending calls in one flat list that Tick checks against game time. Schedule turns the
 * operation name into a delegate and appends an entry with its due time. Cancel only marks
 * entries, and Tick removes the marked ones after its pass, so indexes stay valid while callbacks
 * schedule or cancel.
 */
namespace Exclusion.Engine;

/// <summary>
/// "Call operation X of this component in N seconds", optionally repeating; cancelled by name,
/// all at once, or when the component is destroyed. Names resolve once into cached delegates.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double At;
        /// <summary>
        /// Negative means a single call; zero or more means repeat.
        /// </summary>
        public float Interval;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();

    internal DelayedCalls(World world) => _world = world;

    /// <summary>
    /// Cancelled entries are counted until the next Tick removes them.
    /// </summary>
    public int Count => _entries.Count;

    public void Schedule(Component owner, string operation, float delay, float repeatInterval)
    {
        var call = Operations.Resolve(owner.GetType(), operation);
        if (call == null)
        {
            _world.Log.Error($"{owner.GetType().Name} on '{owner.SceneObject.Path}' has no public operation '{operation}' to call later.");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner, Name = operation, Call = call,
            At = _world.Time.Time + Math.Max(0, delay), Interval = repeatInterval,
        });
    }

    public void Cancel(Component owner, string? operation)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (operation == null || e.Name == operation)) e.Cancelled = true;
    }

    public bool IsPending(Component owner, string operation)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == operation) return true;
        return false;
    }

    internal void Tick()
    {
        var now = _world.Time.Time;
        // Taken before the pass, so a call scheduled by a callback waits for the next Tick even
        // with no delay.
        var n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.At > now) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // Settled before the call, so a callback can cancel its own repeat. The interval is
            // added to the due time, not to now: due at 1.0, run at 1.2 with interval 0.5, the
            // next is due at 1.5.
            if (e.Interval >= 0) e.At += Math.Max(e.Interval, 1e-4f); else e.Cancelled = true;
            try { e.Call(e.Owner); }
            catch (Exception ex) { _world.LogCallbackError(e.Owner, e.Name, ex); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
