using System.Collections.Concurrent;
using System.Reflection;

namespace Exclusion.Engine;

/// <summary>
/// Named operations: public instance methods of the project's own component classes, found by
/// name once and kept as delegates. Nothing outside the project's assemblies can be named.
/// </summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> NoArg = new();

    /// <summary>Whether a type's members may be named from scenes, buttons and scripts.</summary>
    public static bool IsProjectType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && (t.Assembly.GetName().Name ?? "").StartsWith("Exclusion", StringComparison.Ordinal);

    /// <summary>The public operation without arguments named <paramref name="name"/> on <paramref name="type"/>, or null.</summary>
    public static Action<Component>? Resolve(Type type, string name) => NoArg.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        if (!IsProjectType(t)) return null;
        var m = t.GetMethod(n, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m == null || m.ContainsGenericParameters || !IsProjectType(m.DeclaringType!) && m.DeclaringType != typeof(Component)) return null;
        var make = typeof(Operations).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!);
        return (Action<Component>)make.Invoke(null, new object[] { m })!;
    });

    private static readonly ConcurrentDictionary<(Type, string, Type?), Action<Component, object?>?> OneArg = new();

    /// <summary>Whether a component class is the one a scene names (by class name or full name).</summary>
    public static bool TypeMatches(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            if (x.Name == name || x.FullName == name) return true;
        return false;
    }

    /// <summary>A public operation with one parameter that accepts <paramref name="argType"/> (any, when null).</summary>
    public static Action<Component, object?>? ResolveWithArg(Type type, string name, Type? argType) => OneArg.GetOrAdd((type, name, argType), static key =>
    {
        var (t, n, a) = key;
        if (!IsProjectType(t)) return null;
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != n || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (ps.Length != 1) continue;
            var pt = ps[0].ParameterType;
            if (a != null && !pt.IsAssignableFrom(a) && !IsNumericWidening(a, pt)) continue;
            if (a == null && pt.IsValueType && Nullable.GetUnderlyingType(pt) == null) continue;
            return (c, arg) => m.Invoke(c, new[] { ConvertArg(arg, pt) });
        }
        return null;
    });

    private static bool IsNumericWidening(Type from, Type to) =>
        (from == typeof(int) || from == typeof(float) || from == typeof(double) || from == typeof(long)) &&
        (to == typeof(int) || to == typeof(float) || to == typeof(double) || to == typeof(long));

    private static object? ConvertArg(object? arg, Type to) =>
        arg == null || to.IsInstanceOfType(arg) ? arg : Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture);

    private static Action<Component> MakeNoArg<T>(MethodInfo m) where T : Component
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<T>>();
            return c => d((T)c);
        }
        // Operations that return something (a routine handle, a flag) are called for their effect.
        return c => m.Invoke(c, null);
    }
}

