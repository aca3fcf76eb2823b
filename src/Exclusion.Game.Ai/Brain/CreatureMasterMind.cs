using System.Collections;
using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>
/// The single registry of enabled creature brains. Ticks the brains whose current behaviour wants
/// a per-frame call and runs the routines of routine-driven behaviours on its own object, which is
/// kept across scene loads. Made once per run by <see cref="Init"/>; <see cref="For"/> makes it on
/// first use when nothing did.
/// </summary>
public sealed class CreatureMasterMind : Component
{
    public const string ObjectName = "Creature master mind";

    private static CreatureMasterMind? masterMind;
    /// <summary>Reused by <see cref="RemoveUpdatablesFor"/> so that it allocates nothing.</summary>
    private static readonly List<CreatureBehaviour> tempBehavioursList = new();

    private readonly HashSet<CreatureBrain> _creatures = new();
    private readonly HashSet<CreatureBrain> _brainsToUpdate = new();
    private readonly Dictionary<IRoutineUpdatableBehaviour, Routine?> _updatables = new(ReferenceEqualityComparer.Instance);
    // The tick walks a copy: a behaviour's tick may switch behaviours and so edit the set.
    private readonly List<CreatureBrain> _tickScratch = new();

    /// <summary>The instance of this run, or null before it is made or after it is gone.</summary>
    public static CreatureMasterMind? MasterMind => masterMind is { IsDestroyed: false } m ? m : null;

    public IReadOnlyCollection<CreatureBrain> creatures => _creatures;
    public IReadOnlyCollection<CreatureBrain> brainsToUpdate => _brainsToUpdate;
    public IReadOnlyDictionary<IRoutineUpdatableBehaviour, Routine?> updatables => _updatables;

    /// <summary>Makes the master mind of <paramref name="world"/>: its own object, kept across scene loads.</summary>
    public static CreatureMasterMind Init(World world)
    {
        var obj = new SceneObject(ObjectName) { KeepAcrossLoads = true };
        var mind = obj.AddComponent<CreatureMasterMind>();
        masterMind = mind;
        world.Add(obj);
        return mind;
    }

    /// <summary>The master mind of <paramref name="world"/>, made now if there is none yet.</summary>
    public static CreatureMasterMind For(World world)
    {
        if (masterMind is { IsDestroyed: false } m && m.World == world) return m;
        var existing = world.FindObjectOfType<CreatureMasterMind>(includeInactive: true);
        if (existing != null)
        {
            masterMind = existing;
            return existing;
        }
        return Init(world);
    }

    /// <summary>The live master mind of <paramref name="world"/>, or null (shutting down, never made).</summary>
    internal static CreatureMasterMind? Existing(World? world) =>
        masterMind is { IsDestroyed: false } m && m.World == world ? m : null;

    protected override void Awake()
    {
        // A master mind placed by hand is kept across loads like the one Init makes.
        if (SceneObject.Transform.Parent == null) SceneObject.KeepAcrossLoads = true;
        if (MasterMind == null || MasterMind.World != World) masterMind = this;
    }

    protected override void OnDestroy()
    {
        if (masterMind == this) masterMind = null;
    }

    protected override void Update()
    {
        if (_brainsToUpdate.Count == 0) return;
        _tickScratch.Clear();
        foreach (var b in _brainsToUpdate) _tickScratch.Add(b);
        for (int i = 0; i < _tickScratch.Count; i++)
        {
            var brain = _tickScratch[i];
            if (brain.IsDestroyed || !_brainsToUpdate.Contains(brain)) continue;
            try { brain.UpdateBrain(); }
            catch (Exception e) { W.LogCallbackError(brain, "UpdateBrain", e); }
        }
        _tickScratch.Clear();
    }

    // ---- registry ------------------------------------------------------------------------------
    public void RegisterCreature(CreatureBrain brain) { if (brain != null) _creatures.Add(brain); }
    public void UnregisterCreature(CreatureBrain brain) { if (brain != null) _creatures.Remove(brain); }
    public void AddBrainToUpdateCycle(CreatureBrain brain) { if (brain != null) _brainsToUpdate.Add(brain); }
    public void RemoveBrainFromUpdateCycle(CreatureBrain brain) { if (brain != null) _brainsToUpdate.Remove(brain); }

    /// <summary>Starts the behaviour's routine afresh on this object, replacing whatever its brain had registered.</summary>
    public void AddRoutineUpdatableBehaviour(IRoutineUpdatableBehaviour behaviour)
    {
        if (behaviour == null) return;
        RemoveUpdatablesFor(behaviour.Owner);
        RemoveRoutineUpdatableBehaviour(behaviour);
        var body = behaviour.UpdateRoutine();
        _updatables[behaviour] = null;
        if (body == null) return;
        // The routine runs to its first wait at once and may switch behaviours in doing so: keep
        // its handle only while its entry is still the one just made.
        var routine = StartRoutine(body, behaviour.GetType().Name);
        if (_updatables.TryGetValue(behaviour, out var recorded) && recorded == null) _updatables[behaviour] = routine;
        else if (!_updatables.ContainsKey(behaviour)) StopRoutine(routine);
    }

    /// <summary>Stops the behaviour's routine, when it has one here, and forgets it.</summary>
    public void RemoveRoutineUpdatableBehaviour(IRoutineUpdatableBehaviour behaviour)
    {
        if (behaviour == null || !_updatables.Remove(behaviour, out var routine)) return;
        if (routine != null) StopRoutine(routine);
    }

    /// <summary>Forgets (without stopping) the routine entries of every behaviour on the brain's object.</summary>
    public void RemoveUpdatablesFor(CreatureBrain? brain)
    {
        tempBehavioursList.Clear();
        if (brain == null || brain.SceneObject == null) return;
        brain.SceneObject.GetComponents(tempBehavioursList);
        for (int i = 0; i < tempBehavioursList.Count; i++)
            if (tempBehavioursList[i] is IRoutineUpdatableBehaviour r) _updatables.Remove(r);
        tempBehavioursList.Clear();
    }

    /// <summary>Whether the master mind is running a routine for this behaviour now.</summary>
    public bool IsRunningRoutineOf(IRoutineUpdatableBehaviour behaviour) =>
        _updatables.TryGetValue(behaviour, out var r) && r is { IsDone: false };

    // ---- queries -------------------------------------------------------------------------------
    public void ForeachCreature(Action<CreatureBrain>? action)
    {
        if (action == null) return;
        // The action may enable or disable creatures (a call for help wakes others): walk a copy.
        // A nested call (an action that asks again) gets a copy of its own.
        var nested = _foreachBusy;
        var list = nested ? new List<CreatureBrain>(_creatures.Count) : _foreachScratch;
        list.Clear();
        foreach (var b in _creatures) list.Add(b);
        _foreachBusy = true;
        try
        {
            for (int i = 0; i < list.Count; i++) action(list[i]);
        }
        finally
        {
            _foreachBusy = nested;
            list.Clear();
        }
    }

    public CreatureBrain? FindCreature(Predicate<CreatureBrain>? predicate)
    {
        if (predicate == null) return null;
        foreach (var brain in _creatures)
            if (predicate(brain)) return brain;
        return null;
    }

    public void FindCreatures(List<CreatureBrain>? result, Predicate<CreatureBrain>? predicate)
    {
        if (result == null) return;
        result.Clear();
        if (predicate == null) return;
        foreach (var brain in _creatures)
            if (predicate(brain)) result.Add(brain);
    }

    private readonly List<CreatureBrain> _foreachScratch = new();
    private bool _foreachBusy;
}
