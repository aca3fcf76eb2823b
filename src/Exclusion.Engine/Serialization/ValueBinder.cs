/*
 * Converts a YAML node into the value a field's declared type calls for and hands it to a setter
 * callback. Bind is the hub: it tries registered converters, then scalars and vectors, events,
 * asset names, object references, collections and plain data, and the collection and data binders
 * call it again for their elements. Object references and event targets cannot be resolved while
 * the tree is still being built, so they are queued with ctx.Defer and finish when the deferred
 * actions run. Containers are therefore assigned first and filled afterwards, through setters that
 * may run late.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Engine;

/// <summary>
/// Turns YAML values into field values by the field's declared type. The file never chooses a
/// type: what may be built is decided by the project's own field declarations.
/// </summary>
internal static class ValueBinder
{
    /// <summary>
    /// Keeps number parsing independent of the machine's language settings: 1.5 reads the same
    /// where the decimal sign is a comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The value goes through assign instead of a return value because it may not exist yet: for a
    /// reference assign runs later, from the deferred queue, and for a plain struct it runs twice,
    /// once empty and once filled. The order of the tests matters; an interface field, for example,
    /// is tried as an asset name before it is taken as a scene reference.
    /// </summary>
    public static void Bind(BindContext ctx, YamlNode node, Type type, string path, Action<object?> assign)
    {

        // Converters see the declared type, before Nullable is unwrapped, so one registered for T
        // is not asked about a field of type T?.
        var custom = ctx.Format.ConverterFor(type);
        if (custom != null) { assign(custom.Convert(node, type, path, ctx)); return; }

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (YamlFiles.IsNull(node)) { assign(null); return; }
            type = underlying;
        }

        // A YAML null gives an empty string here, not a null one.
        if (type == typeof(string)) { assign(YamlFiles.IsNull(node) ? "" : Scalar(ctx, node, path, "a text")); return; }
        if (type == typeof(bool)) { assign(ParseBool(ctx, node, path)); return; }
        if (type == typeof(int)) { assign(ParseInt(ctx, node, path)); return; }
        if (type == typeof(long)) { assign(ParseLong(ctx, node, path)); return; }
        if (type == typeof(float)) { assign((float)ParseDouble(ctx, node, path)); return; }
        if (type == typeof(double)) { assign(ParseDouble(ctx, node, path)); return; }
        if (type.IsEnum) { assign(ParseEnum(ctx, node, type, path)); return; }
        if (type == typeof(Vector2)) { var f = Floats(ctx, node, path, 2, 2, "[x, y]"); assign(new Vector2(f[0], f[1])); return; }
        if (type == typeof(Vector3)) { var f = Floats(ctx, node, path, 3, 3, "[x, y, z]"); assign(new Vector3(f[0], f[1], f[2])); return; }
        if (type == typeof(Vector4)) { var f = Floats(ctx, node, path, 4, 4, "[x, y, z, w]"); assign(new Vector4(f[0], f[1], f[2], f[3])); return; }
        // Authored as three Euler angles, so a list of four quaternion components is refused.
        if (type == typeof(Quaternion)) { var f = Floats(ctx, node, path, 3, 3, "Euler degrees [x, y, z]"); assign(EulerMath.FromEuler(new Vector3(f[0], f[1], f[2]))); return; }
        if (type == typeof(Color)) { assign(ParseColor(ctx, node, path)); return; }
        if (type == typeof(Rect)) { var f = Floats(ctx, node, path, 4, 4, "[x, y, width, height]"); assign(new Rect(f[0], f[1], f[2], f[3])); return; }

        if (typeof(SceneEventBase).IsAssignableFrom(type)) { BindEvent(ctx, node, type, path, assign); return; }

        // An asset named kind:name, for any field its asset class fits (a prefab fits a SceneObject field).
        if (node is YamlScalarNode sc && sc.Value is { } text && ctx.Assets.IsAssetReference(text, out var kind, out var name))
        {
            assign(LoadAsset(ctx, node, type, path, kind, name));
            return;
        }

        // Has to come after the asset test, because a field for an object or component may hold
        // either a prefab name or a path in the scene.
        if (IsReferenceType(type)) { BindReference(ctx, node, type, path, assign); return; }

        if (type.IsArray && type.GetArrayRank() == 1) { BindArray(ctx, node, type.GetElementType()!, path, assign); return; }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) { BindList(ctx, node, type, path, assign); return; }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            BindDictionary(ctx, node, type, path, assign);
            return;
        }
        if (IsPlainData(type)) { BindPlain(ctx, node, type, path, assign); return; }

        // Only the error text is decided here: if some asset kind could fill the field, the
        // message lists those kinds with the form to write.
        var kindsFor = ctx.Assets.Kinds.Where(k => ctx.Assets.AssetType(k) is { } t && type.IsAssignableFrom(t)).ToList();
        if (kindsFor.Count > 0)
            throw ctx.Error(node, path, $"expected an asset reference ({string.Join(", ", kindsFor.Select(k => k + ":Name"))}), found {YamlFiles.Describe(node)}");
        throw ctx.Error(node, path, $"values of type {type.Name} cannot be written in scene files");
    }

    // ---- scalars -------------------------------------------------------------------------
    private static string Scalar(BindContext ctx, YamlNode node, string path, string expected)
    {
        // A YAML null passes as its raw text, so callers that treat null specially must test for
        // it first.
        if (node is YamlScalarNode s) return s.Value ?? "";
        throw ctx.Error(node, path, $"expected {expected}, found {YamlFiles.Describe(node)}");
    }

    private static bool ParseBool(BindContext ctx, YamlNode node, string path)
    {
        // Case does not matter and quoting is not checked, so True and "true" both pass; yes and 1
        // do not.
        var s = Scalar(ctx, node, path, "true or false");
        if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
        throw ctx.Error(node, path, $"expected true or false, found {YamlFiles.Describe(node)}");
    }

    private static int ParseInt(BindContext ctx, YamlNode node, string path)
    {
        var s = Scalar(ctx, node, path, "a whole number");
        // A sign and surrounding spaces are allowed, a decimal point or group separator is not.
        // Overflow counts as a failed parse: 2147483648 is an error here but fits ParseLong.
        if (int.TryParse(s, NumberStyles.Integer, Inv, out var v)) return v;
        throw ctx.Error(node, path, $"expected a whole number, found {YamlFiles.Describe(node)}");
    }

    private static long ParseLong(BindContext ctx, YamlNode node, string path)
    {
        var s = Scalar(ctx, node, path, "a whole number");
        if (long.TryParse(s, NumberStyles.Integer, Inv, out var v)) return v;
        throw ctx.Error(node, path, $"expected a whole number, found {YamlFiles.Describe(node)}");
    }

    private static double ParseDouble(BindContext ctx, YamlNode node, string path)
    {
        var s = Scalar(ctx, node, path, "a number");
        // Exponents are accepted, so 1e3 is 1000. The finite test is needed because TryParse also
        // accepts NaN and infinity.
        if (double.TryParse(s, NumberStyles.Float, Inv, out var v) && double.IsFinite(v)) return v;
        throw ctx.Error(node, path, $"expected a number, found {YamlFiles.Describe(node)}");
    }

    private static object ParseEnum(BindContext ctx, YamlNode node, Type type, string path)
    {
        var s = Scalar(ctx, node, path, $"a {type.Name} name");
        var names = Enum.GetNames(type);
        var isFlags = type.IsDefined(typeof(FlagsAttribute), false);
        var parts = isFlags ? s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : new[] { s };
        // Names must match exactly, case included, and numeric values are refused even though
        // Enum.Parse would take them. For a flags enum "A,,B" becomes the parts A and B and is
        // parsed as "A, B"; text with nothing but commas leaves no parts and fails.
        if (parts.Length > 0 && parts.All(p => names.Contains(p, StringComparer.Ordinal)))
            return Enum.Parse(type, string.Join(", ", parts));
        throw ctx.Error(node, path, $"{YamlFiles.Describe(node)} is not a {type.Name} (one of {string.Join(", ", names)})");
    }

    private static float[] Floats(BindContext ctx, YamlNode node, string path, int min, int max, string shape)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw ctx.Error(node, path, $"expected {shape}, found {DescribeCount(node)}");
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++) result[i] = (float)ParseDouble(ctx, seq.Children[i], $"{path}[{i}]");
        return result;
    }

    private static string DescribeCount(YamlNode node) =>
        node is YamlSequenceNode s ? $"a list of {s.Children.Count}" : YamlFiles.Describe(node);

    private static Color ParseColor(BindContext ctx, YamlNode node, string path)
    {
        // The length counts the # sign: 7 for RGB, 9 with alpha. Text that does not fit falls
        // through to Floats, which rejects a scalar with the general colour message.
        if (node is YamlScalarNode s && s.Value is { Length: 7 or 9 } hex && hex[0] == '#'
            && uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, Inv, out var v))
        {
            // Six digits get full alpha appended so both forms share one layout, RRGGBBAA.
            // "#FF8000" becomes 0xFF8000FF, which gives red 1, green 128/255 (about 0.5), blue 0
            // and alpha 1.
            if (hex.Length == 7) v = (v << 8) | 0xFF;
            return new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        var f = Floats(ctx, node, path, 3, 4, "a colour [r, g, b] or [r, g, b, a] (or \"#RRGGBB\")");
        // List values are used as written, not divided by 255, and a missing fourth value means
        // alpha 1.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    // ---- assets and references -------------------------------------------------------------
    private static object? LoadAsset(BindContext ctx, YamlNode node, Type type, string path, string kind, string name)
    {
        object asset;
        try { asset = ctx.Assets.Load(kind, name); }
        catch (AssetException e) { throw ctx.Error(node, path, e.Message); }
        // A direct fit wins, so a SceneObject field receives the prefab's template object itself,
        // not a copy made here.
        if (type.IsInstanceOfType(asset)) return asset;
        // A prefab stands for its root: a Transform or component field takes the root's.
        if (asset is SceneObject template)
        {
            if (type == typeof(Transform)) return template.Transform;
            if (IsComponentLike(type) && template.GetComponent(type) is { } c) return c;
            if (IsComponentLike(type)) throw ctx.Error(node, path, $"prefab '{name}' has no {type.Name} on its root");
        }
        throw ctx.Error(node, path, $"{kind}:{name} is a {asset.GetType().Name}, but the field takes a {type.Name}");
    }

    private static bool IsComponentLike(Type t) => typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// Interfaces count as references because components can implement them. Enumerable ones are
    /// left out, so a field typed IList&lt;T&gt; is not mistaken for a reference to an object in
    /// the scene.
    /// </summary>
    private static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
        || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t));

    private static void BindReference(BindContext ctx, YamlNode node, Type type, string path, Action<object?> assign)
    {
        if (YamlFiles.IsNull(node)) { assign(null); return; }
        var reference = Scalar(ctx, node, path, "an object reference");
        // Captured now, because CurrentOwner will point at some other object by the time the
        // deferred lambda runs. The target may not have been built yet, which is why the lookup
        // waits.
        var from = ctx.CurrentOwner ?? throw ctx.Error(node, path, "references need an object to start from");
        ctx.Defer(() => assign(ResolveReference(ctx, node, type, path, reference, from)));
    }

    internal static object ResolveReference(BindContext ctx, YamlNode node, Type type, string path, string reference, SceneObject from)
    {
        // "PATH:Class" picks one component class among several that fit the field (an object with
        // three behaviours and a field typed by their base class).
        string? className = null;
        var colon = reference.LastIndexOf(':');
        // "Door:Lock" has its colon at 4 and splits into the path "Door" and the class "Lock". A
        // colon at either end, as in ":Lock" or "Door:", is not a separator and the text stays
        // whole.
        if (colon > 0 && colon < reference.Length - 1)
        {
            className = reference[(colon + 1)..];
            reference = reference[..colon];
        }
        var obj = ctx.ResolveObject(node, path, reference, from);
        if (className == null)
        {
            // Without a class name the field's type alone decides what is taken from the object
            // found.
            if (type == typeof(SceneObject)) return obj;
            if (type == typeof(Transform)) return obj.Transform;
            return obj.GetComponent(type) ?? throw ctx.Error(node, path, $"'{obj.Path}' has no {type.Name} component");
        }
        if (!IsComponentLike(type))
            throw ctx.Error(node, path, $"':{className}' picks a component, but the field takes a {type.Name}");
        if (!ComponentTypes.TryResolve(className, out var chosen, out var error)) throw ctx.Error(node, path, error!);
        // Checked before the component is fetched, since a class that exists but does not fit the
        // field would otherwise fail only in the setter.
        if (!type.IsAssignableFrom(chosen))
            throw ctx.Error(node, path, $"{className} is not a {type.Name}");
        return obj.GetComponent(chosen!) ?? throw ctx.Error(node, path, $"'{obj.Path}' has no {className} component");
    }

    // ---- events ----------------------------------------------------------------------------
    private static void BindEvent(BindContext ctx, YamlNode node, Type type, string path, Action<object?> assign)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw ctx.Error(node, path, $"values of type {type.Name} cannot be written in scene files");
        var evt = (SceneEventBase)Activator.CreateInstance(type)!;
        // Assigned before the node is examined, so a null leaves an empty event on the field
        // instead of a null one.
        assign(evt);
        if (YamlFiles.IsNull(node)) return;
        if (node is not YamlSequenceNode seq)
            throw ctx.Error(node, path, "expected a list of calls like - { target: /Door, call: Open }");
        var from = ctx.CurrentOwner ?? throw ctx.Error(node, path, "events need an object to start from");
        for (int i = 0; i < seq.Children.Count; i++)
        {
            var itemPath = $"{path}[{i}]";
            if (seq.Children[i] is not YamlMappingNode map)
                throw ctx.Error(seq.Children[i], itemPath, "expected a call like { target: /Door, call: Open }");
            var call = new SceneEventCall();
            YamlNode? targetNode = null, componentNode = null, callNode = null;
            foreach (var (k, v) in map.Children)
            {
                var key = ((YamlScalarNode)k).Value;
                switch (key)
                {
                    case "target": targetNode = v; break;
                    case "call": callNode = v; call.Call = Scalar(ctx, v, itemPath + ".call", "an operation name"); break;
                    case "component": componentNode = v; break;
                    case "arg": call.Arg = ScalarArgument(ctx, v, itemPath + ".arg"); call.HasArg = true; break;
                    default: throw ctx.Error(k, itemPath, $"unknown key '{key}' in a call (known: target, call, component, arg)");
                }
            }
            if (targetNode == null) throw ctx.Error(map, itemPath, "the call has no target");
            // Covers both a missing call: key and one whose text is empty.
            if (callNode == null || call.Call.Length == 0) throw ctx.Error(map, itemPath, "the call has no operation (call:)");
            Type? componentType = null;
            if (componentNode != null)
            {
                var cname = Scalar(ctx, componentNode, itemPath + ".component", "a component class name");
                if (!ComponentTypes.TryResolve(cname, out componentType, out var err)) throw ctx.Error(componentNode, itemPath + ".component", err!);
                call.Component = componentType!.FullName!;
            }
            var targetText = Scalar(ctx, targetNode, itemPath + ".target", "an object reference");
            // Added while binding, so the list keeps the order of the file. The call has no Target
            // until the deferred action below has found the object and checked the operation.
            evt.Calls.Add(call);
            ctx.Defer(() =>
            {
                var target = ctx.ResolveObject(targetNode, itemPath + ".target", targetText, from);
                CheckOperation(ctx, callNode, itemPath + ".call", target, componentType, call);
                call.Target = target;
            });
        }
    }

    /// <summary>An authored argument: true/false, a whole number, a number, else text (quoted values are always text).</summary>
    private static object? ScalarArgument(BindContext ctx, YamlNode node, string path)
    {
        if (node is not YamlScalarNode s) throw ctx.Error(node, path, "expected a single value (a number, true/false or a text)");
        if (YamlFiles.IsNull(s)) return null;
        var v = s.Value ?? "";
        // Only unquoted text is given a type: 5 becomes an int, 1.5 a float, and "5" in quotes
        // stays text. A whole number too large for int, such as 3000000000, falls through to
        // float.
        if (s.Style is ScalarStyle.Plain or ScalarStyle.Any)
        {
            if (v is "true" or "True") return true;
            if (v is "false" or "False") return false;
            if (int.TryParse(v, NumberStyles.Integer, Inv, out var i)) return i;
            if (float.TryParse(v, NumberStyles.Float, Inv, out var f) && float.IsFinite(f)) return f;
        }
        return v;
    }

    /// <summary>Catches a misspelt operation when the scene loads rather than when the event fires.</summary>
    private static void CheckOperation(BindContext ctx, YamlNode node, string path, SceneObject target, Type? componentType, SceneEventCall call)
    {
        // SetActive without a component is accepted with no lookup, so it need not exist as a
        // method on a component.
        if (componentType == null && call.Call == "SetActive") return;
        var any = false;
        foreach (var c in target.Components)
        {
            var t = c.GetType();
            if (componentType != null && !componentType.IsAssignableFrom(t)) continue;
            any = true;
            if (!Operations.IsProjectType(t)) continue;
            // An operation is a public, non-generic instance method with at most one parameter.
            // The type of the authored argument is not compared with the parameter here.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                if (m.Name == call.Call && !m.ContainsGenericParameters && m.GetParameters().Length <= 1) return;
        }
        // any tells the two failures apart: no component of the requested class, or a component
        // without such an operation.
        if (componentType != null && !any)
            throw ctx.Error(node, path, $"'{target.Path}' has no {componentType.Name} component");
        throw ctx.Error(node, path, $"no public operation '{call.Call}' on '{target.Path}'{(componentType != null ? " (" + componentType.Name + ")" : "")}");
    }

    // ---- collections -----------------------------------------------------------------------
    private static YamlSequenceNode? Sequence(BindContext ctx, YamlNode node, string path)
    {
        // Null stands for an absent list; BindArray and BindList turn it into an empty collection.
        if (YamlFiles.IsNull(node)) return null;
        return node as YamlSequenceNode ?? throw ctx.Error(node, path, $"expected a list, found {YamlFiles.Describe(node)}");
    }

    private static void BindArray(BindContext ctx, YamlNode node, Type element, string path, Action<object?> assign)
    {
        var seq = Sequence(ctx, node, path);
        var array = Array.CreateInstance(element, seq?.Children.Count ?? 0);
        assign(array);
        for (int i = 0; i < array.Length; i++)
        {
            // The setter may run after the loop has ended, when the shared variable i already
            // equals the array length. The copy keeps each setter on its own slot.
            var index = i;
            Bind(ctx, seq!.Children[i], element, $"{path}[{i}]", v => array.SetValue(v, index));
        }
    }

    private static void BindList(BindContext ctx, YamlNode node, Type type, string path, Action<object?> assign)
    {
        var element = type.GetGenericArguments()[0];
        var seq = Sequence(ctx, node, path);
        var list = (IList)Activator.CreateInstance(type)!;
        // The list is filled to full length first, so setters can write by index in whatever order
        // they run. Value types need a default instance, because a null cannot be stored in a
        // List<int>.
        var placeholder = element.IsValueType ? Activator.CreateInstance(element) : null;
        for (int i = 0; i < (seq?.Children.Count ?? 0); i++) list.Add(placeholder);
        assign(list);
        for (int i = 0; i < list.Count; i++)
        {
            var index = i;
            Bind(ctx, seq!.Children[i], element, $"{path}[{i}]", v => list[index] = v);
        }
    }

    private static void BindDictionary(BindContext ctx, YamlNode node, Type type, string path, Action<object?> assign)
    {
        var valueType = type.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        assign(dict);
        if (YamlFiles.IsNull(node)) return;
        if (node is not YamlMappingNode map) throw ctx.Error(node, path, $"expected a mapping, found {YamlFiles.Describe(node)}");
        foreach (var (k, v) in map.Children)
        {
            var key = Scalar(ctx, k, path, "a key");
            // An entry appears when its setter runs, so a key holding a reference is missing until
            // the deferred actions are done.
            Bind(ctx, v, valueType, $"{path}.{key}", x => dict[key] = x);
        }
    }

    // ---- plain data ------------------------------------------------------------------------
    /// <summary>The project's own data classes and structs (curves, keyframes, gradients, records).</summary>
    private static bool IsPlainData(Type t) =>
        (t.Assembly.GetName().Name ?? "").StartsWith("Exclusion", StringComparison.Ordinal)
        && !t.IsAbstract && !t.IsInterface && !t.IsGenericTypeDefinition
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject) && t != typeof(Transform)
        && !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    private static void BindPlain(BindContext ctx, YamlNode node, Type type, string path, Action<object?> assign)
    {
        // A struct cannot be null, so it gets its default value; a class field is set to null.
        if (YamlFiles.IsNull(node))
        {
            assign(type.IsValueType ? Activator.CreateInstance(type) : null);
            return;
        }
        var members = AuthoredMembers.For(type);
        // Kept as object so that a struct stays in one box: reflection writes the fields into that
        // box, where an unboxed copy would lose them. nonPublic allows classes with a private
        // parameterless constructor.
        var box = Activator.CreateInstance(type, nonPublic: true)!;
        // A higher count after binding shows that some field inside still waits for a reference. A
        // struct is then written again by a deferred action queued behind those references; a
        // class instance needs no second write, as the field already points to it.
        var before = ctx.DeferredCount;
        assign(box);
        if (node is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                var key = Scalar(ctx, k, path, "a field name");
                var f = members.Find(key) ?? throw ctx.Error(k, path, NoField(type, key, members));
                Bind(ctx, v, f.FieldType, Join(path, key), x => f.SetValue(box, x));
            }
        }
        else if (node is YamlSequenceNode seq)
        {
            // [a, b, c]: the fields in declaration order, a shorthand for small records like keyframes.
            if (seq.Children.Count > members.Ordered.Count)
                throw ctx.Error(node, path, $"{type.Name} has {members.Ordered.Count} fields ({string.Join(", ", members.Ordered.Select(f => f.Name))}), found a list of {seq.Children.Count}");
            // A list shorter than the field count is allowed, and the remaining fields keep the
            // values the new instance started with.
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var f = members.Ordered[i];
                Bind(ctx, seq.Children[i], f.FieldType, $"{path}[{i}]", x => f.SetValue(box, x));
            }
        }
        else throw ctx.Error(node, path, $"expected the fields of {type.Name} as a mapping, found {YamlFiles.Describe(node)}");

        // A struct is copied when assigned: write it again once references inside it are resolved.
        if (type.IsValueType && ctx.DeferredCount > before) ctx.Defer(() => assign(box));
        else if (type.IsValueType) assign(box);
    }

    internal static string NoField(Type type, string key, AuthoredMembers members)
    {
        var near = members.NearMatch(key);
        return $"{ComponentTypes.SceneNameOf(type)} has no field '{key}'" + (near != null ? $" (did you mean '{near}'?)" : "");
    }

    /// <summary>
    /// An empty path adds no leading dot: "" and "tag" give "tag", "objects[3]" and "tag" give
    /// "objects[3].tag".
    /// </summary>
    internal static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;
}
