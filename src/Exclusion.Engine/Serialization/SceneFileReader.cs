using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Engine;

/// <summary>A scene file read and parsed, not yet built.</summary>
public sealed record ParsedScene(string Name, string File, YamlNode? Root)
{
    /// <summary>The file on disk it came from (to tell when it changed).</summary>
    public string SourcePath { get; init; } = "";
    /// <summary>The prefab files the scene names, directly or through other prefabs, parsed alongside it.</summary>
    public IReadOnlyDictionary<string, (YamlNode? root, string display)> Prefabs { get; init; } =
        new Dictionary<string, (YamlNode? root, string display)>();
}

/// <summary>A scene file read into detached object trees, ready to be added to a world.</summary>
public sealed class LoadedScene(string name, string file, IReadOnlyList<SceneObject> roots)
{
    public string Name { get; } = name;
    public string File { get; } = file;
    public IReadOnlyList<SceneObject> Roots { get; } = roots;
}

/// <summary>
/// Reads scene files (<c>objects:</c>, a list of object trees) and prefab files (one object tree)
/// into detached objects whose components have their authored fields set and their references
/// resolved. Any error stops the read with a <see cref="SceneFileException"/> naming file, line and
/// value path; nothing half-built escapes.
/// </summary>
public sealed class SceneFileReader
{
    public const string PrefabKind = "prefab";

    private readonly ContentLibrary _content;
    private readonly AssetRegistry _assets;
    private readonly SceneFormat _format;
    /// <summary>
    /// Goes only into the contexts made for scenes; BuildPrefab passes null instead, even for a
    /// prefab placed inside a scene.
    /// </summary>
    private readonly World? _world;

    /// <summary>
    /// Registers the prefab loader only if the registry has none, so when several readers share a
    /// registry the first one's ReadPrefab, with its cache, serves prefab asset names. That loader
    /// answers null for an unknown prefab instead of throwing.
    /// </summary>
    public SceneFileReader(ContentLibrary content, AssetRegistry assets, SceneFormat format, World? world = null)
    {
        _content = content;
        _assets = assets;
        _format = format;
        _world = world;
        if (!assets.HasKind(PrefabKind))
            assets.RegisterKind<SceneObject>(PrefabKind, name => content.PrefabExists(name) ? ReadPrefab(name) : null);
    }

    // Parsed prefab files, so each instance is built afresh (its own lists and curves) without re-reading the file.
    private readonly Dictionary<string, (YamlNode? root, string display)> _prefabFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Names whose build is still on the call stack. Two instances side by side are fine, because
    /// the name is removed before the second build adds it.
    /// </summary>
    private readonly HashSet<string> _prefabsBuilding = new(StringComparer.Ordinal);

    // ---- entry points ----------------------------------------------------------------------
    public LoadedScene ReadScene(string name) => BuildScene(ParseScene(name));

    /// <summary>
    /// Reads and parses a scene's file without building anything: safe on a worker thread, so a
    /// background load does the slow part while the old scene runs.
    /// </summary>
    public ParsedScene ParseScene(string name)
    {
        var path = _content.PathFor(ContentLibrary.SceneFolder, name, ".yaml")
                   ?? throw new SceneFileException($"scene '{name}'", 0, "", "is not a valid scene name");
        var display = _content.DisplayPath(path);
        if (!File.Exists(path)) throw new SceneFileException(display, 0, "", $"scene '{name}' does not exist");
        var root = YamlFiles.ReadRoot(path, display);
        return new ParsedScene(name, display, root) { SourcePath = path, Prefabs = ParsePrefabsNamedIn(root) };
    }

    /// <summary>Builds the objects of a parsed scene (on the main thread: components and assets are created here).</summary>
    public LoadedScene BuildScene(ParsedScene parsed)
    {
        var build = BeginScene(parsed);
        build.Step(TimeSpan.MaxValue);
        return build.Result!;
    }

    /// <summary>
    /// Starts building a parsed scene a few top-level objects at a time (<see cref="SceneBuild.Step"/>),
    /// so a background load can spread the work over frames. Main thread only, like <see cref="BuildScene(ParsedScene)"/>.
    /// </summary>
    public SceneBuild BeginScene(ParsedScene parsed)
    {
        foreach (var (prefab, file) in parsed.Prefabs) _prefabFiles.TryAdd(prefab, file);
        var ctx = new BindContext(parsed.File, _assets, _format, _world);
        return new SceneBuild(this, ctx, ObjectList(ctx, parsed.Root), parsed.File, parsed.Name);
    }

    /// <summary>A scene's objects being built: a few top-level trees per step, then the references between them.</summary>
    public sealed class SceneBuild
    {
        private readonly SceneFileReader _reader;
        private readonly BindContext _ctx;
        private readonly YamlSequenceNode? _list;
        private readonly string _file, _name;
        private int _next;

        internal SceneBuild(SceneFileReader reader, BindContext ctx, YamlSequenceNode? list, string file, string name)
        {
            _reader = reader; _ctx = ctx; _list = list; _file = file; _name = name;
        }

        /// <summary>The built scene, once <see cref="Step"/> has returned true.</summary>
        public LoadedScene? Result { get; private set; }

        /// <summary>Builds top-level objects until about <paramref name="budget"/> has passed; true when the scene is complete.</summary>
        public bool Step(TimeSpan budget)
        {
            if (Result != null) return true;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            int count = _list?.Children.Count ?? 0;
            while (_next < count)
            {
                _ctx.Roots.Add(_reader.BuildObject(_ctx, _list!.Children[_next], $"objects[{_next}]", null, defaultName: "Object"));
                _next++;
                if (_next < count && System.Diagnostics.Stopwatch.GetElapsedTime(started) >= budget) return false;
            }
            _ctx.RunDeferred();
            Result = new LoadedScene(_name, _file, _ctx.Roots);
            return true;
        }
    }

    /// <summary>
    /// Parses every prefab file a tree names (as an object's <c>prefab:</c> or a <c>prefab:NAME</c>
    /// value), and the prefabs those name. Names that do not resolve are left for the build to report.
    /// </summary>
    private Dictionary<string, (YamlNode? root, string display)> ParsePrefabsNamedIn(YamlNode? root)
    {
        var found = new Dictionary<string, (YamlNode? root, string display)>(StringComparer.Ordinal);
        var pending = new Stack<YamlNode>();
        if (root != null) pending.Push(root);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case YamlMappingNode map:
                    foreach (var (k, v) in map.Children)
                    {
                        if (k is YamlScalarNode { Value: "prefab" } && v is YamlScalarNode { Value: { } named }) Visit(named);
                        pending.Push(v);
                    }
                    break;
                case YamlSequenceNode list:
                    foreach (var item in list.Children) pending.Push(item);
                    break;
                case YamlScalarNode { Value: { } text } when text.StartsWith(PrefabKind + ":", StringComparison.Ordinal):
                    Visit(text[(PrefabKind.Length + 1)..]);
                    break;
            }
        }
        return found;

        void Visit(string prefab)
        {
            if (found.ContainsKey(prefab)) return;
            var path = _content.PathFor(ContentLibrary.PrefabFolder, prefab, ".yaml");
            if (path == null || !File.Exists(path)) return;
            var display = _content.DisplayPath(path);
            YamlNode? parsed;
            try { parsed = YamlFiles.ReadRoot(path, display); }
            catch (SceneFileException) { return; } // the build reads it again and reports where
            found[prefab] = (parsed, display);
            if (parsed != null) pending.Push(parsed);
        }
    }

    public LoadedScene ReadSceneText(string yaml, string file = "scene.yaml", string name = "") =>
        BuildScene(YamlFiles.ParseRoot(yaml, file), file, name);

    /// <summary>A new detached tree built from a prefab file (a template to spawn copies of, or a scene's instance).</summary>
    public SceneObject ReadPrefab(string name)
    {
        // A name is parsed once in the life of this reader, so later edits to the file go unseen.
        // The cached nodes are shared between instances and must not be changed while building.
        if (!_prefabFiles.TryGetValue(name, out var file))
        {
            var path = _content.PathFor(ContentLibrary.PrefabFolder, name, ".yaml")
                       ?? throw new SceneFileException($"prefab '{name}'", 0, "", "is not a valid prefab name");
            var display = _content.DisplayPath(path);
            if (!File.Exists(path)) throw new SceneFileException(display, 0, "", $"prefab '{name}' does not exist");
            file = (YamlFiles.ReadRoot(path, display), display);
            _prefabFiles[name] = file;
        }
        // If A holds B and B holds A, the set contains both when A is asked for again, and Add
        // returns false before the recursion can run on. Without the finally clause, a prefab that
        // failed once would afterwards be reported as containing itself.
        if (!_prefabsBuilding.Add(name)) throw new PrefabCycleException(name);
        try { return BuildPrefab(file.root, file.display, name); }
        finally { _prefabsBuilding.Remove(name); }
    }

    public SceneObject ReadPrefabText(string yaml, string file = "prefab.yaml", string name = "Prefab") =>
        BuildPrefab(YamlFiles.ParseRoot(yaml, file), file, name);

    // ---- files -----------------------------------------------------------------------------
    private LoadedScene BuildScene(YamlNode? root, string file, string name) =>
        BuildScene(new ParsedScene(name, file, root));

    /// <summary>The scene file's 'objects:' list (null when it is empty), or a file:line error for any other shape.</summary>
    private static YamlSequenceNode? ObjectList(BindContext ctx, YamlNode? root)
    {
        if (root == null || YamlFiles.IsNull(root)) throw ctx.Error(root, "", "is empty; a scene file starts with 'objects:'");
        if (root is not YamlMappingNode map) throw ctx.Error(root, "", "expected a mapping with 'objects:'");
        YamlNode? objects = null;
        foreach (var (k, v) in map.Children)
        {
            var key = ((YamlScalarNode)k).Value;
            if (key == "objects") objects = v;
            else throw ctx.Error(k, "", $"unknown key '{key}' at the top of a scene file (known: objects)");
        }
        if (objects == null) throw ctx.Error(root, "", "has no 'objects:' list");
        if (YamlFiles.IsNull(objects)) return null;
        return objects as YamlSequenceNode ?? throw ctx.Error(objects, "objects", "expected a list of objects");
    }

    private SceneObject BuildPrefab(YamlNode? root, string file, string name)
    {
        var ctx = new BindContext(file, _assets, _format, null);
        if (root == null || YamlFiles.IsNull(root)) throw ctx.Error(root, "", "is empty; a prefab file is one object (name:, components:, children:)");
        var obj = BuildObject(ctx, root, "", null, defaultName: LastSegment(name));
        ctx.Roots.Add(obj);
        // The prefab's references are settled before the caller sees it, so renames made by the
        // including file come too late to affect them.
        ctx.RunDeferred();
        return obj;
    }

    /// <summary>
    /// "Doors/Iron" gives "Iron"; without a slash LastIndexOf returns -1, the slice starts at 0 and
    /// the whole name stays.
    /// </summary>
    private static string LastSegment(string name) => name[(name.LastIndexOf('/') + 1)..];

    // ---- objects ---------------------------------------------------------------------------
    private SceneObject BuildObject(BindContext ctx, YamlNode node, string path, SceneObject? parent, string defaultName)
    {
        if (node is not YamlMappingNode map)
            throw ctx.Error(node, path, $"expected an object (name:, components:, children:...), found {YamlFiles.Describe(node)}");

        SceneObject obj;
        var prefabNode = Value(map, "prefab");
        if (prefabNode != null)
        {
            var prefabPath = Join(path, "prefab");
            var prefabName = Scalar(ctx, prefabNode, prefabPath, "a prefab name");
            if (!_content.PrefabExists(prefabName)) throw ctx.Error(prefabNode, prefabPath, $"no prefab named '{prefabName}'");
            // An error inside the prefab file is raised again at this prefab: key, with the inner
            // message as the reason. Nested prefabs thus give a chain of locations from the
            // outermost file inwards.
            try { obj = ReadPrefab(prefabName); }
            catch (SceneFileException e) { throw ctx.Error(prefabNode, prefabPath, e.Message); }
            catch (PrefabCycleException) { throw ctx.Error(prefabNode, prefabPath, $"prefab '{prefabName}' contains itself"); }
        }
        else obj = new SceneObject(defaultName);

        // Parented before its keys are applied, and without keeping the world pose, so the pose
        // from the prefab file or the default counts as relative to the parent.
        if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        ApplyKeys(ctx, obj, map, path, isRoot: parent == null, allowPrefab: true);
        return obj;
    }

    /// <summary>
    /// Applies an object mapping in a fixed order, whatever order the file uses: simple keys in the
    /// loop, then components, children, registered keys and finally overrides. ApplyOverrides calls
    /// this for a child, with isRoot and allowPrefab both false.
    /// </summary>
    private void ApplyKeys(BindContext ctx, SceneObject obj, YamlMappingNode map, string path, bool isRoot, bool allowPrefab)
    {
        YamlNode? components = null, children = null, overrides = null;
        List<(ObjectKeyHandler handler, YamlNode value, string key)>? custom = null;
        foreach (var (k, v) in map.Children)
        {
            var key = ((YamlScalarNode)k).Value ?? "";
            var keyPath = Join(path, key);
            switch (key)
            {
                case "name": obj.Name = Scalar(ctx, v, keyPath, "a name"); break;
                case "tag": obj.Tag = YamlFiles.IsNull(v) ? "Untagged" : Scalar(ctx, v, keyPath, "a tag"); break;
                case "layer": obj.Layer = Layer(ctx, v, keyPath); break;
                case "active": obj.SetActive(Get<bool>(ctx, v, keyPath)); break;
                case "position": obj.Transform.LocalPosition = Get<Vector3>(ctx, v, keyPath); break;
                case "rotation": obj.Transform.LocalRotation = Get<Quaternion>(ctx, v, keyPath); break;
                case "scale": obj.Transform.LocalScale = Get<Vector3>(ctx, v, keyPath); break;
                case "keepAcrossLoads":
                    if (!isRoot) throw ctx.Error(v, keyPath, "only root objects can be kept across scene loads");
                    obj.KeepAcrossLoads = Get<bool>(ctx, v, keyPath);
                    break;
                // When allowPrefab is false, this case and the overrides case do not match, so an
                // override that tries to swap the prefab or nest more overrides ends as an unknown
                // key.
                case "prefab" when allowPrefab: break; // handled by BuildObject
                case "components": components = v; break;
                case "children": children = v; break;
                case "overrides" when allowPrefab: overrides = v; break;
                default:
                    var handler = _format.ObjectKey(key)
                                  ?? throw ctx.Error(k, path, $"unknown key '{key}' (known: {string.Join(", ", _format.ObjectKeys.Where(x => allowPrefab || x is not ("prefab" or "overrides")))})");
                    (custom ??= new()).Add((handler, v, key));
                    break;
            }
        }

        // On a prefab instance these join the components the prefab brought; changing an existing
        // one takes an override.
        if (components != null && !YamlFiles.IsNull(components))
        {
            if (components is not YamlSequenceNode list) throw ctx.Error(components, Join(path, "components"), "expected a list of components");
            for (int i = 0; i < list.Children.Count; i++)
                BuildComponent(ctx, list.Children[i], Join(path, $"components[{i}]"), obj);
        }
        if (children != null && !YamlFiles.IsNull(children))
        {
            if (children is not YamlSequenceNode list) throw ctx.Error(children, Join(path, "children"), "expected a list of child objects");
            for (int i = 0; i < list.Children.Count; i++)
                BuildObject(ctx, list.Children[i], Join(path, $"children[{i}]"), obj, defaultName: "Object");
        }
        if (custom != null)
            foreach (var (handler, value, key) in custom)
            {
                // Set again for each handler, because binding the components of this object's
                // children may have left CurrentOwner on one of them.
                ctx.CurrentOwner = obj;
                handler(value, obj, ctx, Join(path, key));
            }
        // Comes last so that overrides can reach components and children added by this same
        // mapping and replace their values.
        if (overrides != null && !YamlFiles.IsNull(overrides)) ApplyOverrides(ctx, obj, overrides, Join(path, "overrides"));
    }

    private int Layer(BindContext ctx, YamlNode v, string path)
    {
        var text = Scalar(ctx, v, path, "a layer number or name");
        if (int.TryParse(text, out var n))
        {
            // The cast makes one test cover both ends: -1 becomes 4294967295 and is refused, just
            // as 32 is.
            if ((uint)n > 31) throw ctx.Error(v, path, $"layer {n} is outside 0..31");
            return n;
        }
        var layer = _format.Layers.LayerOf(text);
        return layer >= 0 ? layer : throw ctx.Error(v, path, $"no layer named '{text}' (layers: {string.Join(", ", _format.Layers.Names)})");
    }

    // ---- components ------------------------------------------------------------------------
    private static void BuildComponent(BindContext ctx, YamlNode node, string path, SceneObject obj)
    {
        if (node is not YamlMappingNode map)
            throw ctx.Error(node, path, $"expected a component (type: and its fields), found {YamlFiles.Describe(node)}");
        var typeNode = Value(map, "type") ?? throw ctx.Error(map, path, "the component has no 'type:'");
        var typeName = Scalar(ctx, typeNode, Join(path, "type"), "a component class name");
        if (!ComponentTypes.TryResolve(typeName, out var type, out var error)) throw ctx.Error(typeNode, Join(path, "type"), error!);

        Component c;
        try { c = (Component)Activator.CreateInstance(type!)!; }
        catch (System.Reflection.TargetInvocationException e)
        {
            // Activator wraps an exception from the constructor in TargetInvocationException, so
            // the inner message is the one that tells the scene's author what failed.
            throw ctx.Error(typeNode, Join(path, "type"), $"creating a {typeName} failed: {e.InnerException?.Message ?? e.Message}");
        }
        obj.AttachComponent(c);
        BindFields(ctx, map, c, obj, path, componentKeys: true);
    }

    /// <summary>Sets the fields a mapping names on a component (or an override of one).</summary>
    private static void BindFields(BindContext ctx, YamlMappingNode map, Component c, SceneObject owner, string path, bool componentKeys)
    {
        var type = c.GetType();
        var members = AuthoredMembers.For(type);
        foreach (var (k, v) in map.Children)
        {
            var key = ((YamlScalarNode)k).Value ?? "";
            var keyPath = Join(path, key);
            if (componentKeys && key == "type") continue;
            // Switches the component itself, unless its class has an authored member called
            // enabled, which then receives the value instead.
            if (key == "enabled" && members.Find(key) == null) { c.Enabled = Get<bool>(ctx, v, keyPath); continue; }
            var f = members.Find(key) ?? throw ctx.Error(k, path, ValueBinder.NoField(type, key, members));
            // References inside the value start from this object. ValueBinder captures it while
            // binding, since CurrentOwner moves on before they are resolved.
            ctx.CurrentOwner = owner;
            ctx.Bind(v, f.FieldType, keyPath, x => f.SetValue(c, x));
        }
    }

    // ---- prefab overrides --------------------------------------------------------------------
    /// <summary>
    /// <c>overrides: { Body/DamageHandler: { MaxHealth: 100 }, Body/Head: { active: false } }</c>:
    /// a key ending in a component class sets that component's fields; a key naming a child
    /// sets the child's object keys. An empty path segment list ("DamageHandler") means the root.
    /// </summary>
    private void ApplyOverrides(BindContext ctx, SceneObject obj, YamlNode node, string path)
    {
        if (node is not YamlMappingNode map) throw ctx.Error(node, path, "expected a mapping of Child/Path/Component: { field: value }");
        foreach (var (k, v) in map.Children)
        {
            var key = Scalar(ctx, k, path, "a child path");
            var keyPath = Join(path, key);
            if (v is not YamlMappingNode values) throw ctx.Error(v, keyPath, $"expected a mapping of fields, found {YamlFiles.Describe(v)}");

            // "Body/DamageHandler" splits into the object path "Body" and the last segment
            // "DamageHandler". A bare "DamageHandler" has slash at -1, so the object path is empty
            // and the holder is obj itself.
            var slash = key.LastIndexOf('/');
            var objectPart = slash < 0 ? "" : key[..slash];
            var last = key[(slash + 1)..];
            var holder = objectPart.Length == 0 ? obj : obj.Transform.Find(objectPart)?.SceneObject;
            // The component reading is tried first, so it wins over a child that has the same name
            // as the component class.
            if (holder != null && ComponentTypes.TryResolve(last, out var type, out _) && holder.GetComponent(type!) is { } component)
            {
                BindFields(ctx, values, component, holder, keyPath, componentKeys: false);
                continue;
            }
            var child = obj.Transform.Find(key)?.SceneObject;
            if (child != null && key.Length > 0)
            {
                ApplyKeys(ctx, child, values, keyPath, isRoot: false, allowPrefab: false);
                continue;
            }
            // A null holder means the path before the last slash was not found; otherwise only the
            // last segment is wrong.
            throw ctx.Error(k, keyPath, holder == null
                ? $"no child '{objectPart}' under '{obj.Name}'"
                : $"'{last}' is neither a component of '{holder.Name}' nor a child of it");
        }
    }

    // ---- helpers ---------------------------------------------------------------------------
    private static YamlNode? Value(YamlMappingNode map, string key)
    {
        // Null means the key is absent. A key written without a value still returns its node, so
        // callers can tell the two apart.
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    /// <summary>
    /// Refuses a YAML null, unlike the ValueBinder method of the same name: an empty name: key is
    /// an error, not an empty name.
    /// </summary>
    private static string Scalar(BindContext ctx, YamlNode node, string path, string expected) =>
        node is YamlScalarNode s && !YamlFiles.IsNull(s) ? s.Value! : throw ctx.Error(node, path, $"expected {expected}, found {YamlFiles.Describe(node)}");

    /// <summary>
    /// Works only for types that Bind assigns before it returns, such as the bool, Vector3 and
    /// Quaternion used here. An object reference would be deferred and this would return the
    /// default.
    /// </summary>
    private static T Get<T>(BindContext ctx, YamlNode node, string path)
    {
        T result = default!;
        ValueBinder.Bind(ctx, node, typeof(T), path, v => result = (T)v!);
        return result;
    }

    private static string Join(string path, string key) => ValueBinder.Join(path, key);

    /// <summary>
    /// Raised by ReadPrefab, which does not know the YAML node that closed the loop. BuildObject
    /// does, and turns it into a SceneFileException there.
    /// </summary>
    private sealed class PrefabCycleException(string name) : Exception($"prefab '{name}' contains itself");
}
