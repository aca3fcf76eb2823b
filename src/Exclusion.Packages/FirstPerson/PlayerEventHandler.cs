using System.Collections.Concurrent;
using System.Reflection;
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// The player's event hub: the activities Run, Attack, Reload and Zoom that the body, the weapons
/// and the game's own components start, stop and watch. A component joins with <see cref="Register"/>
/// and leaves with <see cref="Unregister"/>; its methods named <c>CanStart_NAME</c> and
/// <c>CanStop_NAME</c> (returning bool) become conditions of activity NAME, and <c>OnStart_NAME</c> and
/// <c>OnStop_NAME</c> become its callbacks, so a stamina script only writes <c>CanStart_Run</c>.
/// Sits on the player's root object.
/// </summary>
public sealed class PlayerEventHandler : Component
{
    private readonly Dictionary<string, Activity> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<object, List<Binding>> _registered = new(ReferenceEqualityComparer.Instance);
    private Activity[] _all = Array.Empty<Activity>();

    public PlayerEventHandler()
    {
        Run = Add("Run");
        Attack = Add("Attack");
        Reload = Add("Reload");
        Zoom = Add("Zoom");
    }

    public Activity Run { get; }
    /// <summary>Starts once per shot; its automatic duration is the weapon's time between shots.</summary>
    public Activity Attack { get; }
    /// <summary>Its automatic duration is the length of the reload; the weapon refills when it runs out.</summary>
    public Activity Reload { get; }
    public Activity Zoom { get; }

    public IReadOnlyList<Activity> Activities => _all;

    public Activity? Find(string name) => _byName.TryGetValue(name, out var a) ? a : null;

    private Activity Add(string name)
    {
        var a = new Activity(name, () => World?.Time.Time ?? 0);
        _byName[name] = a;
        _all = [.. _all, a];
        return a;
    }

    /// <summary>Stops every activity (death, cutscenes).</summary>
    public void StopAll()
    {
        foreach (var a in _all) a.Stop();
    }

    protected override void Update()
    {
        for (int i = 0; i < _all.Length; i++) _all[i].Expire();
    }

    protected override void OnDisable() => StopAll();

    // ---- registration by convention ----------------------------------------------------------

    private enum Kind { CanStart, CanStop, OnStart, OnStop }

    private readonly record struct Binding(Activity Activity, Kind Kind, Delegate Call);

    private static readonly ConcurrentDictionary<Type, (string Activity, Kind Kind, MethodInfo Method)[]> Conventions = new();

    /// <summary>Wires the target's conventionally named methods into the activities; registering twice does nothing.</summary>
    public void Register(object target)
    {
        if (_registered.ContainsKey(target)) return;
        var bindings = new List<Binding>();
        foreach (var (name, kind, method) in ConventionsOf(target.GetType()))
        {
            if (!_byName.TryGetValue(name, out var activity)) continue;
            Delegate call = kind is Kind.CanStart or Kind.CanStop
                ? method.CreateDelegate<Func<bool>>(target)
                : method.CreateDelegate<Action>(target);
            bindings.Add(new Binding(activity, kind, call));
            switch (kind)
            {
                case Kind.CanStart: activity.AddStartCondition((Func<bool>)call); break;
                case Kind.CanStop: activity.AddStopCondition((Func<bool>)call); break;
                case Kind.OnStart: activity.Started += (Action)call; break;
                case Kind.OnStop: activity.Stopped += (Action)call; break;
            }
        }
        _registered[target] = bindings;
    }

    public void Unregister(object target)
    {
        if (!_registered.Remove(target, out var bindings)) return;
        foreach (var b in bindings)
        {
            switch (b.Kind)
            {
                case Kind.CanStart: b.Activity.RemoveStartCondition((Func<bool>)b.Call); break;
                case Kind.CanStop: b.Activity.RemoveStopCondition((Func<bool>)b.Call); break;
                case Kind.OnStart: b.Activity.Started -= (Action)b.Call; break;
                case Kind.OnStop: b.Activity.Stopped -= (Action)b.Call; break;
            }
        }
    }

    public bool IsRegistered(object target) => _registered.ContainsKey(target);

    private static (string, Kind, MethodInfo)[] ConventionsOf(Type type) => Conventions.GetOrAdd(type, static t =>
    {
        var found = new List<(string, Kind, MethodInfo)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Most derived first, so an override is bound once, as itself.
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetParameters().Length != 0 || m.ContainsGenericParameters || !seen.Add(m.Name)) continue;
                var kind = Prefix(m.Name, out var activity);
                if (kind == null) continue;
                var wantsBool = kind is Kind.CanStart or Kind.CanStop;
                if (wantsBool ? m.ReturnType != typeof(bool) : m.ReturnType != typeof(void)) continue;
                // Bind the most derived implementation of a virtual method.
                var bound = m.IsVirtual ? t.GetMethod(m.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) ?? m : m;
                found.Add((activity, kind.Value, bound));
            }
        }
        return found.ToArray();
    });

    private static Kind? Prefix(string name, out string activity)
    {
        foreach (var (prefix, kind) in Prefixes)
        {
            if (name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal))
            {
                activity = name[prefix.Length..];
                return kind;
            }
        }
        activity = "";
        return null;
    }

    private static readonly (string, Kind)[] Prefixes =
    {
        ("CanStart_", Kind.CanStart), ("CanStop_", Kind.CanStop), ("OnStart_", Kind.OnStart), ("OnStop_", Kind.OnStop),
    };
}
