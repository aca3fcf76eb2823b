using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Cutscenes;

// Intro scenes between levels: captions and voice lines over staged scenery, the fader between
// pictures, and the load of the next scene at the end. Each starts on its first frame and runs once.

/// <summary>The opening intro: five captioned pictures, then the menu.</summary>
public sealed class Intro : Component
{
    public SceneObject? SaundS, TEX;
    public SceneObject? Dialog1, Dialog2, Dialog3, Dialog4, Dialog5;

    protected override void Start() => StartRoutine(Pictures(), "intro");

    private IEnumerator Pictures()
    {
        Show(Dialog1);
        yield return new WaitSeconds(1);
        Show(SaundS, TEX);
        yield return new WaitSeconds(21);
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(1);
        Swap(Dialog1, Dialog2);
        FadeInOut.FadeIn(0.5f);
        yield return new WaitSeconds(17);
        foreach (var (from, to, hold) in new[] { (Dialog2, Dialog3, 16f), (Dialog3, Dialog4, 14f), (Dialog4, Dialog5, 10f) })
        {
            FadeInOut.FadeOut(0.5f);
            yield return new WaitSeconds(1);
            Swap(from, to);
            yield return new WaitSeconds(0.5f);
            FadeInOut.FadeIn(0.5f);
            yield return new WaitSeconds(hold);
        }
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(1);
        W.Scenes.LoadScene("MainMenuS");
    }
}

/// <summary>
/// The story prologue: a squad talking in seven captioned parts, then the ambush that ends it and the
/// hand-over to the start-up fork.
/// </summary>
public sealed class IntroGame : Component
{
    public SceneObject? Lis, Sedoy, Jerep, Soldat1;
    public SceneObject? D1, D2, D3, D4, D5, D6;
    public SceneObject? D2a1, D2a2, D2a3, D4a1, D4a2, D6a1, D6a2, D6a3, D6a4;
    public SceneObject? PP1, PP, Serdce, TNT;
    public Camera? PlayerCamera;
    public AnimationClip? CamDead, DeadAnim, SitAnim, WeponAnim, IdleWeaponAnim;

    protected override void Start() => StartRoutine(Parts(), "D01");

    private IEnumerator Parts()
    {
        // D01
        Show(D1);
        yield return new WaitSeconds(2);
        yield return new WaitSeconds(29);
        Hide(D1);
        // D02
        Show(D2, D2a1);
        yield return new WaitSeconds(10);
        Show(D2a2);
        yield return new WaitSeconds(7.5f);
        Show(D2a3);
        yield return new WaitSeconds(7);
        Hide(D2);
        // D03
        Show(D3);
        yield return new WaitSeconds(29);
        Hide(D3);
        // D04
        Show(D4, D4a1);
        yield return new WaitSeconds(7);
        Show(D4a2);
        yield return new WaitSeconds(14);
        Hide(D4);
        // D05
        Show(D5);
        yield return new WaitSeconds(19);
        Hide(D5);
        // D06
        Show(D6, D6a1);
        yield return new WaitSeconds(3);
        Show(D6a2);
        yield return new WaitSeconds(8);
        Show(PP1);
        yield return new WaitSeconds(2);
        // D07: the ambush
        Show(D6a3);
        if (PlayerCamera?.GetComponent<FadeInOut>() is { } fader) fader.Enabled = true;
        yield return new WaitSeconds(1);
        SetTelevision(PlayerCamera, TelevisionLook.RedTint, true);
        StartRoutine(DrawWeapon(Lis), "Lis01");
        yield return new WaitSeconds(1.2f);
        Show(D6a4);
        yield return new WaitSeconds(1.6f);
        Show(PP);
        PlayClip(Soldat1, SitAnim);
        PlayClip(Jerep, DeadAnim);
        PlayClip(PlayerCamera?.SceneObject, CamDead);
        Show(Serdce, TNT);
        yield return new WaitSeconds(1);
        Hide(D6);
        PlayClip(Lis, DeadAnim);
        PlayClip(Sedoy, SitAnim);
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(5);
        W.Scenes.LoadScene("LoadIntro");
    }

    /// <summary>Sedoy draws his weapon; wired from the scene (an animation event).</summary>
    public void Sedoy01() => StartRoutine(DrawWeapon(Sedoy), "Sedoy01");

    private IEnumerator DrawWeapon(SceneObject? who)
    {
        PlayClip(who, WeponAnim);
        yield return new WaitSeconds(LengthOf(WeponAnim));
        PlayClip(who, IdleWeaponAnim);
    }
}

/// <summary>The night scene with wolves before the first level.</summary>
public sealed class StartIntro : Component
{
    public SceneObject? D1, D2, D3, D4, D5, D6, D7;
    public SceneObject? SCENA1, SCENA2, Volki;

    protected override void Start() => StartRoutine(D01(), "D01");

    private IEnumerator D01()
    {
        yield return new WaitSeconds(1);
        Show(D1);
        yield return new WaitSeconds(5);
        Show(D2);
        yield return new WaitSeconds(5);
        Show(Volki, D3);
        yield return new WaitSeconds(7);
        Show(D4);
        yield return new WaitSeconds(6);
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(1);
        StartRoutine(D02(), "D02");
    }

    private IEnumerator D02()
    {
        Hide(D1, D2);
        Hide(D3, D4, SCENA1);
        Show(SCENA2);
        yield return new WaitSeconds(1);
        FadeInOut.FadeIn(0.5f);
        yield return new WaitSeconds(1);
        Show(D5);
        yield return new WaitSeconds(8);
        Show(D6);
        yield return new WaitSeconds(5);
        Show(D7);
        yield return new WaitSeconds(12);
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(2);
        W.Scenes.LoadScene("Load1");
    }
}

/// <summary>The commander figure of an intro: animator states played by name from the scene.</summary>
public sealed class StartIntroComandir : Component
{
    public Animator? animatorComponent;
    public string firstAnimationName = "First";
    public string secondAnimationName = "Second";
    public string TelkAnimationName = "TelkAnim";
    public string IdleAnimationName = "IdleAnim";

    protected override void Start() => animatorComponent?.Play(firstAnimationName);

    public void DialogN() => animatorComponent?.Play(secondAnimationName);
    public void DialogIdle() => animatorComponent?.Play(IdleAnimationName);
    public void DialogTelk() => animatorComponent?.Play(TelkAnimationName);
}

/// <summary>The briefing before the first level: ten captions in turn, then the level's intro.</summary>
public sealed class IntroStartGameDialog : Component
{
    public SceneObject? Label01, Label02, Label03, Label04, Label05, Label06, Label07, Label08, Label09, Label10;
    public SceneObject? TargetM;

    /// <summary>How long each caption stays, in order.</summary>
    private static readonly float[] Holds = { 6.2f, 9.3f, 14.3f, 12.3f, 15.3f, 15.8f, 11.3f, 13.3f, 11.8f, 5.3f };

    protected override void Start() => StartRoutine(Briefing(), "briefing");

    private IEnumerator Briefing()
    {
        SceneObject?[] captions = { Label01, Label02, Label03, Label04, Label05, Label06, Label07, Label08, Label09, Label10 };
        yield return new WaitSeconds(1);
        for (int i = 0; i < captions.Length; i++)
        {
            if (i > 0) Hide(captions[i - 1]);
            Show(captions[i]);
            yield return new WaitSeconds(Holds[i]);
        }
        Hide(Label10);
        Show(TargetM);
        yield return new WaitSeconds(1);
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(1);
        W.Scenes.LoadScene("Intro01");
    }
}

/// <summary>Level 1's opening: the checkpoint gate closes behind, the armoured car drives up, the gate ahead opens.</summary>
public sealed class IntroL01 : Component
{
    public SceneObject? TachankaRoot, DoorAnimationRoot, DoorAnimationRootClose;
    public AnimationClip? DoorOpen, DoorClose, Tachanka01, Tachanka02;
    public SceneObject? Label00, Lebel00S, Label01, Lebel01S, Label02, Lebel02S, Label03, Lebel03S;
    public SceneObject? OBJ01, DialogIntro;

    protected override void Start() => StartRoutine(Intro(), "Intro");

    private IEnumerator Intro()
    {
        yield return new WaitSeconds(2);
        Show(Label00, Lebel00S);
        yield return new WaitSeconds(15);
        Hide(Label00);
        PlayClip(DoorAnimationRootClose, DoorClose);
        // The closing gate is timed by the opening clip: the two are authored as mirror images.
        yield return new WaitSeconds(LengthOf(DoorOpen));
        Hide(OBJ01);
        yield return new WaitSeconds(1);
        StartRoutine(Intro01(), "Intro01");
    }

    private IEnumerator Intro01()
    {
        yield return new WaitSeconds(2);
        Show(Label01, Lebel01S);
        yield return new WaitSeconds(4);
        Hide(Label01);
        Show(Label02, Lebel02S);
        yield return new WaitSeconds(14);
        Hide(Label02);
        StartRoutine(Intro02(), "Intro02");
    }

    private IEnumerator Intro02()
    {
        yield return new WaitSeconds(1);
        PlayClip(TachankaRoot, Tachanka01);
        yield return new WaitSeconds(LengthOf(Tachanka01));
        PlayClip(DoorAnimationRoot, DoorOpen);
        yield return new WaitSeconds(LengthOf(DoorOpen));
        yield return new WaitSeconds(2);
        Show(Label03, Lebel03S, DialogIntro);
        PlayClip(TachankaRoot, Tachanka02);
    }
}

/// <summary>The car reaches the checkpoint: four exchanges with the guards, the gate opens, the level's finish appears.</summary>
public sealed class IntroWin : Component
{
    public SceneObject? Label06BlocPostPriezd, Label06BlocPostPriezdS;
    public SceneObject? Lebel07_BlocWin, Lebel07_BlocWinS;
    public SceneObject? Lebel08_BlocWin01, Lebel08_BlocWin01S;
    public SceneObject? Lebel09_BlocWin02, Lebel09_BlocWin02S;
    public SceneObject? Soldiers1, Soldiers2, DoorAnimationRoot, TachankaRoot, WinLevel;
    public AnimationClip? DoorOpen, Tachanka03;
    /// <summary>The walk's narration, which may still be taking its turns when the ride starts (its object, so its turns stop too).</summary>
    public SceneObject? Narration;

    protected override void Start() => StartRoutine(Arrival(), "arrival");

    private IEnumerator Arrival()
    {
        // The ride takes the screen: no orders to walk to the gate, and the crew's lines have their place to themselves.
        Hide(Narration);
        ClearLinesBeside(Label06BlocPostPriezd);
        yield return new WaitSeconds(2);
        Show(Label06BlocPostPriezd, Label06BlocPostPriezdS);
        yield return new WaitSeconds(10);
        Hide(Label06BlocPostPriezd);
        yield return new WaitSeconds(2);
        Show(Lebel07_BlocWin, Lebel07_BlocWinS);
        yield return new WaitSeconds(9);
        Hide(Lebel07_BlocWin);
        yield return new WaitSeconds(1);
        Show(Lebel08_BlocWin01, Lebel08_BlocWin01S);
        yield return new WaitSeconds(20.5f);
        Hide(Lebel08_BlocWin01);
        yield return new WaitSeconds(1);
        Show(Lebel09_BlocWin02, Lebel09_BlocWin02S);
        yield return new WaitSeconds(7);
        Hide(Lebel09_BlocWin02);
        Show(Soldiers1, Soldiers2);
        PlayClip(DoorAnimationRoot, DoorOpen);
        yield return new WaitSeconds(LengthOf(DoorOpen));
        PlayClip(TachankaRoot, Tachanka03);
        yield return new WaitSeconds(4);
        Show(WinLevel);
    }

    /// <summary>Takes down every other line shown beside <paramref name="line"/> (its siblings), leaving the ride's own.</summary>
    private void ClearLinesBeside(SceneObject? line)
    {
        var parent = line?.Transform.Parent;
        if (parent == null) return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var other = parent.GetChild(i).SceneObject;
            if (other == Label06BlocPostPriezd || other == Lebel07_BlocWin || other == Lebel08_BlocWin01 || other == Lebel09_BlocWin02) continue;
            if (other.ActiveSelf) other.SetActive(false);
        }
    }
}

/// <summary>Narration over the start of a level.</summary>
public sealed class IntroStarL01 : Component
{
    public SceneObject? SaundIntro, Label01, Label02, Label03;

    protected override void Start() => StartRoutine(Narration(), "narration");

    private IEnumerator Narration()
    {
        Show(SaundIntro, Label01);
        yield return new WaitSeconds(25.33f);
        Swap(Label01, Label02);
        yield return new WaitSeconds(27.53f);
        Swap(Label02, Label03);
        yield return new WaitSeconds(18.63f);
        Hide(Label03);
    }
}

/// <summary>
/// A lightning-lit arrival seen from two cameras in turn. It switches to the second camera under
/// its first fade-out and ends with a second fade-out that it never undoes: it loads nothing, so the
/// level it opens brings the picture back itself (a fader shown after the arrival, whose first
/// frame fades in).
/// </summary>
public sealed class IntroCamera : Component
{
    public SceneObject? AIIntro, AIOFF, AION, SerenaOFF, SerenaON;
    public SceneObject? Camera01, Camera02, MolniyaOFF, MolniyaON;

    protected override void Start() => StartRoutine(Arrival(), "arrival");

    private IEnumerator Arrival()
    {
        Show(AIIntro);
        Hide(AIOFF, SerenaOFF);
        Show(SerenaON, Camera01);
        yield return new WaitSeconds(1);
        Swap(MolniyaOFF, MolniyaON);
        yield return new WaitSeconds(5);
        FadeInOut.FadeOut(0.9f);
        yield return new WaitSeconds(1);
        Swap(Camera01, Camera02);
        yield return new WaitSeconds(2);
        Swap(AIIntro, AION);
        yield return new WaitSeconds(4);
        FadeInOut.FadeOut(0.9f);
    }
}

/// <summary>Two sceneries taking turns every 30 s for as long as the object lives.</summary>
public sealed class IntroRandom : Component
{
    public SceneObject? Prohod1, Prohod2;
    private readonly WaitSeconds _hold = new(30);

    protected override void Start() => StartRoutine(Alternate(), "alternate");

    private IEnumerator Alternate()
    {
        while (true)
        {
            Swap(Prohod2, Prohod1);
            yield return _hold;
            Swap(Prohod1, Prohod2);
            yield return _hold;
        }
    }
}
