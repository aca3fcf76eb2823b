using Exclusion.Engine;
using Exclusion.Physics;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Story;

/// <summary>
/// A trigger volume that stages one moment as something passes: it checks the tag of the collider
/// that entered, acts once, and then takes itself out of the scene (destroyed, or only deactivated).
/// The fired flag also stops a second collider entering in the same physics step from acting again.
/// </summary>
public abstract class SingleShotTrigger : Component, ITriggerEnter
{
    /// <summary>The trigger has fired.</summary>
    public bool triggerEnter;

    /// <summary>Tag of the colliders this trigger reacts to.</summary>
    protected abstract string TestedTag { get; }
    /// <summary>True: the trigger's object is destroyed after acting; false: it is only deactivated.</summary>
    protected virtual bool DestroysItself => true;
    protected abstract void Act();

    public void OnTriggerEnter(Collider other)
    {
        if (triggerEnter || !other.CompareTag(TestedTag)) return;
        triggerEnter = true;
        Act();
        if (DestroysItself) Destroy(SceneObject);
        else SceneObject.SetActive(false);
    }
}

/// <summary>A sound and falling stones as the player passes.</summary>
public sealed class Trigger2ON : SingleShotTrigger
{
    public SceneObject? zvuk;
    public SceneObject? kamni;
    protected override string TestedTag => "Player";
    protected override void Act()
    {
        Show(zvuk);
        Show(kamni);
    }
}

/// <summary>A sound and three heaps of stones as the player passes; they start hidden whatever the scene says.</summary>
public sealed class Trigger4ON : SingleShotTrigger
{
    public SceneObject? zvuk;
    public SceneObject? kamni;
    public SceneObject? kamni1;
    public SceneObject? kamni2;
    protected override string TestedTag => "Player";

    protected override void Awake()
    {
        Hide(zvuk);
        Hide(kamni);
        Hide(kamni1);
        Hide(kamni2);
    }

    protected override void Act()
    {
        Show(zvuk);
        Show(kamni);
        Show(kamni1);
        Show(kamni2);
    }
}

/// <summary>A sound as the player passes; the trigger is only switched off.</summary>
public sealed class TriggerCH : SingleShotTrigger
{
    public SceneObject? zvuk;
    protected override string TestedTag => "Player";
    protected override bool DestroysItself => false;
    protected override void Act() => Show(zvuk);
}

/// <summary>A sound as the second player body ("Player1") passes.</summary>
public sealed class RNDTriger : SingleShotTrigger
{
    public SceneObject? zvuk;
    protected override string TestedTag => "Player1";
    protected override void Act() => Show(zvuk);
}

/// <summary>Switches a monster on behind the player and swaps the blocks around it.</summary>
public sealed class xTriggerLevel3 : SingleShotTrigger
{
    public SceneObject? monster;
    public SceneObject? cub;
    public SceneObject? cub1;
    public SceneObject? cub2;
    public SceneObject? cub3;
    protected override string TestedTag => "Player";
    protected override void Act()
    {
        Show(monster);
        Show(cub);
        Show(cub1);
        Hide(cub2);
        Hide(cub3);
    }
}

/// <summary>Swaps two objects when an object tagged "screen" enters.</summary>
public sealed class Trigger2OnOff : SingleShotTrigger
{
    public SceneObject? onl;
    public SceneObject? offl;
    protected override string TestedTag => "screen";
    protected override bool DestroysItself => false;
    protected override void Act()
    {
        Show(onl);
        Hide(offl);
    }
}

/// <summary>Swaps objects, removes two monsters, opens the way on and changes the sound when "screen" enters.</summary>
public sealed class Trigger4onoff : SingleShotTrigger
{
    public SceneObject? onl;
    public SceneObject? offl;
    public SceneObject? monstroff;
    public SceneObject? monstroff1;
    public SceneObject? nextlevel;
    public SceneObject? saundon;
    public SceneObject? saundoff;
    protected override string TestedTag => "screen";
    protected override bool DestroysItself => false;
    protected override void Act()
    {
        Show(onl);
        Show(nextlevel);
        Hide(offl);
        Hide(monstroff);
        Hide(monstroff1);
        Show(saundon);
        Hide(saundoff);
    }
}
