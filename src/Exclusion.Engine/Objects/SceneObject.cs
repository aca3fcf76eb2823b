namespace Exclusion.Engine;

/// <summary>
/// A named object in a scene: a transform, a tag, a layer, an active flag and components.
/// An object not yet added to a <see cref="World"/> is a detached template (a prefab's tree,
/// a scene being built): its components get no callbacks until it joins one.
/// </summary>
public sealed partial class SceneObject
{
    private string _name;
    private string _tag = "Untagged";
    private int _layer;
    private bool _activeSelf = true;
    /// <summary>
    /// Written by World as it activates and deactivates subtrees, so it tells which objects have
    /// been through those steps. It has no meaning while World is null.
    /// </summary>
    internal bool ActiveInHierarchyCache;
    private readonly List<Component> _components = new();

    public SceneObject(string name = "Object")
    {
        _name = name;
        Transform = new Transform(this);
    }

    public Transform Transform { get; }
    public World? World { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set when World.Destroy queues the object. World's name and tag searches skip it from then
    /// on, though it stays live until the queue is processed.
    /// </summary>
    internal bool DestroyQueued;

    /// <summary>Objects kept across scene loads (the fader, the music) are not cleared when a scene is replaced.</summary>
    public bool KeepAcrossLoads { get; set; }

    /// <summary>The scene whose load (or whose objects' spawns) created this object.</summary>
    public string SceneName { get; internal set; } = "";

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            // The old name has to be handed over because World files objects by name and needs the
            // old key to remove this entry.
            var old = _name;
            _name = value;
            World?.OnNameChanged(this, old);
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            // Null is stored as "Untagged", the one tag World leaves out of its tag index.
            value ??= "Untagged";
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            World?.OnTagChanged(this, old);
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The cast makes one comparison cover both ends: -1 becomes 4294967295, which is above
            // 31 and is rejected.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{_name}' must be 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => World != null ? ActiveInHierarchyCache : ComputeActiveInHierarchy();

    internal bool ComputeActiveInHierarchy()
    {
        // Starts at this object, so its own flag counts too; the first inactive object on the way
        // to the root settles the answer.
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.SceneObject._activeSelf) return false;
        return true;
    }

    /// <summary>
    /// A scene load holds this root switched off until its turn to come on. Any explicit
    /// <see cref="SetActive"/> meanwhile (an earlier object's creation callback hiding it) clears
    /// the hold, so that call has the last word over the flag the file gave.
    /// </summary>
    internal bool HeldBySceneLoad;

    public void SetActive(bool active)
    {
        HeldBySceneLoad = false;
        if (_activeSelf == active) return;
        _activeSelf = active;
        World?.RefreshActive(this);
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (scene files set its fields first).</summary>
    public void AttachComponent(Component c)
    {
        if (c.SceneObject != null && c.SceneObject != this)
            throw new InvalidOperationException($"{c.GetType().Name} already belongs to '{c.SceneObject.Name}'.");
        // Owner and type info must be in place before OnComponentAdded. On an active object that
        // call runs Awake, and OnEnable if the component is enabled, before AttachComponent
        // returns.
        c.SceneObject = this;
        c.TypeInfo ??= ComponentTypeInfo.For(c.GetType());
        _components.Add(c);
        World?.OnComponentAdded(c);
    }

    /// <summary>
    /// Only takes the component off the list. Its SceneObject reference stays set, and
    /// World.DestroyComponentNow does the callbacks and index removal before calling this.
    /// </summary>
    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The Destroyed test matters because tearing down a whole object leaves its components in
        // this list. Among several matches the one attached first wins, and T may be an interface.
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets GetComponentsInChildren gather a whole tree into
        // one list.
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its entire branch, since nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object itself and ignores active state, so a component on an
        // inactive ancestor is returned.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Slash-separated path from the root ("/Level/Door01/Leaf").</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            // The walk runs from leaf to root; the stack turns it round so that the root's name
            // comes first.
            for (var t = Transform; t != null; t = t.Parent) parts.Push(t.SceneObject.Name);
            return "/" + string.Join('/', parts);
        }
    }

    internal void OnParentChanged() => World?.OnParentChanged(this);

    public override string ToString() => $"SceneObject '{_name}'";
}
