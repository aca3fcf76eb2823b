using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Player;

/// <summary>
/// The game's reloader: the reload animation runs once per batch of <see cref="bulletsPerReload"/>
/// missing cartridges, each cycle <see cref="WeaponReloader.ReloadDuration"/> long, and the view
/// is blurred for the whole reload. Without a reload animation it reloads as the controller does.
/// </summary>
public sealed class FPWeaponReloader : WeaponReloader
{
    public AnimationClip? AnimationReload;
    public SceneObject? PlayerCamera;
    public int bulletsPerReload = int.MaxValue;

    private Routine? _sequence;
    private readonly WaitSeconds _cycle = new(0);

    public override void OnStart_Reload()
    {
        if (AnimationReload == null)
        {
            base.OnStart_Reload();
            return;
        }
        var cycles = CyclesFor(MissingCartridges(), bulletsPerReload);
        if (Player != null) Player.Reload.AutoDuration = cycles * ReloadDuration;
        // A reload started while the last one's animations still run takes over its blur.
        StopRoutine(_sequence);
        _sequence = StartRoutine(PlayReloadAnimations(cycles), "reload");
    }

    /// <summary>Reload cycles for a number of missing cartridges: at least one, even for a full weapon.</summary>
    public static int CyclesFor(int missing, int perReload)
    {
        var cycles = (int)Math.Ceiling(missing / (double)Math.Max(1, perReload));
        return cycles > 0 ? cycles : 1;
    }

    private int MissingCartridges() =>
        Weapon != null && Inventory != null ? Inventory.AmmoCapacity(Weapon) - Inventory.AmmoInWeapon(Weapon) : 0;

    public IEnumerator PlayReloadAnimations(int reloadsCount)
    {
        SetEffect<BlurEffect>(PlayerCamera, true);
        var clips = ClipPlayerOfModel();
        _cycle.Seconds = ReloadDuration;
        for (int i = 0; i < reloadsCount; i++)
        {
            if (clips != null && AnimationReload != null) clips.Play(AnimationReload.name);
            PlayReloadSound();
            yield return _cycle;
        }
        SetEffect<BlurEffect>(PlayerCamera, false);
        _sequence = null;
    }

    private ClipPlayer? ClipPlayerOfModel() =>
        Weapon?.Model?.GetComponentInChildren<ClipPlayer>(includeInactive: true) ?? GetComponentInChildren<ClipPlayer>(includeInactive: true);

    protected override void OnDisable()
    {
        base.OnDisable();
        // Putting the weapon away ends the sequence with its object; the blur must not outlive it.
        if (_sequence != null)
        {
            SetEffect<BlurEffect>(PlayerCamera, false);
            _sequence = null;
        }
    }
}
