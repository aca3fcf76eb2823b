using Exclusion.Audio;
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// Reloads its weapon: when the hub's Reload activity starts while this weapon is wielded, it plays
/// the reload sound and makes the reload last <see cref="ReloadDuration"/>; the magazine refills when
/// the activity runs out. Game reloaders extend it (several cycles, animations) by overriding
/// <see cref="OnStart_Reload"/>. Sits on the weapon object, next to its <see cref="Weapon"/>.
/// </summary>
public class WeaponReloader : Component
{
    /// <summary>Seconds one reload takes.</summary>
    public float ReloadDuration = 1.5f;
    public AudioClip? SoundReload;
    /// <summary>Plays the reload sound; the weapon's own source when empty.</summary>
    public AudioSource? Audio;

    /// <summary>The weapon this reloader loads.</summary>
    public Weapon? Weapon { get; private set; }
    /// <summary>The player's event hub.</summary>
    public PlayerEventHandler? Player { get; private set; }
    /// <summary>The player's inventory (ammunition counts).</summary>
    public PlayerInventory? Inventory { get; private set; }

    protected override void Awake()
    {
        Weapon = GetComponent<Weapon>();
        Player = GetComponentInParent<PlayerEventHandler>();
        Inventory = GetComponentInParent<PlayerInventory>();
        Audio ??= GetComponent<AudioSource>() ?? Weapon?.Audio;
    }

    protected override void OnEnable() => Player?.Register(this);
    protected override void OnDisable() => Player?.Unregister(this);

    /// <summary>Called when the Reload activity starts: sets its length and plays the sound.</summary>
    public virtual void OnStart_Reload()
    {
        if (Player != null) Player.Reload.AutoDuration = ReloadDuration;
        PlayReloadSound();
    }

    public void PlayReloadSound()
    {
        if (Audio != null && SoundReload != null) Audio.PlayOneShot(SoundReload);
    }
}
