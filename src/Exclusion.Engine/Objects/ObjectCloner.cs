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

    public static SceneObject Clone(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        object? Remap(object? v) => v != null && map.TryGetValue(v, out var m) ? m : v;
        foreach (var (from, to) in map)
            if (from is Component fc) CopyFields(fc, (Component)to, Remap);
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

    private static void CopyFields(Component from, Component to, Func<object?, object?> remap)
    {
        foreach (var f in AuthoredFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), remap));
    }

    private static object? CopyValue(object? v, Func<object?, object?> remap)
    {
        switch (v)
        {
            case null: return null;
            case SceneObject or Component or Transform: return remap(v);
            case ICloneOnSpawn c: return c.CloneForSpawn(remap);
            case string: return v;
            case Array a when IsReferenceElement(a.GetType().GetElementType()!):
            {
                var copy = (Array)a.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), remap), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && IsReferenceElement(v.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, remap));
                return copy;
            }
            default: return v;
        }
    }

    private static bool IsReferenceElement(Type t) =>
        typeof(SceneObject) == t || typeof(Transform) == t || typeof(Component).IsAssignableFrom(t) || typeof(ICloneOnSpawn).IsAssignableFrom(t);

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
