using System.Reflection;

namespace Exclusion.Engine;

/// <summary>
/// The component classes a scene file may name: concrete components of the project's own
/// assemblies, and nothing else. A class is named by its scene name (<see cref="SceneNameAttribute"/>),
/// its full name, or its simple name when no other project class shares it.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _bySceneName, _byFullName, _bySimpleName;
    private static readonly HashSet<Assembly> Scanned = new();
    private static volatile bool _stale = true;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (IsProjectAssembly(e.LoadedAssembly)) _stale = true;
        };
    }

    private static bool IsProjectAssembly(Assembly a) => (a.GetName().Name ?? "").StartsWith("Exclusion", StringComparison.Ordinal);

    /// <summary>Whether scene files may place this class.</summary>
    public static bool IsPlaceable(Type t) =>
        t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && !t.ContainsGenericParameters
        && Operations.IsProjectType(t) && t.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>The name scene files use for a class: its scene name, else its C# name.</summary>
    public static string SceneNameOf(Type t) => t.GetCustomAttribute<SceneNameAttribute>(false)?.Name ?? t.Name;

    public static bool TryResolve(string name, out Type? type, out string? error)
    {
        EnsureIndex();
        lock (Gate)
        {
            type = null;
            error = null;
            if (_bySceneName!.TryGetValue(name, out var named)) return Pick(name, named, out type, out error);
            if (_byFullName!.TryGetValue(name, out var full)) return Pick(name, full, out type, out error);
            if (_bySimpleName!.TryGetValue(name, out var simple)) return Pick(name, simple, out type, out error);
            error = $"no component class named '{name}'";
            return false;
        }
    }

    private static bool Pick(string name, List<Type> candidates, out Type? type, out string? error)
    {
        if (candidates.Count == 1) { type = candidates[0]; error = null; return true; }
        type = null;
        error = $"component class name '{name}' is ambiguous ({string.Join(", ", candidates.Select(c => c.FullName).Order())}); use the full name";
        return false;
    }

    /// <summary>Every placeable class, for content checks.</summary>
    public static IReadOnlyList<Type> All()
    {
        EnsureIndex();
        lock (Gate) return _byFullName!.Values.SelectMany(l => l).Distinct().OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
    }

    private static void EnsureIndex()
    {
        if (!_stale) return;
        lock (Gate)
        {
            if (!_stale) return;
            _stale = false;
            _bySceneName ??= new(StringComparer.Ordinal);
            _byFullName ??= new(StringComparer.Ordinal);
            _bySimpleName ??= new(StringComparer.Ordinal);
            foreach (var a in ProjectAssemblies())
            {
                if (!Scanned.Add(a)) continue;
                Type[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (!IsPlaceable(t)) continue;
                    Add(_byFullName, t.FullName!, t);
                    Add(_bySimpleName, t.Name, t);
                    var sceneName = t.GetCustomAttribute<SceneNameAttribute>(false)?.Name;
                    if (sceneName != null) Add(_bySceneName, sceneName, t);
                }
            }
        }
    }

    private static void Add(Dictionary<string, List<Type>> index, string key, Type t)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>
    /// The project's assemblies: those already loaded, those shipped beside the executable, and the
    /// project assemblies they reference. An executable does not load an assembly until something
    /// touches it, a scene is often the first thing that does, and the compiler drops references to
    /// assemblies whose types the code never names (a headless host never names a renderer).
    /// </summary>
    private static IEnumerable<Assembly> ProjectAssemblies()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(IsProjectAssembly));
        foreach (var shipped in ShippedBesideExecutable()) pending.Push(shipped);
        while (pending.Count > 0)
        {
            var a = pending.Pop();
            if (a.IsDynamic || !seen.Add(a.GetName().Name!)) continue;
            yield return a;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (!(r.Name ?? "").StartsWith("Exclusion", StringComparison.Ordinal) || seen.Contains(r.Name!)) continue;
                Assembly? loaded = null;
                try { loaded = Assembly.Load(r); }
                catch (Exception) { /* a missing optional project assembly simply offers no classes */ }
                if (loaded != null) pending.Push(loaded);
            }
        }
    }

    private static IEnumerable<Assembly> ShippedBesideExecutable()
    {
        string[] files;
        try { files = Directory.GetFiles(AppContext.BaseDirectory, "Exclusion*.dll"); }
        catch (IOException) { yield break; }
        catch (UnauthorizedAccessException) { yield break; }
        foreach (var file in files)
        {
            Assembly? a = null;
            try { a = Assembly.Load(AssemblyName.GetAssemblyName(file)); }
            catch (Exception) { /* not a loadable assembly: it offers no classes */ }
            if (a != null) yield return a;
        }
    }
}
