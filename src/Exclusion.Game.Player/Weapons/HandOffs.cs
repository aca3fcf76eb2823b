using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Player;

/// <summary>
/// A story pickup that hands the player a weapon: <see cref="Picap"/> spawns a copy of
/// <see cref="WeaponDroop"/> at his feet, unrotated, and then moves the level's objectives on.
/// </summary>
public abstract class WeaponHandOff : Component
{
    public Transform? PlayerS;
    public SceneObject? WeaponDroop;

    public virtual void Picap()
    {
        DropWeapon();
        AfterDrop();
    }

    protected void DropWeapon()
    {
        if (PlayerS != null) SpawnLive(World, WeaponDroop, PlayerS.Position, Quaternion.Identity);
    }

    protected virtual void AfterDrop() { }
}

/// <summary>A crate that gives its weapon once: its collider goes off.</summary>
public sealed class DropWeapon : WeaponHandOff
{
    public SceneObject? BOX;
    protected override void AfterDrop() => Colliders.SetEnabled(BOX, false);
}

public sealed class DropWeaponL10 : WeaponHandOff
{
    public SceneObject? BOX;
    public SceneObject? Flash;

    protected override void AfterDrop()
    {
        Colliders.SetEnabled(BOX, false);
        Show(Flash);
    }
}

/// <summary>Shuts the crate before the weapon appears and then removes itself.</summary>
public sealed class DroopWeaponDel : WeaponHandOff
{
    public SceneObject? BOX;

    public override void Picap()
    {
        Colliders.SetEnabled(BOX, false);
        DropWeapon();
        Destroy(SceneObject);
    }
}

public sealed class DroopWeaponLiss : WeaponHandOff
{
    public SceneObject? Win;
    public SceneObject? Qest1ON, Qest1OFF, Qest2ON, Opisanie1, Opisanie2, SMS, QestSMS, DoorWin, BOX;

    protected override void AfterDrop()
    {
        Show(Qest1ON);
        Hide(Qest1OFF);
        Show(Qest2ON);
        Hide(Opisanie1);
        Show(Opisanie2);
        Show(SMS);
        Show(QestSMS);
        Show(DoorWin);
        Hide(BOX);
    }
}

public sealed class WeaponLevel13 : WeaponHandOff
{
    public SceneObject? WeaponDroop1, DoorClose, DoorOpen, SMS, Qest2ON, Qest2ON_1;

    protected override void AfterDrop()
    {
        Hide(WeaponDroop1);
        Hide(DoorClose);
        Show(DoorOpen);
        Show(SMS);
        Show(Qest2ON);
        Show(Qest2ON_1);
    }
}

/// <summary>Marks the machine-gunner episode as done.</summary>
public sealed class LZOL_2 : Component
{
    protected override void Start() => Prefs.SetInt(PrefKeys.Migun, 1);
}

/// <summary>Marks the machine-gunner episode as not done.</summary>
public sealed class LZSOL_OFF : Component
{
    protected override void Start() => Prefs.SetInt(PrefKeys.Migun, 0);
}

/// <summary>The machine-gunner's street: once his episode is done, he, the block and its objects are gone.</summary>
public sealed class LZSOL : Component
{
    public SceneObject? IgorMigun, Block, ES;

    protected override void Awake()
    {
        var done = Prefs.GetInt(PrefKeys.Migun) == 1;
        SetShown(IgorMigun, !done);
        SetShown(Block, !done);
        SetShown(ES, !done);
    }
}
