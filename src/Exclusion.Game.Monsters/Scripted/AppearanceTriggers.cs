using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Monsters;

/// <summary>
/// A trigger volume that stages a monster scene when something with the right tag walks in: it
/// shows or hides its objects and, most of the time, destroys itself so it fires only once.
/// </summary>
public abstract class AppearanceTrigger : Component, ITriggerEnter
{
    public bool triggerEnter;

    /// <summary>The tag of the collider this volume reacts to.</summary>
    protected virtual string ReactsTo => "Player";
    /// <summary>Whether a set <see cref="triggerEnter"/> keeps it from acting again.</summary>
    protected virtual bool ActsOnce => true;
    protected virtual bool DestroysItself => true;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(ReactsTo)) return;
        if (ActsOnce && triggerEnter) return;
        triggerEnter = true;
        OnEntered();
        if (DestroysItself) Destroy(SceneObject);
    }

    protected abstract void OnEntered();

    protected static void Show(SceneObject? obj) => obj?.SetActive(true);
    protected static void Hide(SceneObject? obj) => obj?.SetActive(false);
}

/// <summary>The monster and its props appear; one prop goes.</summary>
public sealed class FirstMonstr : AppearanceTrigger
{
    public SceneObject? monster, cub, cub1, cub2;

    protected override void OnEntered()
    {
        Show(monster);
        Show(cub);
        Show(cub1);
        Hide(cub2);
    }
}

/// <summary>A sound stops.</summary>
public sealed class FirstMonstr1 : AppearanceTrigger
{
    public SceneObject? zvuk;

    protected override void OnEntered() => Hide(zvuk);
}

/// <summary>Two sounds start; the first is silenced when the volume is created.</summary>
public sealed class FirstMonstr11 : AppearanceTrigger
{
    public SceneObject? zvuk, zvuk1;

    protected override bool ActsOnce => false;
    protected override void Awake() => Hide(zvuk);

    protected override void OnEntered()
    {
        Show(zvuk);
        Show(zvuk1);
    }
}

/// <summary>A sound starts.</summary>
public sealed class FirstMonstr2 : AppearanceTrigger
{
    public SceneObject? zvuk;

    protected override void OnEntered() => Show(zvuk);
}

/// <summary>A sound plays while the player is inside the volume; the volume stays.</summary>
public sealed class FirstMonstrs : AppearanceTrigger, ITriggerExit
{
    public SceneObject? zvuk;

    protected override bool ActsOnce => false;
    protected override bool DestroysItself => false;
    protected override void Awake() => Hide(zvuk);
    protected override void OnEntered() => Show(zvuk);

    public void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(ReactsTo)) return;
        triggerEnter = false;
        Hide(zvuk);
    }
}

/// <summary>The monster and its props are there from the start and vanish when the player arrives.</summary>
public sealed class LifeMonstr : AppearanceTrigger
{
    public SceneObject? monster, cub, cub1;

    protected override bool ActsOnce => false;

    protected override void Awake()
    {
        Show(monster);
        Show(cub);
        Show(cub1);
    }

    protected override void OnEntered()
    {
        Hide(monster);
        Hide(cub);
        Hide(cub1);
    }
}

/// <summary>One monster is swapped for another.</summary>
public sealed class LifeMonstr1 : AppearanceTrigger
{
    public SceneObject? monster, monsterr;

    protected override void OnEntered()
    {
        Hide(monster);
        Show(monsterr);
    }
}

/// <summary>A monster ("Monstr") walking in switches one object on and another off.</summary>
public sealed class MonstrDead : AppearanceTrigger
{
    public SceneObject? onl, offl;

    protected override string ReactsTo => "Monstr";

    protected override void OnEntered()
    {
        Show(onl);
        Hide(offl);
    }
}

/// <summary>
/// A monster ("Monstr") walking in sets a list of objects active or inactive and destroys another
/// list; the volume destroys itself unless told not to.
/// </summary>
public sealed class TriggerMonstr : Component, ITriggerEnter
{
    public List<SceneObject> objectsToSet = new();
    public List<SceneObject> objectsToDelete = new();
    public bool active = true;
    public bool selfDestroy = true;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Monstr")) return;
        foreach (var obj in objectsToSet) obj?.SetActive(active);
        foreach (var obj in objectsToDelete) Destroy(obj);
        if (selfDestroy) Destroy(SceneObject);
    }
}
