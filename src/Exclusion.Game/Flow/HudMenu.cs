using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Settings;
using static Exclusion.Game.Flow.LoaderStep;

namespace Exclusion.Game.Flow;

/// <summary>
/// The main menu: three animated panels, new game and continue, quality and frame-rate choices,
/// language and quit. The menu's buttons call its operations by name.
/// </summary>
public sealed class HudMenu : SceneLoader
{
    public SceneObject? MainPanel, OptionsPanel, AboutPanel;
    public AnimationClip? MainOn, MainOff, OptionsOn, OptionsOff, AboutOn, AboutOff;
    public SceneObject? RUS, ENG;
    public SceneObject? lowON, mediumON, highON, ultraON, ultraPCON;
    public SceneObject? lowOFF, mediumOFF, highOFF, ultraOFF, ultraPCOFF;
    public SceneObject? FPSON30, FPSOFF30, FPSON60, FPSOFF60;
    public SceneObject? AA;

    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;

    private static HudMenu M(SceneLoader l) => (HudMenu)l;

    // Panel changes: the hiding clip plays out before the showing clip starts.
    private static readonly LoaderStep[] ToOptions =
        { Do(l => Play(M(l).MainPanel, M(l).MainOff)), WaitClip(l => M(l).MainOff), Do(l => Play(M(l).OptionsPanel, M(l).OptionsOn)) };
    private static readonly LoaderStep[] FromOptions =
        { Do(l => Play(M(l).OptionsPanel, M(l).OptionsOff)), WaitClip(l => M(l).OptionsOff), Do(l => Play(M(l).MainPanel, M(l).MainOn)) };
    private static readonly LoaderStep[] ToAbout =
    {
        Do(l => Set(M(l).AA, true)), Do(l => Play(M(l).MainPanel, M(l).MainOff)), WaitClip(l => M(l).MainOff),
        Do(l => Play(M(l).AboutPanel, M(l).AboutOn)),
    };
    private static readonly LoaderStep[] FromAbout =
    {
        Do(l => Set(M(l).AA, false)), Do(l => Play(M(l).AboutPanel, M(l).AboutOff)), WaitClip(l => M(l).AboutOff),
        Do(l => Play(M(l).MainPanel, M(l).MainOn)),
    };
    private static readonly LoaderStep[] FadeThenLoad = { Fade, Wait(1), Sync };
    private static readonly LoaderStep[] ToRussian = { Fade, Wait(1), Do(l => M(l).MarkLanguage(1)), Unfade };
    private static readonly LoaderStep[] ToEnglish = { Fade, Wait(1), Do(l => M(l).MarkLanguage(2)), Unfade };

    private static bool Play(SceneObject? panel, AnimationClip? clip)
    {
        Clips.Play(panel, clip);
        return true;
    }

    public void Optionss() => Begin(ToOptions);
    public void OptionsBack() => Begin(FromOptions);
    public void About() => Begin(ToAbout);
    public void AboutBack() => Begin(FromAbout);
    public void newgame() => Begin(FadeThenLoad, "LoadP");
    public void continuegame() => Begin(FadeThenLoad, "LoadContinue");

    // Quality: the level and the stored preset only; shadows and anti-aliasing belong to the level's settings page.
    public void low() => ChooseQuality(5);
    public void medium() => ChooseQuality(4);
    public void high() => ChooseQuality(3);
    public void ultra() => ChooseQuality(2);
    public void ultraPC() => ChooseQuality(1);

    private void ChooseQuality(int seting)
    {
        QualityPresets.Choose(W, seting);
        Markers.Select(QualityPresets.MarkerIndex(seting),
            [(lowON, lowOFF), (mediumON, mediumOFF), (highON, highOFF), (ultraON, ultraOFF), (ultraPCON, ultraPCOFF)]);
    }

    public void FPS30()
    {
        QualityPresets.SetFrameRateCap(W, 1);
        Markers.Select(0, [(FPSON30, FPSOFF30), (FPSON60, FPSOFF60)]);
    }

    /// <summary>The "60" button caps at 60 frames per second and stores 2.</summary>
    public void FPS60()
    {
        QualityPresets.SetFrameRateCap(W, 2);
        Markers.Select(1, [(FPSON30, FPSOFF30), (FPSON60, FPSOFF60)]);
    }

    // Language: only the choice is stored; labels follow with the next scene's language components.
    public void RUSS() => Begin(ToRussian);
    public void ENGS() => Begin(ToEnglish);

    private bool MarkLanguage(int lang)
    {
        RUS?.SetActive(lang == 1);
        ENG?.SetActive(lang == 2);
        Prefs.SetInt(PrefKeys.NewLeng, lang);
        return true;
    }

    public void EX() => W.Application.Quit();
}
