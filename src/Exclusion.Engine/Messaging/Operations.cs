using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Exclusion.Engine;

/// <summary>
/// Named operations: public instance methods of the project's own component classes, found by
/// name once per (class, name, argument type) and kept as typed delegates, so a call by name
/// costs a dictionary look-up and a delegate call: no reflection, no argument array, no boxing.
/// Nothing outside the project's assemblies can be named.
/// <para>
/// An operation that returns a routine (<see cref="IEnumerator"/>) is started as a routine of its
/// component, named after the operation; any other return value is ignored.
/// </para>
/// </summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> NoArg = new();
    private static readonly ConcurrentDictionary<(Type, string, Type?), Action<Component, object?>?> Boxed = new();

    private static class Typed<T>
    {
        public static readonly ConcurrentDictionary<(Type, string), Action<Component, T>?> Cache = new();
    }

    /// <summary>Whether a type's members may be named from scenes, buttons and scripts.</summary>
    public static bool IsProjectType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && (t.Assembly.GetName().Name ?? "").StartsWith("Exclusion", StringComparison.Ordinal);

    /// <summary>Whether a class is the one a scene names (by class name or full name, or a base class of it).</summary>
    public static bool TypeMatches(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            if (x.Name == name || x.FullName == name) return true;
        return false;
    }

    /// <summary>The public operation without arguments named <paramref name="name"/> on <paramref name="type"/>, or null.</summary>
    public static Action<Component>? Resolve(Type type, string name) =>
        NoArg.GetOrAdd((type, name), static key => BuildNoArg(key.Item1, key.Item2));

    /// <summary>
    /// The public operation named <paramref name="name"/> with one parameter that accepts a
    /// <typeparamref name="T"/>, or null. Exact parameter types are preferred, then base types and
    /// interfaces, then the number conversions of <see cref="NumberConversions"/>.
    /// </summary>
    public static Action<Component, T>? ResolveWithArg<T>(Type type, string name) =>
        Typed<T>.Cache.GetOrAdd((type, name), static key => BuildOneArg<T>(key.Item1, key.Item2));

    /// <summary>
    /// The same for an argument whose type is known only at run time (a scene's constant, a
    /// script's value): <paramref name="argType"/> is the argument's type, or null for a null
    /// argument (which only a reference or nullable parameter accepts).
    /// </summary>
    public static Action<Component, object?>? ResolveWithArg(Type type, string name, Type? argType) =>
        Boxed.GetOrAdd((type, name, argType), static key =>
        {
            var (t, n, a) = key;
            if (a == null) return BuildForNull(t, n);
            if (a.IsByRefLike || a.ContainsGenericParameters) return null;
            return (Action<Component, object?>?)Helper(nameof(UnboxInto), a).Invoke(null, new object[] { t, n });
        });

    // ---- finding methods -----------------------------------------------------------------

    private static bool IsReachable(MethodInfo m, string name) =>
        m.Name == name && !m.IsStatic && m.IsPublic && !m.IsSpecialName && !m.ContainsGenericParameters &&
        !m.ReturnType.IsByRef && !m.ReturnType.IsByRefLike && m.DeclaringType != null && IsProjectType(m.DeclaringType);

    private static IEnumerable<MethodInfo> Candidates(Type type, string name, int parameters)
    {
        if (!IsProjectType(type)) yield break;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!IsReachable(m, name)) continue;
            var ps = m.GetParameters();
            if (ps.Length != parameters) continue;
            if (parameters == 1 && (ps[0].ParameterType.IsByRef || ps[0].ParameterType.IsByRefLike || ps[0].IsOut)) continue;
            yield return m;
        }
    }

    private static Action<Component>? BuildNoArg(Type type, string name)
    {
        foreach (var m in Candidates(type, name, 0))
        {
            var d = m.ReturnType == typeof(void)
                ? Helper(nameof(BindVoid), m.DeclaringType!)
                : Helper(nameof(BindFunc), m.DeclaringType!, m.ReturnType);
            return (Action<Component>)d.Invoke(null, new object[] { m })!;
        }
        return null;
    }

    private static Action<Component, T>? BuildOneArg<T>(Type type, string name)
    {
        MethodInfo? best = null;
        int bestRank = int.MaxValue;
        foreach (var m in Candidates(type, name, 1))
        {
            var p = m.GetParameters()[0].ParameterType;
            int rank = p == typeof(T) ? 0 : p.IsAssignableFrom(typeof(T)) ? 1 : NumberConversions.Exists(typeof(T), p) ? 2 : -1;
            if (rank >= 0 && rank < bestRank) { best = m; bestRank = rank; }
        }
        if (best == null) return null;
        var param = best.GetParameters()[0].ParameterType;
        var call = Invoker(best, param);
        if (param == typeof(T)) return (Action<Component, T>)call;
        return (Action<Component, T>)Helper(nameof(Adapt), typeof(T), param).Invoke(null, new object[] { call, bestRank == 2 })!;
    }

    private static Action<Component, object?>? BuildForNull(Type type, string name)
    {
        foreach (var m in Candidates(type, name, 1))
        {
            var p = m.GetParameters()[0].ParameterType;
            if (p.IsValueType && Nullable.GetUnderlyingType(p) == null) continue;
            return (Action<Component, object?>)Helper(nameof(FromObject), p).Invoke(null, new object[] { Invoker(m, p) })!;
        }
        return null;
    }

    /// <summary>An <c>Action&lt;Component, P&gt;</c> calling <paramref name="m"/>, whose parameter is <paramref name="param"/>.</summary>
    private static Delegate Invoker(MethodInfo m, Type param) =>
        (Delegate)(m.ReturnType == typeof(void)
            ? Helper(nameof(BindVoid1), m.DeclaringType!, param)
            : Helper(nameof(BindFunc1), m.DeclaringType!, param, m.ReturnType)).Invoke(null, new object[] { m })!;

    private static MethodInfo Helper(string name, params Type[] types) =>
        typeof(Operations).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(types);

    // ---- typed delegates, built once per method ----------------------------------------------

    private static Action<Component> BindVoid<TC>(MethodInfo m) where TC : Component
    {
        var d = m.CreateDelegate<Action<TC>>();
        return c => d((TC)c);
    }

    private static Action<Component> BindFunc<TC, TR>(MethodInfo m) where TC : Component
    {
        var d = m.CreateDelegate<Func<TC, TR>>();
        var name = m.Name;
        if (typeof(IEnumerator).IsAssignableFrom(typeof(TR)))
            return c => StartIfRoutine(c, d((TC)c), name);
        return c => d((TC)c);
    }

    private static Action<Component, TP> BindVoid1<TC, TP>(MethodInfo m) where TC : Component
    {
        var d = m.CreateDelegate<Action<TC, TP>>();
        return (c, a) => d((TC)c, a);
    }

    private static Action<Component, TP> BindFunc1<TC, TP, TR>(MethodInfo m) where TC : Component
    {
        var d = m.CreateDelegate<Func<TC, TP, TR>>();
        var name = m.Name;
        if (typeof(IEnumerator).IsAssignableFrom(typeof(TR)))
            return (c, a) => StartIfRoutine(c, d((TC)c, a), name);
        return (c, a) => d((TC)c, a);
    }

    private static void StartIfRoutine<TR>(Component c, TR result, string name)
    {
        if (result is IEnumerator routine) c.RunRoutine(routine, name); // the sender has no handle to keep
    }

    /// <summary>Feeds a <typeparamref name="TA"/> to an operation taking a <typeparamref name="TP"/>: a base type or a number conversion.</summary>
    private static Action<Component, TA> Adapt<TA, TP>(Action<Component, TP> call, bool numeric)
    {
        if (numeric)
        {
            var convert = NumberConversions.Get<TA, TP>();
            return (c, a) => call(c, convert(a));
        }
        // A reference conversion costs nothing; a value passed as object or an interface is boxed, as C# would.
        return (c, a) => call(c, (TP)(object)a!);
    }

    private static Action<Component, object?>? UnboxInto<TA>(Type type, string name)
    {
        var typed = ResolveWithArg<TA>(type, name);
        if (typed == null) return null;
        return (c, o) => typed(c, (TA)o!);
    }

    private static Action<Component, object?> FromObject<TP>(Action<Component, TP> call) => (c, o) => call(c, (TP)o!);
}

/// <summary>
/// The number conversions a named call makes between what a sender (or a scene's constant)
/// passes and what an operation takes. Whole numbers become fractions and fractions change
/// width, as a scene author writing <c>arg: 5</c> or <c>arg: 0.5</c> expects; a fraction never
/// silently becomes a whole number.
/// </summary>
public static class NumberConversions
{
    private static readonly Dictionary<(Type, Type), Delegate> Table = new()
    {
        [(typeof(int), typeof(long))] = new Func<int, long>(x => x),
        [(typeof(int), typeof(float))] = new Func<int, float>(x => x),
        [(typeof(int), typeof(double))] = new Func<int, double>(x => x),
        [(typeof(long), typeof(int))] = new Func<long, int>(x => checked((int)x)),
        [(typeof(long), typeof(float))] = new Func<long, float>(x => x),
        [(typeof(long), typeof(double))] = new Func<long, double>(x => x),
        [(typeof(float), typeof(double))] = new Func<float, double>(x => x),
        [(typeof(double), typeof(float))] = new Func<double, float>(x => (float)x),
    };

    public static bool Exists(Type from, Type to) => Table.ContainsKey((from, to));

    public static Func<TFrom, TTo> Get<TFrom, TTo>() => (Func<TFrom, TTo>)Table[(typeof(TFrom), typeof(TTo))];
}
