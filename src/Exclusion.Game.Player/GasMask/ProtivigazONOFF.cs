using System.Collections;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Player;

/// <summary>
/// The gas mask: a two-state switch behind an on-screen button. Putting it on or taking it off
/// lasts as long as its sound, behind a fade to black; while it is on, the level's damaging
/// radiation volumes give way to harmless ones and the mask overlay shows. The state is kept
/// under "Vozduh" so the next level starts with the mask as it was left.
/// </summary>
public sealed class ProtivigazONOFF : Component
{
    public const float FadeSpeed = 0.5f;

    public SceneObject? ButtnFisic;
    public SceneObject? ButtnPause;
    public SceneObject? RadiationDamage;
    public SceneObject? RadiationNOTDamage;
    public SceneObject? Maska;
    public SceneObject? GUION;
    public SceneObject? GUIOFF;
    /// <summary>True while the mask is off; changes only at the end of a transition.</summary>
    public bool dclosed = true;
    public AudioSource? RR;
    public AudioClip? openSound;
    public AudioClip? closeSound;

    protected override void Start()
    {
        if (Prefs.GetInt(PrefKeys.Vozduh) == 1) Protivogaz();
        else dclosed = true;
    }

    /// <summary>The mask button: puts the mask on when it is off, otherwise takes it off.</summary>
    public void Radar()
    {
        if (dclosed) StartRoutine(Open(), "Open");
        else StartRoutine(Close(), "Close");
    }

    /// <summary>Puts the mask on at once, without sound or fade (a level entered with the mask on).</summary>
    public void Protivogaz()
    {
        Show(GUION);
        Hide(GUIOFF);
        Hide(RadiationDamage);
        Show(RadiationNOTDamage);
        Show(Maska);
        dclosed = false;
    }

    private IEnumerator Open()
    {
        Prefs.SetInt(PrefKeys.Vozduh, 1);
        Colliders.SetEnabled(ButtnFisic, false);
        Colliders.SetEnabled(ButtnPause, false);
        Show(GUION);
        Hide(GUIOFF);
        FadeInOut.FadeOut(FadeSpeed);
        if (RR != null)
        {
            RR.clip = openSound;
            RR.PlayOneShot(openSound, 0.5f);
        }
        yield return new WaitSeconds(openSound?.length ?? 0);
        Hide(RadiationDamage);
        Show(RadiationNOTDamage);
        Show(Maska);
        FadeInOut.FadeIn(FadeSpeed);
        dclosed = false;
        Colliders.SetEnabled(ButtnFisic, true);
        Colliders.SetEnabled(ButtnPause, true);
    }

    private IEnumerator Close()
    {
        Prefs.SetInt(PrefKeys.Vozduh, 0);
        // The pause button stays usable while the mask comes off.
        Colliders.SetEnabled(ButtnFisic, false);
        Hide(GUION);
        Show(GUIOFF);
        FadeInOut.FadeOut(FadeSpeed);
        if (RR != null)
        {
            RR.loop = false;
            RR.clip = closeSound;
            RR.PlayOneShot(closeSound, 1f);
        }
        yield return new WaitSeconds(closeSound?.length ?? 0);
        Show(RadiationDamage);
        Hide(RadiationNOTDamage);
        Hide(Maska);
        FadeInOut.FadeIn(FadeSpeed);
        dclosed = true;
        Colliders.SetEnabled(ButtnFisic, true);
    }
}

/// <summary>Starts every gas mask of the scene in the off state, whatever was stored.</summary>
public sealed class Pro : Component
{
    protected override void Awake() => Prefs.SetInt(PrefKeys.Vozduh, 0);
}

/// <summary>Picking up the gas mask item: the level's objective texts move on and the next objects appear.</summary>
public sealed class PicProtivogaz : Component
{
    public SceneObject? BR1ENGOFF, BR1RUSOFF, BR1ENGON, BR1RUSON;
    public SceneObject? CelENGOFF, Cel1ENGON, Cel2ENGON, CelRUSOFF, Cel1RUSON, Cel2RUSON;
    public SceneObject? HABAR, HabarOBJ, Knopka, SMS, Domovie, LevelWin;

    public void Picap()
    {
        Hide(BR1ENGOFF);
        Hide(BR1RUSOFF);
        Show(BR1ENGON);
        Show(BR1RUSON);
        Hide(CelENGOFF);
        Show(Cel1ENGON);
        Show(Cel2ENGON);
        Hide(CelRUSOFF);
        Show(Cel1RUSON);
        Show(Cel2RUSON);
        Show(HABAR);
        Show(SMS);
        Show(Knopka);
        Show(Domovie);
        Show(LevelWin);
        Hide(HabarOBJ);
    }
}
