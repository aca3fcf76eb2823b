using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Player;

/// <summary>A plain burning zone: every collider is pulsed on entry and while inside, with a damage sound each time.</summary>
public sealed class Trigger_Damage : DamageZone
{
    public AudioSource? m_Audio;
    public List<AudioClip> m_DamageSounds = new();
    /// <summary>Pitch range of the damage sounds (x .. y), scaled by the time scale.</summary>
    public Vector2 SoundDamagePitch = new(1f, 1.5f);

    protected override bool EntryNeedsPlayer => false;

    protected override void Awake() => m_Audio = GetComponent<AudioSource>() ?? m_Audio;

    protected override void OnPulse()
    {
        if (m_DamageSounds.Count == 0 || m_Audio == null) return;
        m_Audio.pitch = Random.Range(SoundDamagePitch.X, SoundDamagePitch.Y) * Time.TimeScale;
        m_Audio.PlayOneShot(m_DamageSounds[Random.Range(0, m_DamageSounds.Count)]);
    }
}

/// <summary>A zone that makes the heart pound: tape-rewind distortion and the heart object while inside.</summary>
public sealed class Trigger_Damage1 : DamageZone
{
    public SceneObject? Serdce;
    public SceneObject? PlayerCamera;

    protected override bool ExitNeedsPlayer => false;

    protected override void ShowInside()
    {
        SetEffect<TapeRewindEffect>(PlayerCamera, true);
        Show(Serdce);
    }

    protected override void ShowOutside()
    {
        SetEffect<TapeRewindEffect>(PlayerCamera, false);
        Hide(Serdce);
    }
}

/// <summary>A mixed zone: tape-rewind distortion, and both indicator ladders on their middle step.</summary>
public sealed class Trigger_DamageD : DamageZone
{
    public SceneObject? BIO1, BIO2, RAD1, RAD2;
    public SceneObject? PlayerCamera;

    protected override bool ExitNeedsPlayer => false;

    protected override void ShowInside()
    {
        SetEffect<TapeRewindEffect>(PlayerCamera, true);
        Hide(BIO1);
        Hide(RAD1);
        Show(BIO2);
        Show(RAD2);
    }

    protected override void ShowOutside()
    {
        SetEffect<TapeRewindEffect>(PlayerCamera, false);
        Show(BIO1);
        Hide(BIO2);
        Show(RAD1);
        Hide(RAD2);
    }
}

/// <summary>An anomaly: burns without showing anything.</summary>
public sealed class TriggerDamageAnomalya : DamageZone;

/// <summary>Biological contamination: chromatic distortion and the top step of the bio ladder while inside.</summary>
public class TriggerDamageBio : DamageZone
{
    public SceneObject? BIO1, BIO2, BIO3;
    public SceneObject? PlayerCamera;

    protected override void ShowInside()
    {
        SetTelevision(PlayerCamera, TelevisionLook.Chromatic, true);
        Hide(BIO1);
        Hide(BIO2);
        Show(BIO3);
    }

    protected override void ShowOutside()
    {
        SetTelevision(PlayerCamera, TelevisionLook.Chromatic, false);
        Show(BIO1);
        Hide(BIO2);
        Hide(BIO3);
    }
}

/// <summary>
/// A biological zone that also hands the player a weapon at his feet, on every entry: stepping
/// out and back in drops one more copy each time.
/// </summary>
public sealed class TriggerDamageBio1 : TriggerDamageBio
{
    public Transform? PlayerS;
    public SceneObject? WeaponDroop;

    protected override void ShowInside()
    {
        SetTelevision(PlayerCamera, TelevisionLook.Chromatic, true);
        if (PlayerS != null && WeaponDroop != null) SpawnLive(World, WeaponDroop, PlayerS.Position, Quaternion.Identity);
        Hide(BIO1);
        Hide(BIO2);
        Show(BIO3);
    }
}

/// <summary>Radiation: film noise and scratches and the top step of the radiation ladder while inside.</summary>
public sealed class TriggerDamageRad : DamageZone
{
    public SceneObject? RAD1, RAD2, RAD3;
    public SceneObject? PlayerCamera;

    protected override void ShowInside()
    {
        SetEffect<NoiseAndScratchesEffect>(PlayerCamera, true);
        Hide(RAD1);
        Hide(RAD2);
        Show(RAD3);
    }

    protected override void ShowOutside()
    {
        SetEffect<NoiseAndScratchesEffect>(PlayerCamera, false);
        Show(RAD1);
        Hide(RAD2);
        Hide(RAD3);
    }
}

/// <summary>Cold ground: tape-rewind distortion and the cold indicator while inside.</summary>
public sealed class TriggerWorld : DamageZone
{
    public SceneObject? PlayerCamera;
    public SceneObject? Holod;

    protected override bool ExitNeedsPlayer => false;

    protected override void ShowInside()
    {
        SetEffect<TapeRewindEffect>(PlayerCamera, true);
        Show(Holod);
    }

    protected override void ShowOutside()
    {
        SetEffect<TapeRewindEffect>(PlayerCamera, false);
        Hide(Holod);
    }
}
