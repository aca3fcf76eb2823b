using System.Collections;
using System.Numerics;

namespace Exclusion.Engine;

/// <summary>
/// A piece of behaviour or data attached to a scene object. Override the callbacks you need;
/// only overridden per-frame callbacks cost anything per frame.
/// Order: <see cref="Awake"/> when the object first becomes active, <see cref="OnEnable"/>
/// whenever the component becomes active and enabled, <see cref="Start"/> before its first
/// <see cref="Update"/>, then per frame; <see cref="OnDisable"/> and <see cref="OnDestroy"/> on the way out.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;
    internal readonly int[] PhaseIndex = { -1, -1, -1, -1 };
    internal ComponentTypeInfo? TypeInfo;
    internal bool Awoken, Started, StartPending, Destroyed;
    internal bool CallbacksLive; // OnEnable has run and OnDisable has not
    internal List<Routine>? OwnedRoutines;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    /// <summary>The world this component lives in, or null while its object is a detached template.</summary>
    public World? World => SceneObject?.World;
    /// <summary>The world, for code that only runs while the component is live.</summary>
    protected World W => SceneObject.World ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a world.");

    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;
    public bool IsDestroyed => Destroyed;

    /// <summary>Enabled flag. A disabled component gets no per-frame calls; its object may still be active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject != null && SceneObject.ActiveInHierarchy && SceneObject.World != null;

    // ---- lifecycle callbacks -------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Immediate-mode overlay drawing, called twice per frame (layout pass, then draw pass).</summary>
    protected internal virtual void OnOverlay() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- siblings and relatives ----------------------------------------------------------
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- routines and delayed calls ------------------------------------------------------
    /// <summary>Starts a routine owned by this component. It runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null) => W.Routines.Start(this, routine, name);
    /// <summary>Starts a routine no one needs a handle on; see <see cref="RoutineScheduler.Run"/>. It runs to its first wait at once.</summary>
    public void RunRoutine(IEnumerator routine, string? name = null) => W.Routines.Run(this, routine, name);
    public void StopRoutine(Routine? routine) { if (routine != null) World?.Routines.Stop(routine); }
    public void StopRoutine(string name) => World?.Routines.StopByName(this, name);
    public void StopAllRoutines() => World?.Routines.StopAllOwnedBy(this);

    /// <summary>Calls the public operation <paramref name="operation"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string operation, float delay) => W.DelayedCalls.Schedule(this, operation, delay, -1f);
    public void InvokeRepeating(string operation, float delay, float interval) => W.DelayedCalls.Schedule(this, operation, delay, interval);
    public void CancelInvoke(string operation) => World?.DelayedCalls.Cancel(this, operation);
    public void CancelInvoke() => World?.DelayedCalls.Cancel(this, null);
    public bool IsInvoking(string operation) => World?.DelayedCalls.IsPending(this, operation) ?? false;

    // ---- world shortcuts -----------------------------------------------------------------
    public GameTime Time => W.Time;
    public GameRandom Random => W.Random;
    public Log Log => W.Log;
    public IPrefs Prefs => W.Prefs;

    public void Destroy(SceneObject? obj) { if (obj != null) World?.Destroy(obj); }
    public void Destroy(SceneObject? obj, float delay) { if (obj != null) World?.Destroy(obj, delay); }
    public void Destroy(Component? component) { if (component != null) World?.Destroy(component); }

    public SceneObject Spawn(SceneObject template) => W.Spawn(template);
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        W.Spawn(template, position, rotation, parent);

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
