using System.Collections;
using System.Reflection;

namespace Exclusion.Engine;

/// <summary>Marks a non-public field (or a property) as authored state: bound from scene files and copied by spawns.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Authored values that hold references into an object tree (events, lists of targets) copy themselves on spawn.</summary>
public interface ICloneOnSpawn
{
    object CloneForSpawn(Func<object?, object?> remap);
}

/// <summary>
/// Copies an object tree for spawning: names, tags, layers, active flags, local transforms and
/// the authored state of every component (public fields and [Authored] members). References that
/// point inside the copied tree are redirected to the copies; references outside stay as they are.
/// </summary>
public static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> Shared = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Marks an object that every user shares by reference (a loaded clip, sound or material):
    /// spawned copies point at the same one instead of copying it.
    /// </summary>
    public static void MarkShared(object asset)
    {
        if (!asset.GetType().IsValueType) Shared.AddOrUpdate(asset, asset);
    }

    public static SceneObject Clone(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        var objects = map.Where(kv => kv.Key is Component).ToList();
        foreach (var (from, to) in objects) CopyFields((Component)from, (Component)to, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer, KeepAcrossLoads = false };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Enabled = c.Enabled;
            map[c] = cc;
            dst.AttachComponent(cc);
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var cc = CopyTree(child.SceneObject, map);
            cc.Transform.SetParent(dst.Transform, keepWorldPose: false);
        }
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in AuthoredFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    /// <summary>
    /// Copies one authored value for a spawned copy: references into the copied tree are redirected,
    /// lists, arrays and the project's own plain data (curves, waypoint lists, settings records)
    /// are copied so copies never share them, and shared assets and outside types stay shared.
    /// </summary>
    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Component or Transform: return map.TryGetValue(v, out var m) ? m : v;
            case ICloneOnSpawn c: return c.CloneForSpawn(x => x != null && map.TryGetValue(x, out var mx) ? mx : x);
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        if (Shared.TryGetValue(v, out _)) return v;
        if (!type.IsValueType && map.TryGetValue(v, out var done)) return done;

        if (v is Array a)
        {
            var copy = (Array)a.Clone();
            map[v] = copy;
            if (!IsPlainValue(type.GetElementType()!))
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[v] = copy;
            var plain = IsPlainValue(type.GetGenericArguments()[0]);
            foreach (var item in list) copy.Add(plain ? item : CopyValue(item, map));
            return copy;
        }
        if (!IsProjectData(type)) return v;

        // The project's own plain data: a member-wise copy whose fields are copied in turn.
        var clone = MemberwiseCloneMethod.Invoke(v, null)!;
        if (!type.IsValueType) map[v] = clone;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.IsInitOnly && type.IsValueType) continue;
            var fv = f.GetValue(clone);
            if (fv == null || fv is string || fv.GetType().IsPrimitive || fv.GetType().IsEnum) continue;
            f.SetValue(clone, CopyValue(fv, map));
        }
        return clone;
    }

    private static bool IsPlainValue(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
        (t.IsValueType && (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false));

    private static bool IsProjectData(Type t) =>
        !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject) && !typeof(Delegate).IsAssignableFrom(t) &&
        (t.Assembly.GetName().Name ?? "").StartsWith("Exclusion", StringComparison.Ordinal);

    /// <summary>The authored fields of a component class: public instance fields and [Authored] ones, up to Component.</summary>
    public static FieldInfo[] AuthoredFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    var authored = f.GetCustomAttribute<AuthoredAttribute>() != null;
                    // Auto-properties marked [Authored] store their value in a compiler-generated backing field.
                    if (!authored && f.Name.EndsWith(">k__BackingField"))
                    {
                        var propName = f.Name[1..f.Name.IndexOf('>')];
                        authored = t.GetProperty(propName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                            ?.GetCustomAttribute<AuthoredAttribute>() != null;
                    }
                    if (f.IsPublic || authored) list.Add(f);
                }
            }
            var arr = list.ToArray();
            FieldCache[type] = arr;
            return arr;
        }
    }
}
