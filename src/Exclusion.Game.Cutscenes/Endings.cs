using System.Collections;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Cutscenes;

// The story's endings: the last scripted scenes, epilogues and credits, each started on its first
// frame and ending with the next scene's load.

/// <summary>A fire spreads and becomes deadly.</summary>
public sealed class ENDFlame : Component
{
    public SceneObject? Flame01OGON, Flame01, TriggerDead;

    protected override void Start() => StartRoutine(Spread(), "flame");

    private IEnumerator Spread()
    {
        Show(Flame01OGON);
        yield return new WaitSeconds(0.5f);
        Show(Flame01);
        yield return new WaitSeconds(3);
        Show(TriggerDead);
    }
}

/// <summary>The death tableau in slow motion: half speed for ten real seconds, then the level's end.</summary>
public sealed class ENDIntroEND : Component
{
    public const float SlowMotion = 0.5f;

    public Camera? PlayerCamera, PlayerCamera1, PlayerCamera2;
    public SceneObject? PlayerDead, ENDLevel, Freez, Radar;
    public AudioSource? Saund1, Saund2, Saund3, Saund4, Saund5, Saund6;

    private bool _slowed;

    protected override void Start() => StartRoutine(Tableau(), "tableau");

    private IEnumerator Tableau()
    {
        Show(Freez);
        Hide(Radar);
        SetCamera(PlayerCamera, false);
        SetCamera(PlayerCamera1, false);
        SetCamera(PlayerCamera2, false);
        Show(PlayerDead);
        Time.TimeScale = SlowMotion;
        _slowed = true;
        foreach (var s in new[] { Saund1, Saund2, Saund3, Saund4, Saund5, Saund6 })
            if (s != null) s.pitch = SlowMotion;
        yield return new WaitSeconds(5);
        RestoreTime();
        Show(ENDLevel);
    }

    private void RestoreTime()
    {
        if (!_slowed) return;
        _slowed = false;
        if (World != null) Time.TimeScale = 1;
    }

    // The time scale is the whole game's: a scene left during the slow motion must not leave the
    // next one running at half speed.
    protected override void OnDisable() => RestoreTime();
}

/// <summary>The epilogue's four captions and the cheer, then Serega's scene (loaded in the background).</summary>
public sealed class DegtarovEND : Component
{
    public SceneObject? Label01, Label02, Label03, Label04, Ura;

    protected override void Start() => StartRoutine(Epilogue(), "epilogue");

    private IEnumerator Epilogue()
    {
        yield return new WaitSeconds(1);
        Show(Label01);
        yield return new WaitSeconds(15);
        Swap(Label01, Label02);
        yield return new WaitSeconds(18);
        Swap(Label02, Label03);
        yield return new WaitSeconds(13);
        Swap(Label03, Label04);
        yield return new WaitSeconds(34);
        Swap(Label04, Ura);
        yield return new WaitSeconds(1);
        FadeInOut.FadeOut(0.3f);
        yield return new WaitSeconds(1.5f);
        yield return W.Scenes.LoadSceneAsync("Serega");
    }
}

/// <summary>The credits, the closing shot from an animated camera, Serega's view, then the last scene.</summary>
public sealed class SeregaEND : Component
{
    public SceneObject? Titri, CameraAnim, CameraSerega, WilZone;

    protected override void Start() => StartRoutine(Credits(), "credits");

    private IEnumerator Credits()
    {
        yield return new WaitSeconds(30);
        Hide(Titri);
        Show(CameraAnim, WilZone);
        yield return new WaitSeconds(30);
        FadeInOut.FadeOut(0.2f);
        yield return new WaitSeconds(3);
        Swap(CameraAnim, CameraSerega);
        yield return new WaitSeconds(2);
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(1);
        W.Scenes.LoadScene("IntroAbout");
    }
}

/// <summary>The good ending's pages, one every seven seconds, then its closing scene.</summary>
public sealed class ConecWin01 : Component
{
    public SceneObject? Data0, Data1, Data2, Data3, Data4;

    protected override void Start() => StartRoutine(Pages(), "pages");

    private IEnumerator Pages()
    {
        yield return new WaitSeconds(1);
        Show(Data0);
        yield return new WaitSeconds(7);
        Show(Data1);
        yield return new WaitSeconds(7);
        Show(Data2);
        yield return new WaitSeconds(7);
        Show(Data3);
        yield return new WaitSeconds(7);
        Show(Data4);
        yield return new WaitSeconds(9);
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(2);
        W.Scenes.LoadScene("WinIntro");
    }
}

/// <summary>A heading and one page, then the about scene.</summary>
public sealed class ConecWin02 : Component
{
    public SceneObject? CIf, Data0;

    protected override void Start() => StartRoutine(Page(), "page");

    private IEnumerator Page()
    {
        yield return new WaitSeconds(2);
        Show(CIf);
        yield return new WaitSeconds(5);
        Show(Data0);
        yield return new WaitSeconds(9);
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(2.5f);
        W.Scenes.LoadScene("IntroAbout");
    }
}

/// <summary>Forty seconds on screen, a closing sound under the fade, then the about scene.</summary>
public sealed class SS01 : Component
{
    public SceneObject? ZVUK;

    protected override void Start() => StartRoutine(Close(), "close");

    private IEnumerator Close()
    {
        yield return new WaitSeconds(40);
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(0.5f);
        Show(ZVUK);
        yield return new WaitSeconds(2.5f);
        W.Scenes.LoadScene("IntroAbout");
    }
}

/// <summary>Straight back to the menu, without a fade.</summary>
public sealed class SS : Component
{
    protected override void Start() => W.Scenes.LoadScene("MainMenu");
}
