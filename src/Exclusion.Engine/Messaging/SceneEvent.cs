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
}

/// <summary>Shared part of the scene-wired events: the authored calls.</summary>
public abstract class SceneEventBase
{
    public List<SceneEventCall> Calls = new();

    /// <summary>Runs the authored calls; <paramref name="dynamicArg"/> is the event's first argument, if it has one.</summary>
    protected void InvokeAuthored(object? dynamicArg, bool hasDynamic)
    {
        for (int i = 0; i < Calls.Count; i++)
            EventDispatch.Run(Calls[i], dynamicArg, hasDynamic);
    }

    protected List<SceneEventCall> CopyCalls(Func<object?, object?> remap) => Calls.ConvertAll(c => c.Copy(remap));
}

/// <summary>A scene-wired event without arguments, plus listeners added by code.</summary>
public sealed class SceneEvent : SceneEventBase, ICloneOnSpawn
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        InvokeAuthored(null, false);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    public object CloneForSpawn(Func<object?, object?> remap) => new SceneEvent { Calls = CopyCalls(remap) };
}

/// <summary>A scene-wired event with one typed argument.</summary>
public sealed class SceneEvent<T> : SceneEventBase, ICloneOnSpawn
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T arg)
    {
        InvokeAuthored(arg, true);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](arg);
    }

    public object CloneForSpawn(Func<object?, object?> remap) => new SceneEvent<T> { Calls = CopyCalls(remap) };
}

/// <summary>A scene-wired event with two typed arguments; authored calls receive the first.</summary>
public sealed class SceneEvent<T1, T2> : SceneEventBase, ICloneOnSpawn
{
    private readonly List<Action<T1, T2>> _listeners = new();
    public void AddListener(Action<T1, T2> a) => _listeners.Add(a);
    public void RemoveListener(Action<T1, T2> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T1 a, T2 b)
    {
        InvokeAuthored(a, true);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](a, b);
    }

    public object CloneForSpawn(Func<object?, object?> remap) => new SceneEvent<T1, T2> { Calls = CopyCalls(remap) };
}

/// <summary>Carries out one authored call. Named operations resolve once into cached delegates.</summary>
public static class EventDispatch
{
    public static void Run(SceneEventCall call, object? dynamicArg, bool hasDynamic)
    {
        var target = call.Target;
        if (target == null || target.IsDestroyed) return;
        var arg = call.HasArg ? call.Arg : dynamicArg;
        var withArg = call.HasArg || hasDynamic;

        if (call.Component.Length == 0 && call.Call == "SetActive" && arg is bool active)
        {
            target.SetActive(active);
            return;
        }
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            if (call.Component.Length != 0 && !Operations.TypeMatches(c.GetType(), call.Component)) continue;
            if (withArg)
            {
                var op = Operations.ResolveWithArg(c.GetType(), call.Call, arg?.GetType());
                if (op != null) { op(c, arg); return; }
            }
            var noArg = Operations.Resolve(c.GetType(), call.Call);
            if (noArg != null) { noArg(c); return; }
        }
        target.World?.Log.Error($"Event call '{call.Call}' found no public operation on '{target.Path}'{(call.Component.Length > 0 ? " (" + call.Component + ")" : "")}.");
    }
}
