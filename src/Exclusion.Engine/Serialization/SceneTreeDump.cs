using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Exclusion.Engine;

/// <summary>
/// A loaded scene's object trees as canonical text: every object's path, tag, layer, active flag
/// and local pose, and every component's class, enabled flag and authored field values, one per
/// line in tree order. Two files that build the same objects dump the same text, however they are
/// written (inline or through prefabs and overrides), so a diff of two dumps shows what a rewrite
/// of a scene file changed.
/// </summary>
public static class SceneTreeDump
{
    // Deep enough for settings records inside lists inside components; a guard, not a limit scenes reach.
    private const int MaxDepth = 8;
    // Long numeric arrays (sample data, baked curves) print as a count and a checksum.
    private const int LongArray = 64;

    public static string Write(IEnumerable<SceneObject> roots)
    {
        var sb = new StringBuilder();
        foreach (var root in roots) WriteObject(sb, root);
        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, SceneObject obj)
    {
        var t = obj.Transform;
        sb.Append(obj.Path)
          .Append(" tag=").Append(obj.Tag)
          .Append(" layer=").Append(obj.Layer)
          .Append(" active=").Append(obj.ActiveSelf ? "1" : "0");
        if (obj.KeepAcrossLoads) sb.Append(" keep=1");
        sb.Append(" pos=").Append(Vec(t.LocalPosition))
          .Append(" rot=").Append(Vec(t.LocalEulerAngles))
          .Append(" scale=").Append(Vec(t.LocalScale))
          .Append('\n');
        foreach (var c in obj.Components)
        {
            sb.Append("  + ").Append(c.GetType().FullName).Append(c.Enabled ? "" : " disabled").Append('\n');
            foreach (var f in AuthoredMembers.For(c.GetType()).Ordered)
            {
                sb.Append("    ").Append(FieldName(f)).Append(" = ");
                Value(sb, f.GetValue(c), 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
                sb.Append('\n');
            }
        }
        foreach (var child in t.Children) WriteObject(sb, child.SceneObject);
    }

    private static string FieldName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField") ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    private static void Value(StringBuilder sb, object? v, int depth, HashSet<object> seen)
    {
        switch (v)
        {
            case null: sb.Append('~'); return;
            case string s: sb.Append('"').Append(s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n")).Append('"'); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case float f: sb.Append(Num(f)); return;
            case double d: sb.Append(Num(d)); return;
            case Vector2 v2: sb.Append('[').Append(Num(v2.X)).Append(", ").Append(Num(v2.Y)).Append(']'); return;
            case Vector3 v3: sb.Append(Vec(v3)); return;
            case Vector4 v4: sb.Append('[').Append(Num(v4.X)).Append(", ").Append(Num(v4.Y)).Append(", ").Append(Num(v4.Z)).Append(", ").Append(Num(v4.W)).Append(']'); return;
            case Quaternion q: sb.Append("q[").Append(Num(q.X)).Append(", ").Append(Num(q.Y)).Append(", ").Append(Num(q.Z)).Append(", ").Append(Num(q.W)).Append(']'); return;
            case SceneObject o: sb.Append("obj ").Append(o.Path); return;
            case Transform tr: sb.Append("transform ").Append(tr.SceneObject.Path); return;
            case Component c: sb.Append(c.GetType().Name).Append(" of ").Append(c.SceneObject?.Path ?? "(detached)"); return;
            case Delegate: sb.Append("(code)"); return;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || v is decimal)
        {
            sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture));
            return;
        }
        if (depth >= MaxDepth) { sb.Append("(deeper than ").Append(MaxDepth).Append(')'); return; }
        if (!type.IsValueType && !seen.Add(v)) { sb.Append("(already shown)"); return; }
        try
        {
            switch (v)
            {
                case IDictionary dict:
                    var keys = new List<(string text, object? value)>();
                    foreach (DictionaryEntry e in dict) keys.Add((Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "", e.Value));
                    keys.Sort((a, b) => string.CompareOrdinal(a.text, b.text));
                    sb.Append('{');
                    for (int i = 0; i < keys.Count; i++)
                    {
                        if (i > 0) sb.Append(", ");
                        sb.Append(keys[i].text).Append(": ");
                        Value(sb, keys[i].value, depth + 1, seen);
                    }
                    sb.Append('}');
                    return;
                case Array { Length: > LongArray } big when big.GetType().GetElementType()!.IsPrimitive:
                    var hash = new HashCode();
                    foreach (var item in big) hash.Add(item);
                    sb.Append(type.GetElementType()!.Name).Append('[').Append(big.Length).Append("] #").Append(hash.ToHashCode().ToString("x8", CultureInfo.InvariantCulture));
                    return;
                case IEnumerable list:
                    sb.Append('[');
                    var first = true;
                    foreach (var item in list)
                    {
                        if (!first) sb.Append(", ");
                        first = false;
                        Value(sb, item, depth + 1, seen);
                    }
                    sb.Append(']');
                    return;
            }
            // The project's plain data (materials, curves, settings records, event calls): its public
            // and authored fields. An asset with none (a clip, a sound) shows as its class and name.
            // Small structs (colours, rects, masks) keep their values in private or backing fields.
            var fields = type.IsValueType
                ? type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                : ObjectCloner.AuthoredFields(type);
            sb.Append(type.Name).Append('{');
            if (fields.Length == 0)
            {
                const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;
                var name = (type.GetProperty("Name", Public) ?? type.GetProperty("name", Public))?.GetValue(v)
                           ?? type.GetField("name", Public)?.GetValue(v);
                if (name != null) Value(sb, name, depth + 1, seen);
            }
            for (int i = 0; i < fields.Length; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(FieldName(fields[i])).Append(": ");
                Value(sb, fields[i].GetValue(v), depth + 1, seen);
            }
            sb.Append('}');
        }
        finally
        {
            if (!type.IsValueType) seen.Remove(v);
        }
    }

    private static string Vec(Vector3 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";

    // Four decimals: the authored precision of poses and values, and far above float noise.
    private static string Num(double d)
    {
        var r = Math.Round(d, 4);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }
}
