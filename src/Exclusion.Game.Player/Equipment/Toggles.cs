using System.Collections;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Rendering;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Player;

/// <summary>
/// Carried equipment switched by an on-screen button: off (<see cref="dclosed"/>) or on, with a
/// sound each way. None of it is remembered between levels.
/// </summary>
public abstract class EquipmentToggle : Component
{
    /// <summary>True while switched off.</summary>
    public bool dclosed = true;
    public AudioSource? RR;
    public AudioClip? openSound;
    public AudioClip? closeSound;

    /// <summary>Makes <paramref name="sound"/> the source's clip and plays it once; returns its length.</summary>
    protected float PlayAsClip(AudioClip? sound, float volume)
    {
        if (RR != null)
        {
            RR.clip = sound;
            RR.PlayOneShot(sound, volume);
        }
        return sound?.length ?? 0;
    }
}

/// <summary>The torch.</summary>
public sealed class FanarikONOFF : EquipmentToggle
{
    public SceneObject? Fanarik;
    public SceneObject? GUION;
    public SceneObject? GUIOFF;

    public void Radar()
    {
        var on = dclosed;
        SetShown(GUION, on);
        SetShown(GUIOFF, !on);
        PlayAsClip(on ? openSound : closeSound, 1f);
        SetShown(Fanarik, on);
        dclosed = !on;
    }
}

/// <summary>
/// The radar display: unfolds and folds with an animation as long as its sound, during which its
/// button (and, while unfolding, the pause button) cannot be pressed.
/// </summary>
public sealed class RadarONOFF : EquipmentToggle
{
    public SceneObject? ButtnCN;
    public SceneObject? ButtnPause;
    public SceneObject? RadarAnim;
    public SceneObject? RadarON;
    public SceneObject? GUION;
    public SceneObject? GUIOFF;

    public void Radar() => StartRoutine(dclosed ? Unfold() : Fold(), "radar");

    private IEnumerator Unfold()
    {
        Colliders.SetEnabled(ButtnCN, false);
        Colliders.SetEnabled(ButtnPause, false);
        Show(RadarAnim);
        Show(GUION);
        Hide(GUIOFF);
        yield return new WaitSeconds(PlayAsClip(openSound, 0.5f));
        Show(RadarON);
        dclosed = false;
        Colliders.SetEnabled(ButtnCN, true);
        Colliders.SetEnabled(ButtnPause, true);
        Hide(RadarAnim);
    }

    private IEnumerator Fold()
    {
        Colliders.SetEnabled(ButtnCN, false);
        Hide(GUION);
        Show(GUIOFF);
        Hide(RadarON);
        yield return new WaitSeconds(PlayAsClip(closeSound, 1f));
        dclosed = true;
        Colliders.SetEnabled(ButtnCN, true);
    }
}

/// <summary>The backpack panel.</summary>
public sealed class RukzakONOFF : EquipmentToggle
{
    /// <summary>The backpack panel object (a member cannot share its class's name, so scenes keep the original name).</summary>
    [SceneName("RukzakONOFF")] public SceneObject? Panel;

    public void Rukzak()
    {
        var on = dclosed;
        SetShown(Panel, on);
        RR?.PlayOneShot(on ? openSound : closeSound, 1f);
        dclosed = !on;
    }
}

/// <summary>On keyboards, F switches the light of this object.</summary>
public sealed class FlashLight : Component
{
    private Light? _light;

    protected override void Awake() => _light = GetComponent<Light>();

    protected override void Update()
    {
        if (_light != null && W.Input.WasPressed(Key.F)) _light.Enabled = !_light.Enabled;
    }
}
