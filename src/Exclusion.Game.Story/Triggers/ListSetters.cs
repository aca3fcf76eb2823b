using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Story;

/// <summary>
/// A trigger volume that switches a list of objects on (or off) when a collider with its tag
/// enters, and then removes itself unless told to stay armed for the next entry.
/// </summary>
public abstract class ListSetterTrigger : Component, ITriggerEnter
{
    public List<SceneObject?> objectsToSet = new();
    /// <summary>What the listed objects are set to.</summary>
    public bool active = true;
    /// <summary>Remove the trigger after it acted; false keeps it firing on every entry.</summary>
    public bool selfDestroy = true;

    protected abstract string TestedTag { get; }
    /// <summary>Runs after the list was set, before the trigger removes itself.</summary>
    protected virtual void AfterSet() { }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(TestedTag)) return;
        foreach (var obj in objectsToSet) obj?.SetActive(active);
        AfterSet();
        if (selfDestroy) Destroy(SceneObject);
    }
}

/// <summary>A list setter that also destroys a second list of objects.</summary>
public abstract class ListSetterDeleterTrigger : ListSetterTrigger
{
    public List<SceneObject?> objectsToDelete = new();

    protected override void AfterSet()
    {
        foreach (var obj in objectsToDelete) Destroy(obj);
    }
}

public sealed class setActiveOnEnter : ListSetterTrigger
{
    protected override string TestedTag => "Player";
}

/// <summary>The same as <see cref="setActiveOnEnter"/>, placed separately by the scenes.</summary>
public sealed class setActiveOnEnterI : ListSetterTrigger
{
    protected override string TestedTag => "Player";
}

/// <summary>Clears the way when the crowbar ("Lom") is brought into the volume.</summary>
public sealed class TriggerFomka : ListSetterTrigger
{
    protected override string TestedTag => "Lom";
}

public sealed class TriggerPlayer : ListSetterDeleterTrigger
{
    protected override string TestedTag => "Player";
}

/// <summary>Clears the way when the key ("Key") is brought into the volume.</summary>
public sealed class TriggerKey : ListSetterDeleterTrigger
{
    protected override string TestedTag => "Key";
}

/// <summary>Re-parents an object as the player passes (to the scene root when no parent is given), keeping its world pose.</summary>
public sealed class setParentOnEnter : Component, ITriggerEnter
{
    public SceneObject? parentObject;
    public SceneObject? parentTo;
    public bool selfDestroy = true;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        parentObject?.Transform.SetParent(parentTo?.Transform, keepWorldPose: true);
        if (selfDestroy) Destroy(SceneObject);
    }
}

/// <summary>Sets its own object active or inactive on its first frame.</summary>
public sealed class setActiveOnBegin : Component
{
    public bool active;

    protected override void Start() => SceneObject.SetActive(active);
}
