using System.Collections.Concurrent;
using System.Reflection;

namespace Exclusion.Engine;

/// <summary>
/// What the frame loop needs to know about a component class, found once per type:
/// which per-frame callbacks the class actually overrides. Components that override none
/// never enter a phase list, so passive components cost nothing per frame.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasOverlay;
    public readonly Type[] IndexKeys;

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasOverlay = Overrides(type, nameof(Component.OnOverlay));

        // Index a component under its class, every base class down to Component, and its interfaces,
        // so "find the first component of type T" is one dictionary look-up whatever T is.
        var keys = new List<Type>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType) keys.Add(t);
        keys.AddRange(type.GetInterfaces());
        IndexKeys = keys.ToArray();
    }

    public static ComponentTypeInfo For(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
