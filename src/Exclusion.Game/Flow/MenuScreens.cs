using Exclusion.Audio;
using Exclusion.Engine;
using static Exclusion.Game.Flow.LoaderStep;

namespace Exclusion.Game.Flow;

// The screens between the main menu and a level: continue question, new-game buttons, preference
// reset, difficulty choice and the older menu-page buttons. All of them write keys and run the
// loader sequence.

/// <summary>Entering a scene that holds it means a game was started, so "continue" is offered from now on.</summary>
public sealed class ContinueON : Component
{
    protected override void Start() => Prefs.SetInt(PrefKeys.CON, 1);
}

/// <summary>Shows the continue button or its greyed-out twin.</summary>
public sealed class Continue : Component
{
    public SceneObject? ContinueON, ContinueOFF;

    protected override void Start()
    {
        switch (Prefs.GetInt(PrefKeys.CON))
        {
            case 0: Markers.Mark(ContinueOFF, ContinueON, true); break;
            case 1: Markers.Mark(ContinueON, ContinueOFF, true); break;
        }
    }
}

/// <summary>Shows one of two objects by whether the story was begun.</summary>
public sealed class COMenu : Component
{
    public SceneObject? thisObjectON, thisObjectOFF;

    protected override void Start()
    {
        switch (Prefs.GetInt(PrefKeys.GameLoad))
        {
            case 0: Markers.Mark(thisObjectOFF, thisObjectON, true); break;
            case 1: Markers.Mark(thisObjectON, thisObjectOFF, true); break;
        }
    }
}

/// <summary>Start: ask first when a game exists, else straight to the difficulty screen.</summary>
public sealed class StartLevel : SceneLoader
{
    private static readonly LoaderStep[] Plan = { Fade, Wait(1), Async, AwaitLoad };
    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;

    public void TestLoad()
    {
        switch (Prefs.GetInt(PrefKeys.CON))
        {
            case 1: Begin(Plan, "ContinueStop"); break;
            case 0: Begin(Plan, "Diffic"); break;
        }
    }
}

/// <summary>"Start over": the difficulty screen.</summary>
public sealed class ContinueYes : TapLoader
{
    protected override LoadMode Mode => LoadMode.Sync;
    protected override string TargetScene => "Diffic";
}

/// <summary>"Keep my game": back to the menu.</summary>
public sealed class ContinueNot : TapLoader
{
    protected override LoadMode Mode => LoadMode.Sync;
    protected override string TargetScene => "MainMenuS2";
}

/// <summary>The older continue button: resumes the level stored in "Level".</summary>
#pragma warning disable CS8981 // the class name is what the menu scenes reference; renaming it would break them
public sealed class continuegame : Component, IPointerUp
#pragma warning restore CS8981
{
    public void OnPointerUp() => ContinueTable.Resume(W);
}

/// <summary>New game: the story prologue the first time, the "already begun" screen after that. No fade.</summary>
#pragma warning disable CS8981 // the class name is what the menu scenes reference; renaming it would break them
public sealed class newgame : Component, IPointerUp
#pragma warning restore CS8981
{
    public void OnPointerUp() => W.Scenes.LoadScene(Prefs.GetInt(PrefKeys.GameLoad) == 1 ? "stopload" : "LoadIntro");
}

/// <summary>New game from the start: marks the story begun at level 1 and plays the prologue.</summary>
public sealed class DellnewGame : Component, IPointerUp
{
    public void OnPointerUp()
    {
        Prefs.SetInt(PrefKeys.GameLoad, 1);
        Prefs.SetInt(PrefKeys.Level, 1);
        W.Scenes.LoadScene("LoadIntro");
    }
}

/// <summary>A tap loader that clicks first.</summary>
public abstract class ClickTapLoader : SceneLoader, IClickSound
{
    public AudioClip? touchSound;
    public AudioSource? Sound;
    AudioClip? IClickSound.ClickClip => touchSound;
    AudioSource? IClickSound.ClickSource => Sound;

    private static readonly LoaderStep[] Plan = { Click, Fade, Wait(1), Sync };
    protected override LoaderTrigger Trigger => LoaderTrigger.Tap;
    protected override LoaderStep[] Steps => Plan;
}

public sealed class NewGameTARN : ClickTapLoader { protected override string TargetScene => "LesStartO"; }
public sealed class ContinueTARN : ClickTapLoader { protected override string TargetScene => "LesZadanie1O"; }

/// <summary>Forgets everything the game stored: the next start is a first run.</summary>
public sealed class DellAllPrefs : Component
{
    protected override void Start() => Reset();
    public void Reset() => Prefs.DeleteAll();
}

// ---- difficulty ----------------------------------------------------------------------------

/// <summary>The difficulty screen's markers and character figures; choosing one shows its ON marker and figure.</summary>
public abstract class DifficultyView : SceneLoader
{
    public SceneObject? LowON, LowOFF, MediumON, MediumOFF, HihtON, HihtOFF;
    public SceneObject? StalkerLow, StalkerMedium, StalkerHigh;

    /// <summary>0 low, 1 medium, 2 hard; any other value changes nothing.</summary>
    protected bool ShowDifficulty(int choice)
    {
        if (choice is < 0 or > 2) return true;
        Markers.Select(choice, [(LowON, LowOFF), (MediumON, MediumOFF), (HihtON, HihtOFF)]);
        StalkerLow?.SetActive(choice == 0);
        StalkerMedium?.SetActive(choice == 1);
        StalkerHigh?.SetActive(choice == 2);
        return true;
    }
}

/// <summary>
/// Shows the stored difficulty when the screen opens, and with it the start button: a choice is
/// already marked, so the player may set off with it without first choosing another.
/// </summary>
public sealed class DiffLevelStart : DifficultyView
{
    public SceneObject? StartB;

    private static readonly LoaderStep[] Plan =
    {
        Do(l => ((DiffLevelStart)l).ShowDifficulty(l.Prefs.GetInt(PrefKeys.LevelHard))),
        Do(l => Set(((DiffLevelStart)l).StartB, true)),
    };
    protected override LoaderTrigger Trigger => LoaderTrigger.FirstFrame;
    protected override LoaderStep[] Steps => Plan;
}

/// <summary>A difficulty button: stores the choice, then behind a fade marks it and reveals the start button.</summary>
public abstract class DifficultyButton : DifficultyView, IClickSound
{
    public SceneObject? StartB;
    public AudioClip? touchSound;
    public AudioSource? Sound;
    AudioClip? IClickSound.ClickClip => touchSound;
    AudioSource? IClickSound.ClickSource => Sound;

    protected abstract int Difficulty { get; }
    private static DifficultyButton B(SceneLoader l) => (DifficultyButton)l;

    private static readonly LoaderStep[] Plan =
    {
        Click, Do(l => { l.Prefs.SetInt(PrefKeys.LevelHard, B(l).Difficulty); return true; }),
        Fade, Wait(1), Do(l => B(l).ShowDifficulty(B(l).Difficulty)), Do(l => Set(B(l).StartB, true)), Unfade,
    };

    protected override LoaderTrigger Trigger => LoaderTrigger.Tap;
    protected override LoaderStep[] Steps => Plan;
}

#pragma warning disable CS8981 // the class name is what the menu scenes reference; renaming it would break them
public sealed class low : DifficultyButton { protected override int Difficulty => 0; }
public sealed class med : DifficultyButton { protected override int Difficulty => 1; }
public sealed class hi : DifficultyButton { protected override int Difficulty => 2; }
#pragma warning restore CS8981

/// <summary>The start button of the difficulty screen: reveals the object whose loader moves on.</summary>
public sealed class StartDificul : Component, IPointerDown, IClickSound
{
    public SceneObject? StartButtn;
    public SceneObject? Load;
    public AudioClip? touchSound;
    public AudioSource? Sound;
    AudioClip? IClickSound.ClickClip => touchSound;
    AudioSource? IClickSound.ClickSource => Sound;

    public void OnPointerDown()
    {
        ClickSound.Play(this);
        Load?.SetActive(true);
        StartButtn?.SetActive(false);
    }
}

/// <summary>A level's difficulty: activates the object set of the stored difficulty; nothing is hidden.</summary>
public sealed class LevelDifficul : Component
{
    public SceneObject? low, medium, hard;

    protected override void Start()
    {
        var set = Prefs.GetInt(PrefKeys.LevelHard) switch { 0 => low, 1 => medium, 2 => hard, _ => null };
        set?.SetActive(true);
    }
}

public sealed class LoadEsy : TapLoader { protected override string TargetScene => "Load1"; }
public sealed class LoadMedium : TapLoader { protected override string TargetScene => "Load2"; }
public sealed class LoadHard : TapLoader { protected override string TargetScene => "Load3"; }

// ---- the older menu pages ------------------------------------------------------------------

/// <summary>
/// A menu-page button: click, fade out, and behind the black switch the page objects and the menu
/// figure's pose, then fade back in.
/// </summary>
public abstract class MenuPageButton : SceneLoader, IClickSound
{
    public SceneObject? MainMenu, Otions, About, StartGame, Options;
    public SceneObject? Mishka, Mishka1, Mishka2;
    public AudioClip? touchSound;
    public AudioSource? Sound;
    AudioClip? IClickSound.ClickClip => touchSound;
    AudioSource? IClickSound.ClickSource => Sound;

    private static readonly LoaderStep[] Plan = { Click, Fade, Wait(1), Do(l => { ((MenuPageButton)l).SwitchPages(); return true; }), Unfade };
    protected override LoaderTrigger Trigger => LoaderTrigger.Tap;
    protected override LoaderStep[] Steps => Plan;

    protected abstract void SwitchPages();

    protected static void Show(SceneObject? o) => o?.SetActive(true);
}

public sealed class StartGame : MenuPageButton
{
    protected override void SwitchPages()
    {
        Show(Mishka2); Show(StartGame);
        Hide(Mishka); Hide(Mishka1); Hide(MainMenu); Hide(Options);
    }
}

public sealed class Option : MenuPageButton
{
    protected override void SwitchPages()
    {
        Show(Mishka1); Show(Otions);
        Hide(Mishka); Hide(Mishka2); Hide(MainMenu); Hide(StartGame);
    }
}

public sealed class Back : MenuPageButton
{
    protected override void SwitchPages()
    {
        Show(Mishka); Show(MainMenu);
        Hide(Mishka1); Hide(Mishka2); Hide(StartGame); Hide(Otions);
    }
}

public sealed class AboutTARN : MenuPageButton
{
    protected override void SwitchPages() { Show(About); Hide(MainMenu); Hide(Otions); }
}

public sealed class OptionsTARN : MenuPageButton
{
    protected override void SwitchPages() { Show(Otions); Hide(MainMenu); Hide(About); }
}

public sealed class BackTARN : MenuPageButton
{
    protected override void SwitchPages() { Show(MainMenu); Hide(About); Hide(Otions); }
}

/// <summary>Opens the options scene.</summary>
public sealed class Options : Component, IPointerDown
{
    public void OnPointerDown() => W.Scenes.LoadScene("Options");
}

/// <summary>The headquarters panel, opened from the car: the car's collider goes off while it is open.</summary>
public sealed class BackShtab : Component
{
    public SceneObject? Car, ShtabPanel;

    public void opendoor()
    {
        Colliders.SetEnabled(Car, false);
        ShtabPanel?.SetActive(true);
    }
}

public sealed class BackShtab1 : Component
{
    public SceneObject? Car, ShtabPanel;

    public void Close()
    {
        ShtabPanel?.SetActive(false);
        Colliders.SetEnabled(Car, true);
    }

    public void Back() => W.Scenes.LoadScene("Brifing");
}
