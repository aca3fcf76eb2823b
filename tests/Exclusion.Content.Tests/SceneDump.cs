using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Exclusion.Engine;

namespace Exclusion.Content.Tests;

/// <summary>
/// A scene's built object trees written out as canonical text: every object's path, name, tag,
/// layer, active flag and local pose, and every component's type, enabled flag and authored
/// field values. Two files that build the same objects give the same text, however they are
/// written (inline or through prefabs and overrides), so a refactor of a level can be checked by
/// comparing the dumps taken before and after it.
/// </summary>
public static class SceneDump
{
    private const int MaxDepth = 8;

    /// <summary>The dump of a scene, read through the real reader from a content folder with the standard modules installed.</summary>
    public static string OfScene(string contentDir, string scene)
    {
        var log = new Log();
        var runtime = NewRuntime(contentDir, log);
        try
        {
            // The modules register their asset kinds and object keys when a scene starts.
            if (!runtime.Start("LoadIntro")) throw new InvalidOperationException(string.Join("\n", log.Lines));
            // Loaded assets name their files: the same content in another folder dumps the same.
            return Of(runtime.SceneManager!.Reader.ReadScene(scene).Roots).Replace(Path.GetFullPath(contentDir), "<content>");
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>The dump of a scene given as text (a fixture), read over a content folder.</summary>
    public static string OfSceneText(string contentDir, string yaml)
    {
        var log = new Log();
        var runtime = NewRuntime(contentDir, log);
        try
        {
            if (!runtime.Start("LoadIntro")) throw new InvalidOperationException(string.Join("\n", log.Lines));
            return Of(runtime.SceneManager!.Reader.ReadSceneText(yaml).Roots);
        }
        finally { runtime.Shutdown(); }
    }

    public static string Of(IReadOnlyList<SceneObject> roots)
    {
        var sb = new StringBuilder();
        foreach (var root in roots) Object(sb, root.Transform);
        return sb.ToString();
    }

    private static Exclusion.Hosting.GameRuntime NewRuntime(string contentDir, Log log)
    {
        Exclusion.Game.Flow.FadeInOut.ResetClassWide();
        var options = new Exclusion.Hosting.LaunchOptions { Headless = true, ContentDir = contentDir };
        return new Exclusion.Hosting.GameRuntime(options, new MemoryPrefs(), log,
            rt => new Exclusion.Hosting.ContentSceneLoader(rt, contentDir), Exclusion.Hosting.StandardModules.Create());
    }

    private static void Object(StringBuilder sb, Transform t)
    {
        var o = t.SceneObject;
        sb.Append(PathOf(t)).Append(" name=").Append(o.Name).Append(" tag=").Append(o.Tag)
          .Append(" layer=").Append(o.Layer).Append(" active=").Append(o.ActiveSelf ? "1" : "0")
          .Append(" keep=").Append(o.KeepAcrossLoads ? "1" : "0").Append('\n');
        sb.Append("  pos=").Append(Value(t.LocalPosition, 0, new()))
          .Append(" rot=").Append(Value(t.LocalRotation, 0, new()))
          .Append(" scale=").Append(Value(t.LocalScale, 0, new())).Append('\n');
        foreach (var c in o.Components)
        {
            sb.Append("  + ").Append(c.GetType().FullName).Append(" enabled=").Append(c.Enabled ? "1" : "0").Append('\n');
            foreach (var f in AuthoredMembers.For(c.GetType()).Ordered)
                sb.Append("      ").Append(FieldName(f)).Append(" = ").Append(Value(f.GetValue(c), 0, new(ReferenceEqualityComparer.Instance))).Append('\n');
        }
        foreach (var child in t.Children) Object(sb, child);
    }

    /// <summary>
    /// Object paths carry each step's index among its siblings, so two children of one name and
    /// a moved child are told apart.
    /// </summary>
    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null; x = x.Parent)
        {
            var index = x.Parent == null ? -1 : IndexIn(x.Parent, x);
            parts.Add(index < 0 ? x.SceneObject.Name : $"{x.SceneObject.Name}[{index}]");
        }
        parts.Reverse();
        return "/" + string.Join("/", parts);
    }

    private static int IndexIn(Transform parent, Transform child)
    {
        for (int i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i) == child) return i;
        return -1;
    }

    private static string FieldName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField") ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    private static string Value(object? v, int depth, HashSet<object> seen)
    {
        switch (v)
        {
            case null: return "~";
            case string s: return "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";
            case float f: return Number(f);
            case double d: return Number(d);
            case bool b: return b ? "true" : "false";
            case Vector2 v2: return $"[{Number(v2.X)}, {Number(v2.Y)}]";
            case Vector3 v3: return $"[{Number(v3.X)}, {Number(v3.Y)}, {Number(v3.Z)}]";
            case Vector4 v4: return $"[{Number(v4.X)}, {Number(v4.Y)}, {Number(v4.Z)}, {Number(v4.W)}]";
            case Quaternion q: return Rotation(q);
            case SceneObject o: return "obj:" + PathOf(o.Transform);
            case Transform t: return "transform:" + PathOf(t);
            case Component c: return $"component:{c.GetType().Name}@{PathOf(c.SceneObject.Transform)}";
            case SceneEventCall call:
                return $"call({Value(call.Target, depth + 1, seen)} {call.Component}.{call.Call}{(call.HasArg ? "(" + Value(call.Arg, depth + 1, seen) + ")" : "")})";
            case Delegate: return "delegate";
            case Type type: return "type:" + type.FullName;
        }
        var vt = v.GetType();
        if (vt.IsPrimitive || vt.IsEnum || v is decimal) return Convert.ToString(v, CultureInfo.InvariantCulture)!;
        if (depth >= MaxDepth) return $"<{vt.Name}: too deep>";
        if (!vt.IsValueType && !seen.Add(v)) return $"<{vt.Name}: seen>";
        try
        {
            if (v is IDictionary dict)
            {
                var items = new List<string>();
                foreach (DictionaryEntry e in dict) items.Add($"{Value(e.Key, depth + 1, seen)}: {Value(e.Value, depth + 1, seen)}");
                items.Sort(StringComparer.Ordinal);
                return "{" + string.Join(", ", items) + "}";
            }
            if (v is IEnumerable list)
            {
                var items = new List<string>();
                foreach (var item in list) items.Add(Value(item, depth + 1, seen));
                var joined = string.Join(", ", items);
                // Long data (samples, vertices) by its length and a hash, so a dump stays readable.
                if (items.Count <= 64) return "[" + joined + "]";
                var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(joined)))[..16];
                return $"[{items.Count} items #{hash}]";
            }
            // The project's own data (materials, curves, settings, events) by its fields; anything
            // else (a loaded asset, a library type) by what it calls itself.
            if (vt.Namespace?.StartsWith("Exclusion", StringComparison.Ordinal) == true || vt.IsValueType)
            {
                var fields = vt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.FieldType.Name.StartsWith("Listeners", StringComparison.Ordinal))
                    .OrderBy(f => f.Name, StringComparer.Ordinal);
                return vt.Name + "{" + string.Join(", ", fields.Select(f => $"{FieldName(f)}: {Value(f.GetValue(v), depth + 1, seen)}")) + "}";
            }
            return $"<{vt.FullName}: {v}>";
        }
        finally { if (!vt.IsValueType) seen.Remove(v); }
    }

    private static string Rotation(Quaternion q)
    {
        // q and -q are the same turn: write the one with a non-negative w.
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        return $"q[{Number(q.X)}, {Number(q.Y)}, {Number(q.Z)}, {Number(q.W)}]";
    }

    private static string Number(double d)
    {
        var r = Math.Round(d, 4);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }
}
