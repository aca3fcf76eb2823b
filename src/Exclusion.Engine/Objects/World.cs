/*
 * Keeps the live object trees and, in step with them, the lookup indexes by name, tag and
 * component type, the root list, and the phase lists of components due frame callbacks. Trees
 * enter through Add or Spawn, which register the whole tree before activating it, so the first
 * callback can already find its siblings and children. Activation runs down the tree, waking and
 * enabling components and queueing them for their start; deactivation takes them off the phase
 * lists again. SceneObject reports changes of name, tag, parent, components and active flag back
 * here. Destroy only queues until ProcessDestroys, while DestroyImmediate tears down on the spot.
 */
using System.Numerics;

namespace Exclusion.Engine;

/// <summary>
/// Every live scene object and component, the indexes to find them, and the per-phase lists
/// the frame loop walks. Also the place components reach the shared runtime state from
/// (time, random numbers, log, prefs, scene loading, input, screen, overlay, subsystems).
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<string, List<SceneObject>> _byName = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();
    private readonly Dictionary<Type, List<Component>> _byType = new();
    /// <summary>
    /// Keyed by the type argument given to SetService, not the instance's own class, so a service
    /// stored under an interface is found only by asking for that interface.
    /// </summary>
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(SceneObject obj, double at)> _timedDestroys = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// Components enabled but not yet started; StartPending keeps one from being queued twice.
    /// </summary>
    internal readonly List<Component> PendingStart = new();

    /// <summary>
    /// The number picks the element of Component.PhaseIndex where the list records a component's
    /// position. Each list needs its own, or two lists would overwrite each other's positions.
    /// </summary>
    internal readonly PhaseList UpdateList = new(0);
    internal readonly PhaseList FixedUpdateList = new(1);
    internal readonly PhaseList LateUpdateList = new(2);
    internal readonly PhaseList OverlayList = new(3);

    public World(IPrefs? prefs = null, Log? log = null, int seed = 12345)
    {
        Log = log ?? new Log();
        Prefs = prefs ?? new MemoryPrefs();
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; }
    public IPrefs Prefs { get; set; }
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public Overlay Overlay { get; } = new();
    public ApplicationState Application { get; } = new();
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }

    /// <summary>Scene loading, supplied by the runtime above the object model.</summary>
    public ISceneLoader Scenes { get; set; } = NullSceneLoader.Instance;

    /// <summary>Name of the scene currently shown; new objects are stamped with it.</summary>
    public string ActiveSceneName { get; set; } = "";

    /// <summary>
    /// The list itself, not a copy: adding or destroying a root inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Roots => _roots;
    public int UpdateCount => UpdateList.Count;

    // ---- subsystems ----------------------------------------------------------------------
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The {typeof(T).Name} subsystem is not installed in this world.");

    // ---- adding objects ------------------------------------------------------------------
    /// <summary>Makes a detached object tree live: indexes it, then runs creation and enable callbacks.</summary>
    public SceneObject Add(SceneObject root, Transform? parent = null)
    {
        if (root.World != null) throw new InvalidOperationException($"'{root.Name}' is already in a world.");
        // A detached tree may still hang under a parent outside this world; with no new parent
        // given it is cut loose and becomes a root. A parent already in this world is kept.
        if (root.Transform.Parent != null && parent == null && root.Transform.Parent.SceneObject.World != this)
            root.Transform.SetParent(null);
        // Parenting comes before Register, while root.World is still null, so OnParentChanged does
        // not reach this world and nothing wakes before it is indexed.
        if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
        Register(root);
        if (root.Transform.Parent == null) _roots.Add(root);
        // Under an inactive ancestor the tree is indexed but stays asleep; RefreshActive wakes it
        // once the ancestors come on.
        if (root.ComputeActiveInHierarchy()) ActivateSubtree(root);
        return root;
    }

    /// <summary>Creates an empty live object.</summary>
    public SceneObject Create(string name, Transform? parent = null) => Add(new SceneObject(name), parent);

    /// <summary>
    /// Indexes the object, then its descendants, without running a callback. Callers must add a
    /// parentless object to _roots themselves and activate it afterwards.
    /// </summary>
    private void Register(SceneObject obj)
    {
        obj.World = this;
        // A scene name set beforehand is kept; only an empty one is stamped.
        if (obj.SceneName.Length == 0) obj.SceneName = ActiveSceneName;
        IndexAdd(_byName, obj.Name, obj);
        if (obj.Tag != "Untagged") IndexAdd(_byTag, obj.Tag, obj);
        foreach (var c in obj.Components) IndexComponent(c);
        obj.ActiveInHierarchyCache = false; // ActivateSubtree brings it up with its callbacks
        foreach (var child in obj.Transform.Children) Register(child.SceneObject);
    }

    private void IndexComponent(Component c)
    {
        c.TypeInfo ??= ComponentTypeInfo.For(c.GetType());
        // Type searches look up one exact key, so a component is found by a base class or
        // interface only if IndexKeys lists that type.
        foreach (var key in c.TypeInfo.IndexKeys)
        {
            if (!_byType.TryGetValue(key, out var list)) _byType[key] = list = new List<Component>();
            list.Add(c);
        }
    }

    private static void IndexAdd(Dictionary<string, List<SceneObject>> index, string key, SceneObject obj)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>();
        list.Add(obj);
    }

    private static void IndexRemove(Dictionary<string, List<SceneObject>> index, string key, SceneObject obj)
    {
        if (index.TryGetValue(key, out var list)) list.Remove(obj);
    }

    /// <summary>
    /// The object already carries its new name here, so the old key has to be passed in. A renamed
    /// object goes to the end of the new name's list, and Find therefore prefers objects that held
    /// the name earlier.
    /// </summary>
    internal void OnNameChanged(SceneObject obj, string old) { IndexRemove(_byName, old, obj); IndexAdd(_byName, obj.Name, obj); }

    /// <summary>
    /// Objects tagged "Untagged" are kept out of the index, so a search for that tag finds nothing.
    /// </summary>
    internal void OnTagChanged(SceneObject obj, string old)
    {
        if (old != "Untagged") IndexRemove(_byTag, old, obj);
        if (obj.Tag != "Untagged") IndexAdd(_byTag, obj.Tag, obj);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        // An object being torn down has already lost its World, so detaching it cannot put it back
        // among the roots.
        if (obj.World != this) return;
        var isRoot = obj.Transform.Parent == null;
        var listed = _roots.Contains(obj);
        if (isRoot && !listed) _roots.Add(obj);
        else if (!isRoot && listed) _roots.Remove(obj);
        // The new ancestors may differ in active state: moving under an inactive parent disables
        // the subtree, moving out from under one wakes it.
        RefreshActive(obj);
    }

    internal void OnComponentAdded(Component c)
    {
        IndexComponent(c);
        // On an inactive object the component is only indexed; it wakes when the object is
        // activated.
        if (c.SceneObject.ActiveInHierarchyCache) WakeAndEnable(c);
    }

    // ---- activation ----------------------------------------------------------------------
    internal void RefreshActive(SceneObject obj)
    {
        if (obj.ComputeActiveInHierarchy()) ActivateSubtree(obj);
        else DeactivateSubtree(obj);
    }

    /// <summary>Called with an object whose ancestors are all active.</summary>
    private void ActivateSubtree(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        // An object already on skips its own components but still has its children visited, since
        // one of them may be off.
        if (!obj.ActiveInHierarchyCache)
        {
            // Set before the callbacks, so a component added by an Awake is woken at once by
            // OnComponentAdded. When the loop reaches it, Awoken and CallbacksLive keep its
            // callbacks from running twice.
            obj.ActiveInHierarchyCache = true;
            // Index loop: a callback may add components to this object.
            for (int i = 0; i < obj.Components.Count; i++)
            {
                if (!obj.ActiveInHierarchyCache) return; // a callback switched us off again
                WakeAndEnable(obj.Components[i]);
            }
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            ActivateSubtree(obj.Transform.GetChild(i).SceneObject);
    }

    private void DeactivateSubtree(SceneObject obj)
    {
        // Relies on nothing below an inactive object being on, so the walk can stop here.
        if (!obj.ActiveInHierarchyCache) return;
        obj.ActiveInHierarchyCache = false;
        for (int i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            Disable(c);
            // Needed beside Disable, which returns early for a component that was already disabled
            // and does not itself touch routines.
            Routines.StopAllOwnedBy(c);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            DeactivateSubtree(obj.Transform.GetChild(i).SceneObject);
    }

    private void WakeAndEnable(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            // Set before the call, so Awake runs once even if it throws or leads back here. A
            // component with Enabled false still gets its Awake.
            c.Awoken = true;
            Guard(c, "Awake", static x => x.Awake());
            // Awake may have destroyed the component or switched its object off; enabling it now
            // would put it on the phase lists of an inactive object. The next activation skips
            // Awake and goes straight to Enable.
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchyCache) return;
        }
        if (c.Enabled) Enable(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // While the object is inactive only the flag changes; WakeAndEnable reads it at the next
        // activation.
        if (c.Destroyed || !c.SceneObject.ActiveInHierarchyCache) return;
        if (c.Enabled) WakeAndEnable(c); else Disable(c);
    }

    private void Enable(Component c)
    {
        if (c.CallbacksLive) return;
        // The flag and the list entries are in place before OnEnable runs, so an OnEnable that
        // disables its own component has them undone by Disable.
        c.CallbacksLive = true;
        var info = c.TypeInfo!;
        if (info.HasUpdate) UpdateList.Add(c);
        if (info.HasFixedUpdate) FixedUpdateList.Add(c);
        if (info.HasLateUpdate) LateUpdateList.Add(c);
        if (info.HasOverlay) OverlayList.Add(c);
        if (!c.Started && !c.StartPending) { c.StartPending = true; PendingStart.Add(c); }
        Guard(c, "OnEnable", static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        if (!c.CallbacksLive) return;
        c.CallbacksLive = false;
        // No need to check which phases the type uses: Remove ignores a component whose index is
        // negative. It leaves a null hole, so a phase being walked is not shifted.
        UpdateList.Remove(c);
        FixedUpdateList.Remove(c);
        LateUpdateList.Remove(c);
        OverlayList.Remove(c);
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Runs a callback; a component that throws is logged with where it failed and the frame goes on.</summary>
    internal void Guard(Component c, string callback, Action<Component> call)
    {
        // The caller carries on after a failure: a component whose Awake threw is still enabled.
        try { call(c); }
        catch (Exception e) { LogCallbackError(c, callback, e); }
    }

    /// <summary>Logs a component callback that threw, naming the class, the callback and the object.</summary>
    public void LogCallbackError(Component c, string callback, Exception e) =>
        Log.Error($"{c.GetType().Name}.{callback} on '{c.SceneObject?.Path}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    // ---- finding -------------------------------------------------------------------------
    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        // An object queued for destruction is live until the end of the frame but is already
        // hidden from this search.
        foreach (var o in list) if (o.ActiveInHierarchyCache && !o.DestroyQueued) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        // Matches are appended; the caller clears the list if it is reused.
        foreach (var o in list) if (o.ActiveInHierarchyCache && !o.DestroyQueued) results.Add(o);
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var r = new List<SceneObject>();
        FindAllWithTag(tag, r);
        return r;
    }

    /// <summary>
    /// The first active object with this name, or by path: "/Root/Child" from a root,
    /// "Parent/Child" from any object named Parent.
    /// </summary>
    public SceneObject? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/Level/Door01/Leaf" splits into first "Level" and rest "Door01/Leaf". Each object
            // named Level is tried in turn, so one without that child does not end the search; the
            // leading slash rules out those that have a parent.
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var first = slash < 0 ? trimmed : trimmed[..slash];
            var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
            if (!_byName.TryGetValue(first, out var heads)) return null;
            foreach (var h in heads)
            {
                if (nameOrPath.StartsWith('/') && h.Transform.Parent != null) continue;
                var t = rest.Length == 0 ? h.Transform : h.Transform.Find(rest);
                if (t != null && !t.SceneObject.DestroyQueued && (includeInactive || t.SceneObject.ActiveInHierarchyCache)) return t.SceneObject;
            }
            return null;
        }
        if (!_byName.TryGetValue(nameOrPath, out var list)) return null;
        foreach (var o in list) if (!o.DestroyQueued && (includeInactive || o.ActiveInHierarchyCache)) return o;
        return null;
    }

    /// <summary>The first component of type T on an active object (or any object), in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return null;
        foreach (var c in list)
            if (!c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchyCache)) return c as T;
        return null;
    }

    public Component? FindObjectOfType(Type type, bool includeInactive = false)
    {
        if (!_byType.TryGetValue(type, out var list)) return null;
        foreach (var c in list)
            if (!c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchyCache)) return c;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return;
        foreach (var c in list)
            if (!c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchyCache)) results.Add((c as T)!);
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        FindObjectsOfType(r, includeInactive);
        return r;
    }

    /// <summary>Every live object, depth first from the roots.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        // Children are pushed in reverse so the first is popped first: roots A (children C, D) and
        // B give A, C, D, B. Inactive objects are included. Children are read only when the caller
        // asks for the next object, so changes made to them in the loop body are seen.
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    // ---- spawning ------------------------------------------------------------------------
    /// <summary>
    /// Raised with each copy and its template once the copy is in the world and before it wakes,
    /// so what sets up a scene's objects as it loads can set up a spawned one the same way.
    /// </summary>
    public event Action<SceneObject, SceneObject>? Spawned;

    /// <summary>
    /// Passes the template's local pose, not its world pose: a template at local (1,0,0) under a
    /// parent at (10,0,0) gives a copy at (1,0,0).
    /// </summary>
    public SceneObject Spawn(SceneObject template) => Spawn(template, template.Transform.LocalPosition, template.Transform.LocalRotation, null);

    /// <summary>Copies a template (a prefab's tree or a live object) with its children and makes the copy live.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null)
        {
            copy.Transform.SetParent(parent, keepWorldPose: false);
            // The pose given is in world space, so it is set again once the parent is known. Under
            // an unrotated, unscaled parent at (10,0,0), position (12,0,0) becomes local (2,0,0).
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        Register(copy);
        if (copy.Transform.Parent == null) _roots.Add(copy);
        Spawned?.Invoke(copy, template);
        // Read after Spawned, so a handler that switches the copy off keeps it from waking.
        if (copy.ComputeActiveInHierarchy()) ActivateSubtree(copy);
        return copy;
    }

    // ---- destroying ----------------------------------------------------------------------
    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.World != this || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(SceneObject obj, float delay)
    {
        if (delay <= 0) { Destroy(obj); return; }
        // Stored as an absolute game time. Until it falls due the object is not marked, so
        // searches still return it.
        _timedDestroys.Add((obj, Time.Time + delay));
    }

    public void Destroy(Component c)
    {
        if (c.Destroyed || c.SceneObject?.World != this) return;
        // The same component may be queued twice in a frame; DestroyComponentNow ignores the
        // second entry.
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once: callbacks run now and the object is gone before this call returns.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.World != this || obj.IsDestroyed) return;
        // The whole subtree gets its OnDisable before any OnDestroy from the teardown runs.
        DeactivateSubtree(obj);
        TearDown(obj);
        if (obj.Transform.Parent is { } p && !p.SceneObject.IsDestroyed)
            obj.Transform.SetParent(null, keepWorldPose: false);
        _roots.Remove(obj);
    }

    private void TearDown(SceneObject obj)
    {
        // Children go first, so a child's OnDestroy runs while its parent's components are still
        // intact.
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) TearDown(obj.Transform.GetChild(i).SceneObject);
        // Components stay in the object's list, because detaching them would change it during this
        // foreach.
        foreach (var c in obj.Components) DestroyComponentNow(c, detach: false);
        obj.IsDestroyed = true;
        obj.DestroyQueued = true;
        IndexRemove(_byName, obj.Name, obj);
        if (obj.Tag != "Untagged") IndexRemove(_byTag, obj.Tag, obj);
        obj.World = null;
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.Destroyed) return;
        Disable(c);
        Routines.StopAllOwnedBy(c);
        DelayedCalls.Cancel(c, null);
        // A component that never woke gets no OnDestroy.
        if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.Destroyed = true;
        foreach (var key in c.TypeInfo!.IndexKeys)
            if (_byType.TryGetValue(key, out var list)) list.Remove(c);
        if (detach) c.SceneObject.DetachComponent(c);
    }

    /// <summary>End of frame: objects and components marked for destruction go.</summary>
    internal void ProcessDestroys()
    {
        // Walks backwards so RemoveAt does not shift entries still to be visited. A delay of 0.5
        // set at time 12 is due at 12.5; it joins the queue here and is destroyed in this same
        // call.
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].at > Time.Time) continue;
            Destroy(_timedDestroys[i].obj);
            _timedDestroys.RemoveAt(i);
        }
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i], detach: true);
        _componentDestroyQueue.Clear();
        // Index loop: OnDestroy may destroy more objects.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Destroys every object not kept across loads, at once (scene replacement).</summary>
    public void ClearScene()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            // Callbacks run by the previous teardown may have removed further roots, leaving this
            // index past the end.
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            // Only the root's flag counts; a flagged child goes with its root.
            if (!r.KeepAcrossLoads) DestroyImmediate(r);
        }
        _timedDestroys.RemoveAll(t => t.obj.IsDestroyed);
    }

    /// <summary>
    /// Must not run while a list is being walked by index: with A, hole, B, compaction moves B from
    /// slot 2 to slot 1, and a walker standing at 1 would miss it.
    /// </summary>
    internal void CompactPhases()
    {
        UpdateList.Compact();
        FixedUpdateList.Compact();
        LateUpdateList.Compact();
        OverlayList.Compact();
    }
}
