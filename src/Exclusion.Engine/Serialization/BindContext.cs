using YamlDotNet.RepresentationModel;

namespace Exclusion.Engine;

/// <summary>
/// The state of reading one scene or prefab file: where errors point, the trees built so far (for
/// absolute paths and tags), and the reference resolutions that wait until the whole file is built,
/// so a component may name an object that appears further down.
/// </summary>
public sealed class BindContext
{
    private readonly List<Action> _deferred = new();

    internal BindContext(string file, AssetRegistry assets, SceneFormat format, World? world)
    {
        File = file;
        Assets = assets;
        Format = format;
        World = world;
    }

    /// <summary>The file as messages name it ("content/scenes/Level1.yaml").</summary>
    public string File { get; }
    public AssetRegistry Assets { get; }
    public SceneFormat Format { get; }
    /// <summary>The world the file is loaded into; objects it keeps across loads can be referenced.</summary>
    public World? World { get; }
    /// <summary>The object whose values are being bound: relative references start from it.</summary>
    public SceneObject? CurrentOwner { get; set; }

    /// <summary>The root objects of the file, in file order.</summary>
    public List<SceneObject> Roots { get; } = new();

    internal int DeferredCount => _deferred.Count;

    public SceneFileException Error(YamlNode? node, string path, string reason) => YamlFiles.Error(File, node, path, reason);

    /// <summary>Binds a value of <paramref name="type"/>; <paramref name="assign"/> runs at once or, for references, once the file is built.</summary>
    public void Bind(YamlNode node, Type type, string path, Action<object?> assign) => ValueBinder.Bind(this, node, type, path, assign);

    /// <summary>Runs after every object of the file exists (reference resolution).</summary>
    public void Defer(Action resolve) => _deferred.Add(resolve);

    internal void RunDeferred()
    {
        // Index loop: a resolution may queue more (a struct written back after its references).
        for (int i = 0; i < _deferred.Count; i++) _deferred[i]();
        _deferred.Clear();
    }

    /// <summary>
    /// The object a reference names, seen from <paramref name="from"/>: "./Child/Grandchild", "../Sibling",
    /// "." (itself), "/Root/Child" (from the file's roots, then objects kept across loads), "#Tag"
    /// (the first object with that tag, in file order, then kept objects).
    /// </summary>
    public SceneObject ResolveObject(YamlNode node, string path, string reference, SceneObject from)
    {
        var found = TryResolveObject(reference, from, out var why);
        return found ?? throw Error(node, path, why);
    }

    private SceneObject? TryResolveObject(string reference, SceneObject from, out string why)
    {
        why = "";
        if (reference.StartsWith('#'))
        {
            var tag = reference[1..];
            var hit = FirstInTrees(Roots, o => o.Tag == tag) ?? FirstInTrees(KeptRoots(), o => o.Tag == tag);
            if (hit == null) why = $"no object with tag '{tag}'";
            return hit;
        }
        if (reference.StartsWith('/'))
        {
            var parts = reference.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) { why = "'/' names no object; write /RootName/..."; return null; }
            foreach (var candidates in new[] { Roots, KeptRoots() })
                foreach (var root in candidates)
                {
                    if (root.Name != parts[0]) continue;
                    var t = root.Transform.Find(string.Join('/', parts.Skip(1)));
                    if (t != null) return t.SceneObject;
                }
            why = $"no object at '{reference}'";
            return null;
        }
        if (reference == "." || reference == ".." || reference.StartsWith("./") || reference.StartsWith("../"))
        {
            var hit = WalkRelative(from, reference);
            if (hit == null) why = $"no object at '{reference}' from '{from.Path}'";
            return hit;
        }
        why = $"'{reference}' is not an object reference; write ./Child, ../Sibling, /Root/Path or #Tag";
        return null;
    }

    private IEnumerable<SceneObject> KeptRoots()
    {
        if (World == null) yield break;
        foreach (var r in World.Roots) if (r.KeepAcrossLoads && !r.IsDestroyed) yield return r;
    }

    private static SceneObject? FirstInTrees(IEnumerable<SceneObject> roots, Func<SceneObject, bool> match)
    {
        foreach (var r in roots)
        {
            var hit = FirstInTree(r, match);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? FirstInTree(SceneObject o, Func<SceneObject, bool> match)
    {
        if (match(o)) return o;
        foreach (var c in o.Transform.Children)
        {
            var hit = FirstInTree(c.SceneObject, match);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Walks "./a", "../b" from an object; above a root are the file's other roots.</summary>
    private SceneObject? WalkRelative(SceneObject from, string reference)
    {
        Transform? current = from.Transform;
        foreach (var part in reference.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                if (current == null) return null; // above the file's roots
                current = current.Parent;
                continue;
            }
            if (current == null)
            {
                current = Roots.FirstOrDefault(r => r.Name == part)?.Transform;
                if (current == null) return null;
                continue;
            }
            Transform? next = null;
            foreach (var c in current.Children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current?.SceneObject;
    }
}
