/*
 * Plays clips on a scene object by turning the channels of several states into one blended pose.
 * Starting a state binds each channel to a slot, and states that animate the same property of the
 * same transform share that slot. A subclass's Tick is expected to call Advance to move time and
 * fire events, then BeginPose, Accumulate for each contributing state, and ApplyPose to write the
 * weighted averages. Slots are only ever added, so the indices a state holds stay valid for the
 * player's life. Problems with binding are logged and the channel or event is skipped, while the
 * rest goes on playing.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Animation;

/// <summary>
/// What clip players and animators share: clip states, binding a clip's channels to the
/// transforms, active flags and component properties below this object, weighted blending of
/// several states into one pose, and firing a clip's events as its time passes them.
/// The <see cref="AnimationModule"/> ticks every enabled player once per frame.
/// </summary>
public abstract class AnimationPlayer : Component
{
    private enum SlotKind : byte { Position, Rotation, Scale, Active, Custom }

    /// <summary>
    /// One animated property and its running blend. Rotations gather in Rot and the other kinds in
    /// Sum, while Weight totals the weights added since BeginPose. Component and Setter are filled
    /// just for Custom slots.
    /// </summary>
    private struct PoseSlot
    {
        public Transform Target;
        public SlotKind Kind;
        public Component? Component;
        public AnimatedSetter? Setter;
        public Vector4 Sum;
        public Quaternion Rot;
        public float Weight;
    }

    /// <summary>
    /// A resolved event receiver. Exactly one of the two delegates is set, depending on whether the
    /// operation takes the event's argument.
    /// </summary>
    private sealed class EventTarget(Component component, Action<Component>? call, Action<Component, object?>? callWithArg)
    {
        public readonly Component Component = component;
        public readonly Action<Component>? Call = call;
        public readonly Action<Component, object?>? CallWithArg = callWithArg;
    }

    /// <summary>
    /// Cached in place of an EventTarget when no receiver was found. Null means "not looked up
    /// yet", so without this marker a failed search would be repeated on each firing.
    /// </summary>
    private static readonly object NoReceiver = new();

    private readonly List<AnimationState> _states = new();
    private PoseSlot[] _slots = new PoseSlot[8];
    private int _slotCount;
    /// <summary>
    /// Finds the slot for a transform and property name; this sharing is what lets two states blend
    /// instead of overwriting each other.
    /// </summary>
    private readonly Dictionary<(Transform, string), int> _slotIndex = new();
    private HashSet<string>? _reported;
    private AnimationModule? _module;
    /// <summary>
    /// Position in the module's array, or -1 while not registered. The module owns it and changes
    /// it when it closes gaps.
    /// </summary>
    internal int ModuleIndex = -1;

    /// <summary>Every state this player has, in the order they were added.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    protected override void OnEnable()
    {
        _module = World?.GetService<AnimationModule>();
        if (_module == null)
        {
            Report("no-module", $"{GetType().Name} on '{SceneObject.Path}' will not animate: the animation module is not installed in this world.");
            return;
        }
        _module.Register(this);
    }

    /// <summary>
    /// Unregister just blanks the array entry, so an event may disable its own player while the
    /// module is in the middle of its pass.
    /// </summary>
    protected override void OnDisable() => _module?.Unregister(this);

    /// <summary>One frame of <paramref name="deltaTime"/> game seconds. Called by the animation module.</summary>
    internal abstract void Tick(float deltaTime, double now);

    // ---- states --------------------------------------------------------------------------
    protected AnimationState? FindState(string name)
    {
        // Names are not checked for duplicates when added; the earliest added match wins.
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }

    protected AnimationState? FindState(AnimationClip clip)
    {
        foreach (var s in _states) if (ReferenceEquals(s.clip, clip)) return s;
        return null;
    }

    protected AnimationState AddState(AnimationClip clip, string name)
    {
        var s = new AnimationState(clip, name, World?.Time);
        _states.Add(s);
        return s;
    }

    /// <summary>
    /// The state's slots stay, as other states may share them.
    /// </summary>
    protected void RemoveState(AnimationState s) => _states.Remove(s);

    /// <summary>Starts a state from <paramref name="at"/> seconds; the frame it starts in shows that time.</summary>
    protected void StartState(AnimationState s, float at)
    {
        // Binding comes before playback because Accumulate ignores a state that has no slot map.
        Bind(s);
        s.Restart(at, World?.Time.Time ?? 0);
        s.enabled = true;
    }

    protected void StopState(AnimationState s)
    {
        // Nothing is written to the targets here, so they keep the last pose applied.
        s.enabled = false;
        s.weight = 0;
        s.Restart(0, World?.Time.Time ?? 0);
    }

    // ---- time and events -----------------------------------------------------------------
    /// <summary>
    /// Moves a playing state to game time <paramref name="now"/> (at its speed times <paramref name="rate"/>)
    /// and fires the events it passes. Returns false when an event stopped or restarted the state.
    /// A state played earlier in this frame shows its start time; one played between frames has run since.
    /// </summary>
    protected bool Advance(AnimationState s, double now, float rate = 1)
    {
        if (!s.enabled) return false;
        s.AdvanceTo(now, s.speed * rate);
        var l = s.length;
        // A one-shot state is held at the end it ran into: with length 2 and time 2.1 it is pinned
        // to 2 and marked finished. This precedes the reading of s.time below, so the event range
        // ends there as well.
        if (s.EffectiveWrapMode == ClipWrapMode.Once)
        {
            if (s.speed >= 0 && s.time >= l) { s.Pin(l); s.Finished = true; }
            else if (s.speed < 0 && s.time <= 0) { s.Pin(0); s.Finished = true; }
        }
        var from = s.EventFrom;
        var to = s.time;
        // Moved on before any callback runs, so nothing here writes to the state after an event
        // may have restarted it.
        s.EventFrom = to;
        return s.clip.events.Count == 0 || FireEvents(s, from, to);
    }

    private bool FireEvents(AnimationState s, float from, float to)
    {
        if (from == to) return true;
        var events = s.clip.events;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        bool forward = to > from;
        var l = s.length;
        var mode = s.EffectiveWrapMode;
        // Remembered so that Try can tell when a callback has restarted the state, even if it is
        // enabled again.
        var id = s.PlayId;

        // The times are unwrapped and keep growing over repeats, so each event is tested once per
        // pass. With length 2, a step from 1.5 to 4.5 covers passes 0 to 2, and an event at 0.5 is
        // tested at 0.5, 2.5 and 4.5; the last two fire. Requiring a length above 0 avoids
        // dividing by a zero period.
        if ((mode == ClipWrapMode.Loop || mode == ClipWrapMode.PingPong) && l > 0)
        {
            float period = mode == ClipWrapMode.Loop ? l : 2 * l;
            long k0 = (long)MathF.Floor(lo / period), k1 = (long)MathF.Floor(hi / period);
            // At most 17 passes are searched: for passes 0 to 100, the loop starts at 84.
            if (k1 - k0 > 16) k0 = k1 - 16; // a huge step on a tiny clip: the last passes are enough
            for (long k = k0; k <= k1; k++)
            {
                for (int i = 0; i < events.Count; i++)
                {
                    var e = events[i].time;
                    if (!Try(s, i, k * period + e, lo, hi, forward, id)) return false;
                    // A ping-pong pass plays the clip there and back, so an event is met twice.
                    // With length 2, one at 0.5 falls at 0.5 and again at 3.5. Events at exactly 0
                    // or the full length are left out here, as their mirrored time coincides with
                    // one already tested.
                    if (mode == ClipWrapMode.PingPong && e > 0 && e < l && !Try(s, i, k * period + 2 * l - e, lo, hi, forward, id)) return false;
                }
            }
            return true;
        }
        for (int i = 0; i < events.Count; i++)
            if (!Try(s, i, events[i].time, lo, hi, forward, id)) return false;
        return true;
    }

    private bool Try(AnimationState s, int index, float at, float lo, float hi, bool forward, int id)
    {
        // The range leaves out the time already reached and includes the new one, in either
        // direction. Steps 0.9 to 1.0 and 1.0 to 1.1 therefore fire an event at 1.0 once, in the
        // first step.
        bool inside = forward ? lo < at && at <= hi : lo <= at && at < hi;
        if (!inside) return true;
        Fire(s, index);
        // False tells the callers to stop: the callback disabled or restarted the state, so the
        // remaining events belong to a run that is over.
        return s.enabled && s.PlayId == id;
    }

    private void Fire(AnimationState s, int index)
    {
        var e = s.clip.events[index];
        // Receivers are looked up when an event first fires and cached by event index; the array
        // follows the event count if that changes.
        s.EventTargets ??= new object?[s.clip.events.Count];
        if (s.EventTargets.Length != s.clip.events.Count) Array.Resize(ref s.EventTargets, s.clip.events.Count);
        var target = s.EventTargets[index] ??= ResolveEvent(s.clip, e);
        if (target is not EventTarget t || t.Component.IsDestroyed) return;
        // An exception from a receiver is logged and goes no further, so later events and the pose
        // still get their turn.
        try
        {
            if (t.Call != null) t.Call(t.Component);
            else t.CallWithArg!(t.Component, e.arg);
        }
        catch (Exception ex)
        {
            World?.Log.Error($"The event '{e.call}' of {s.clip} on '{t.Component.SceneObject.Path}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private object ResolveEvent(AnimationClip clip, ClipEvent e)
    {
        // The first component with a match wins. Within a component an operation taking the
        // argument's type is preferred; failing that, one without parameters is called and the
        // argument is dropped.
        foreach (var c in SceneObject.Components)
        {
            if (c.IsDestroyed) continue;
            if (e.arg != null)
            {
                var withArg = Operations.ResolveWithArg(c.GetType(), e.call, e.arg.GetType());
                if (withArg != null) return new EventTarget(c, null, withArg);
            }
            var call = Operations.Resolve(c.GetType(), e.call);
            if (call != null) return new EventTarget(c, call, null);
        }
        Report("event:" + clip.name + ":" + e.call,
            $"The event '{e.call}' at {e.time:0.###} s of {clip} found no public operation '{e.call}' on '{SceneObject.Path}'.");
        return NoReceiver;
    }

    // ---- binding -------------------------------------------------------------------------
    private void Bind(AnimationState s)
    {
        var channels = s.clip.channels;
        // A complete map is reused. One with a -1 is built again at each start, so a child or
        // component that has been added since can still be picked up.
        if (s.ChannelSlots != null && s.ChannelSlots.Length == channels.Count && Array.IndexOf(s.ChannelSlots, -1) < 0) return;
        var slots = new int[channels.Count];
        for (int i = 0; i < channels.Count; i++) slots[i] = BindChannel(s.clip, channels[i]);
        s.ChannelSlots = slots;
    }

    private int BindChannel(AnimationClip clip, ClipChannel ch)
    {
        // An empty path means the player's own transform.
        var target = ch.path.Length == 0 ? Transform : Transform.Find(ch.path);
        if (target == null)
        {
            Report("path:" + clip.name + ":" + ch.path, $"{clip} animates '{ch.path}', which '{SceneObject.Path}' does not have.");
            return -1;
        }
        var key = (target, ch.property);
        if (_slotIndex.TryGetValue(key, out var existing)) return existing;

        var slot = new PoseSlot { Target = target };
        switch (ch.property)
        {
            case "position": slot.Kind = SlotKind.Position; break;
            case "rotation": slot.Kind = SlotKind.Rotation; break;
            case "scale": slot.Kind = SlotKind.Scale; break;
            case "active": slot.Kind = SlotKind.Active; break;
            default:
                if (!AnimatedProperties.TryBind(target.SceneObject, ch.property, ch.curves.Count, out var comp, out var setter, out var error))
                {
                    Report("prop:" + clip.name + ":" + ch, $"{clip} cannot animate '{ch.property}' of '{target.SceneObject.Path}': {error}.");
                    // The caller stores -1 for this channel, and Accumulate skips it while the
                    // others play.
                    return -1;
                }
                slot.Kind = SlotKind.Custom;
                slot.Component = comp;
                slot.Setter = setter;
                break;
        }
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[_slotCount] = slot;
        _slotIndex[key] = _slotCount;
        return _slotCount++;
    }

    // ---- pose ----------------------------------------------------------------------------
    protected void BeginPose()
    {
        // Clears the sums but keeps the bindings. Without it the previous pose would blend into
        // the new one.
        for (int i = 0; i < _slotCount; i++)
        {
            ref var p = ref _slots[i];
            p.Sum = Vector4.Zero;
            p.Rot = default;
            p.Weight = 0;
        }
    }

    /// <summary>Adds the state's pose at its current time, scaled by <paramref name="weight"/>.</summary>
    protected void Accumulate(AnimationState s, float weight)
    {
        if (weight <= 0 || s.ChannelSlots == null) return;
        var t = s.LocalTime;
        var channels = s.clip.channels;
        var map = s.ChannelSlots;
        for (int i = 0; i < map.Length; i++)
        {
            int si = map[i];
            if (si < 0) continue;
            var v = Sample(channels[i].curves, t);
            ref var p = ref _slots[si];
            // Counts only states that have this channel, so ApplyPose averages over those and not
            // over the whole set of playing states.
            p.Weight += weight;
            switch (p.Kind)
            {
                case SlotKind.Rotation:
                {
                    var q = EulerMath.FromEuler(v.X, v.Y, v.Z);
                    // Keep every contribution in the same hemisphere so blends take the short way.
                    if (p.Rot != default && Quaternion.Dot(p.Rot, q) < 0) q = -q;
                    // A plain weighted sum of quaternions; ApplyPose normalizes it, which gives
                    // the blended rotation without dividing by the weight.
                    p.Rot += q * weight;
                    break;
                }
                case SlotKind.Active:
                    // Each state votes on or off with its whole weight, as flags have no value in
                    // between.
                    p.Sum.X += v.X > 0.5f ? weight : 0;
                    break;
                default:
                    p.Sum += v * weight;
                    break;
            }
        }
    }

    private static Vector4 Sample(List<AnimationCurve> curves, float t)
    {
        // Reads at most four curves, and components without a curve are 0.
        int n = curves.Count;
        return new Vector4(
            n > 0 ? curves[0].Evaluate(t) : 0,
            n > 1 ? curves[1].Evaluate(t) : 0,
            n > 2 ? curves[2].Evaluate(t) : 0,
            n > 3 ? curves[3].Evaluate(t) : 0);
    }

    /// <summary>Writes the accumulated pose into the targets.</summary>
    protected void ApplyPose()
    {
        for (int i = 0; i < _slotCount; i++)
        {
            ref var p = ref _slots[i];
            // A slot that no state touched keeps its target's current value, and this also
            // prevents a division by zero.
            if (p.Weight <= 0 || p.Target.SceneObject.IsDestroyed) continue;
            // A lone state shows its full value at any weight: at weight 0.25 the sum is 0.25 v,
            // and dividing by 0.25 gives v.
            var v = p.Sum / p.Weight;
            switch (p.Kind)
            {
                // Unchanged values are not written: a write marks the whole subtree's world pose stale.
                case SlotKind.Position:
                {
                    var pos = new Vector3(v.X, v.Y, v.Z);
                    if (p.Target.LocalPosition != pos) p.Target.LocalPosition = pos;
                    break;
                }
                case SlotKind.Scale:
                {
                    var scale = new Vector3(v.X, v.Y, v.Z);
                    if (p.Target.LocalScale != scale) p.Target.LocalScale = scale;
                    break;
                }
                case SlotKind.Rotation:
                {
                    var q = Quaternion.Normalize(p.Rot);
                    if (p.Target.LocalRotation != q) p.Target.LocalRotation = q;
                    break;
                }
                // Active when at least half the weight voted for it: 0.3 on against 0.7 off gives
                // 0.3, so inactive, while an even split gives active.
                case SlotKind.Active: p.Target.SceneObject.SetActive(v.X >= 0.5f); break;
                case SlotKind.Custom:
                    // The component can be destroyed while its object lives on, so it needs its
                    // own check.
                    if (p.Component is { IsDestroyed: false } c) p.Setter!(c, v);
                    break;
            }
        }
    }

    /// <summary>Logs a binding problem once per player, so a broken clip does not flood the log every time it plays.</summary>
    private void Report(string key, string message)
    {
        _reported ??= new HashSet<string>();
        if (_reported.Add(key)) World?.Log.Warning(message);
    }
}
