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
