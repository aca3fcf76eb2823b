namespace Exclusion.Engine;

/// <summary>
/// One authored call of a scene-wired event: an operation on a target object (or on a named
/// component class of it), with an optional constant argument. With no constant, an event that
/// carries arguments passes its own first argument on.
/// </summary>
public sealed class SceneEventCall
{
    public SceneObject? Target;
    /// <summary>Component class to call on; empty means the object itself (SetActive) or its first component with that operation.</summary>
    public string Component = "";
    public string Call = "";
    public object? Arg;
    public bool HasArg;

    public SceneEventCall Copy(Func<object?, object?> remap) => new()
    {
        Target = (SceneObject?)remap(Target), Component = Component, Call = Call, Arg = Arg, HasArg = HasArg,
    };

    public override string ToString() =>
        $"{Target?.Path ?? "(no target)"}{(Component.Length > 0 ? " " + Component : "")}.{Call}{(HasArg ? $"({Arg ?? "null"})" : "")}";
}

/// <summary>Shared part of the scene-wired events: the authored calls.</summary>
public abstract class SceneEventBase
{
    public List<SceneEventCall> Calls = new();

    /// <summary>Runs the authored calls of an event without arguments.</summary>
    protected void InvokeAuthored()
    {
        for (int i = 0; i < Calls.Count; i++) EventDispatch.Run(Calls[i]);
    }

    /// <summary>Runs the authored calls with the event's first argument, typed: a float event passes its float unboxed.</summary>
    protected void InvokeAuthored<T>(T arg)
    {
        for (int i = 0; i < Calls.Count; i++) EventDispatch.Run(Calls[i], arg);
    }

    /// <summary>Runs the authored calls; <paramref name="dynamicArg"/> is the event's first argument, if it has one.</summary>
    protected void InvokeAuthored(object? dynamicArg, bool hasDynamic)
    {
        for (int i = 0; i < Calls.Count; i++) EventDispatch.Run(Calls[i], dynamicArg, hasDynamic);
    }

    protected List<SceneEventCall> CopyCalls(Func<object?, object?> remap) => Calls.ConvertAll(c => c.Copy(remap));
}

/// <summary>
/// The code listeners of an event. Invoking walks a snapshot, so a listener may add or remove
/// listeners (itself included) while the event runs: the change counts from the next invoke.
/// Only adding and removing allocate.
/// </summary>
internal sealed class Listeners<TDelegate> where TDelegate : Delegate
{
    public TDelegate[] Items = Array.Empty<TDelegate>();

    public void Add(TDelegate d)
    {
        var next = new TDelegate[Items.Length + 1];
        Items.CopyTo(next, 0);
        next[^1] = d;
        Items = next;
    }

    public void Remove(TDelegate d)
    {
        var i = Array.IndexOf(Items, d);
        if (i < 0) return;
        var next = new TDelegate[Items.Length - 1];
        Array.Copy(Items, 0, next, 0, i);
        Array.Copy(Items, i + 1, next, i, Items.Length - i - 1);
        Items = next;
    }

    public void Clear() => Items = Array.Empty<TDelegate>();
}

/// <summary>A scene-wired event without arguments, plus listeners added by code.</summary>
public sealed class SceneEvent : SceneEventBase, ICloneOnSpawn
{
    private readonly Listeners<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Items.Length;

    public void Invoke()
    {
        InvokeAuthored();
        var items = _listeners.Items;
        for (int i = 0; i < items.Length; i++) items[i]();
    }

    public object CloneForSpawn(Func<object?, object?> remap) => new SceneEvent { Calls = CopyCalls(remap) };
}

/// <summary>A scene-wired event with one typed argument.</summary>
public sealed class SceneEvent<T> : SceneEventBase, ICloneOnSpawn
{
    private readonly Listeners<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Items.Length;

    public void Invoke(T arg)
    {
        InvokeAuthored(arg);
        var items = _listeners.Items;
        for (int i = 0; i < items.Length; i++) items[i](arg);
    }

    public object CloneForSpawn(Func<object?, object?> remap) => new SceneEvent<T> { Calls = CopyCalls(remap) };
}

/// <summary>A scene-wired event with two typed arguments; authored calls receive the first.</summary>
public sealed class SceneEvent<T1, T2> : SceneEventBase, ICloneOnSpawn
{
    private readonly Listeners<Action<T1, T2>> _listeners = new();
    public void AddListener(Action<T1, T2> a) => _listeners.Add(a);
    public void RemoveListener(Action<T1, T2> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Items.Length;

    public void Invoke(T1 a, T2 b)
    {
        InvokeAuthored(a);
        var items = _listeners.Items;
        for (int i = 0; i < items.Length; i++) items[i](a, b);
    }

    public object CloneForSpawn(Func<object?, object?> remap) => new SceneEvent<T1, T2> { Calls = CopyCalls(remap) };
}

/// <summary>
/// Carries out one authored call. The operation runs on the first component of the target (of
/// the named class, when one is named) that has it; an operation taking one argument is preferred
/// when the call has one, else the one without. "SetActive" with a true/false argument and no
/// class named switches the target object itself. A call whose operation throws is logged and
/// the event goes on, so what a scene wires can never break the component that fires it.
/// </summary>
public static class EventDispatch
{
    private const string SetActive = "SetActive";

    /// <summary>A call of an event without arguments (or whose own argument is not passed on).</summary>
    public static void Run(SceneEventCall call)
    {
        if (call.HasArg) { RunBoxed(call, call.Arg); return; }
        var target = call.Target;
        if (target == null || target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Eligible(c, call)) continue;
            var op = Operations.Resolve(c.GetType(), call.Call);
            if (op != null) { Guard(c, call, op); return; }
        }
        ReportMissing(call, target);
    }

    /// <summary>A call that receives the event's first argument, unless it has its own constant.</summary>
    public static void Run<T>(SceneEventCall call, T arg)
    {
        if (call.HasArg) { RunBoxed(call, call.Arg); return; }
        var target = TargetOf(call, arg);
        if (target == null) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Eligible(c, call)) continue;
            var op = Operations.ResolveWithArg<T>(c.GetType(), call.Call);
            if (op != null)
            {
                try { op(c, arg); } catch (Exception e) { Failed(c, call, e); }
                return;
            }
            if (RanWithoutArg(c, call)) return;
        }
        ReportMissing(call, target);
    }

    /// <summary>The untyped form, for callers that hold the argument as an object.</summary>
    public static void Run(SceneEventCall call, object? dynamicArg, bool hasDynamic)
    {
        if (call.HasArg) RunBoxed(call, call.Arg);
        else if (hasDynamic) RunBoxed(call, dynamicArg);
        else Run(call);
    }

    private static void RunBoxed(SceneEventCall call, object? arg)
    {
        var target = TargetOf(call, arg);
        if (target == null) return;
        var argType = arg?.GetType();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Eligible(c, call)) continue;
            var op = Operations.ResolveWithArg(c.GetType(), call.Call, argType);
            if (op != null)
            {
                try { op(c, arg); } catch (Exception e) { Failed(c, call, e); }
                return;
            }
            if (RanWithoutArg(c, call)) return;
        }
        ReportMissing(call, target);
    }

    /// <summary>
    /// The object whose components a call with an argument runs on; null when there is none left,
    /// or when the call was "SetActive" with a true/false for the object itself, done here.
    /// Generic, so a typed argument is tested without being boxed.
    /// </summary>
    private static SceneObject? TargetOf<T>(SceneEventCall call, T arg)
    {
        var target = call.Target;
        if (target == null || target.IsDestroyed) return null;
        if (call.Component.Length == 0 && call.Call == SetActive && arg is bool active)
        {
            target.SetActive(active);
            return null;
        }
        return target;
    }

    /// <summary>A component without the operation taking the argument may have it without one.</summary>
    private static bool RanWithoutArg(Component c, SceneEventCall call)
    {
        var noArg = Operations.Resolve(c.GetType(), call.Call);
        if (noArg == null) return false;
        Guard(c, call, noArg);
        return true;
    }

    private static bool Eligible(Component c, SceneEventCall call) =>
        !c.IsDestroyed && (call.Component.Length == 0 || Operations.TypeMatches(c.GetType(), call.Component));

    private static void Guard(Component c, SceneEventCall call, Action<Component> op)
    {
        try { op(c); } catch (Exception e) { Failed(c, call, e); }
    }

    private static void Failed(Component c, SceneEventCall call, Exception e)
    {
        var world = c.World ?? throw new InvalidOperationException($"Event call {call} failed outside a world.", e);
        world.LogCallbackError(c, call.Call, e);
    }

    private static void ReportMissing(SceneEventCall call, SceneObject target)
    {
        var what = call.Component.Length > 0 ? $" ({call.Component})" : "";
        var arg = call.HasArg ? $" taking {(call.Arg == null ? "null" : call.Arg.GetType().Name)}" : "";
        target.World?.Log.Error($"Event call '{call.Call}'{arg} found no public operation on '{target.Path}'{what}.");
    }
}
