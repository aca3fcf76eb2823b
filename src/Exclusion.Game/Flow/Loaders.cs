/*
 * Moves the game from scene to scene through small loader components, each built on SceneLoader.
 * The abstract classes fix the order of steps for a kind of transition, and the sealed ones fill
 * in a delay, a level number or a scene name. First-frame loaders start by themselves, tap loaders
 * on a tap, and the rest when a button calls the public method that runs Begin. Step lists are
 * static and shared between instances, so a step reaches its own loader's fields only through the
 * argument it receives. Every list ends in Sync or in an Async followed later by AwaitLoad, except
 * LoadRestart's, which shows an object instead.
 */
using Exclusion.Engine;
using static Exclusion.Game.Flow.LoaderStep;

namespace Exclusion.Game.Flow;

// The loader family. Each class is its trigger, its steps and its target scene; the sequence
// itself is SceneLoader's.

/// <summary>A loader that starts on its first frame and loads a fixed scene.</summary>
public abstract class FirstFrameLoader : SceneLoader
{
    /// <summary>
    /// Subclasses need no public start method: this trigger is what sets their steps going.
    /// </summary>
    protected override LoaderTrigger Trigger => LoaderTrigger.FirstFrame;
}

/// <summary>Wait, then load asynchronously while fading out.</summary>
public abstract class FadingAsyncLoader : FirstFrameLoader
{
    /// <summary>
    /// Async comes before Fade, so loading is already under way while the screen darkens, and
    /// AwaitLoad comes last to see the load through. The delay is a parameter because it differs by
    /// subclass: Load1 gives 3 and gets Wait(3), Async, Fade, AwaitLoad.
    /// </summary>
    private static readonly DelayedPlan Plan = new(d => new[] { Wait(d), Async, Fade, AwaitLoad });
    protected abstract float Delay { get; }
    /// <summary>
    /// Delay is virtual, so it is read here on the instance; the static plan cannot know it.
    /// </summary>
    protected override LoaderStep[] Steps => Plan.For(Delay);
}

/// <summary>
/// The target is a scene name, not a class name, so it has to match the scene's own name exactly.
/// </summary>
public sealed class Load1 : FadingAsyncLoader { protected override float Delay => 3; protected override string TargetScene => "Level1"; }
public sealed class LLDD : FadingAsyncLoader { protected override float Delay => 3; protected override string TargetScene => "LoadP"; }
public sealed class LoadM : FadingAsyncLoader { protected override float Delay => 3; protected override string TargetScene => "StartGameL01"; }
public sealed class LoadMenu : FadingAsyncLoader { protected override float Delay => 3; protected override string TargetScene => "MainMenuS2"; }
/// <summary>
/// Waits 7 s where the other loaders of this kind wait 3 s.
/// </summary>
public sealed class LoadSTOPGAME : FadingAsyncLoader { protected override float Delay => 7; protected override string TargetScene => "MainMenuS"; }

/// <summary>The tape-noise interlude before a level's intro: the VCR effect comes on 6 s in.</summary>
public abstract class TapeInterludeLoader : FirstFrameLoader
{
    /// <summary>
    /// The camera whose VcrEffect the steps switch; it is read when a step runs, not when the plan
    /// is built.
    /// </summary>
    public Camera? PlayerCamera;

    /// <summary>
    /// The waits add up to 9 s before loading begins: 6 s plain, then 3 s with the effect on. The
    /// effect goes off only after Fade has been issued, and before AwaitLoad.
    /// </summary>
    private static readonly LoaderStep[] DropsEffect =
        { Wait(6), Do(l => VcrOn(l, true)), Wait(3), Async, Fade, Do(l => VcrOn(l, false)), AwaitLoad };
    /// <summary>
    /// The same steps and timing without the switch-off, so nothing in this plan removes the effect
    /// before the scene is replaced. A timing change normally belongs in both lists.
    /// </summary>
    private static readonly LoaderStep[] KeepsEffect =
        { Wait(6), Do(l => VcrOn(l, true)), Wait(3), Async, Fade, AwaitLoad };

    /// <summary>Whether the tape noise stays on while the next scene loads.</summary>
    protected virtual bool KeepsVcrDuringLoad => false;
    /// <summary>
    /// Used only to build the scene name: 2 gives "IntroLevel2".
    /// </summary>
    protected abstract int Level { get; }
    protected override string TargetScene => "IntroLevel" + Level;
    protected override LoaderStep[] Steps => KeepsVcrDuringLoad ? KeepsEffect : DropsEffect;

    /// <summary>
    /// The cast holds because both lists that call this are private to TapeInterludeLoader. The
    /// result of SetEffect is passed back as the step's result.
    /// </summary>
    private static bool VcrOn(SceneLoader l, bool on) => SetEffect<VcrEffect>(((TapeInterludeLoader)l).PlayerCamera, on);
}

public sealed class Load2 : TapeInterludeLoader { protected override int Level => 2; }
public sealed class Load3 : TapeInterludeLoader { protected override int Level => 3; }
public sealed class Load4 : TapeInterludeLoader { protected override int Level => 4; }
public sealed class Load5 : TapeInterludeLoader { protected override int Level => 5; }
public sealed class Load6 : TapeInterludeLoader { protected override int Level => 6; }
public sealed class Load7 : TapeInterludeLoader { protected override int Level => 7; }
/// <summary>
/// Levels 8, 9 and 10 use the KeepsEffect list; the other levels of this group leave the default
/// and drop the effect.
/// </summary>
public sealed class Load8 : TapeInterludeLoader { protected override int Level => 8; protected override bool KeepsVcrDuringLoad => true; }
public sealed class Load9 : TapeInterludeLoader { protected override int Level => 9; protected override bool KeepsVcrDuringLoad => true; }
public sealed class Load10 : TapeInterludeLoader { protected override int Level => 10; protected override bool KeepsVcrDuringLoad => true; }
public sealed class Load11 : TapeInterludeLoader { protected override int Level => 11; }
public sealed class Load12 : TapeInterludeLoader { protected override int Level => 12; }

/// <summary>Wait, then load asynchronously without touching the fader.</summary>
public abstract class QuietAsyncLoader : FirstFrameLoader
{
    /// <summary>
    /// No Fade step, so the fader's class-wide direction and speed stay as they were when the
    /// loader started.
    /// </summary>
    private static readonly DelayedPlan Plan = new(d => new[] { Wait(d), Async, AwaitLoad });
    /// <summary>
    /// A whole number of seconds here, unlike the float Delay of the fading loaders; it widens when
    /// passed to the plan.
    /// </summary>
    protected abstract int Delay { get; }
    protected override LoaderStep[] Steps => Plan.For(Delay);
}

/// <summary>A level's interlude: 3 s, then the level.</summary>
public abstract class LevelInterludeLoader : QuietAsyncLoader
{
    protected override int Delay => 3;
    protected abstract int Level { get; }
    /// <summary>
    /// Joins the number to the name, so 3 gives "Level3". The tape interludes lead to "IntroLevel3"
    /// instead.
    /// </summary>
    protected override string TargetScene => "Level" + Level;
}

public sealed class Load1L : LevelInterludeLoader { protected override int Level => 1; }
public sealed class Load2L : LevelInterludeLoader { protected override int Level => 2; }
public sealed class Load3L : LevelInterludeLoader { protected override int Level => 3; }
public sealed class Load4L : LevelInterludeLoader { protected override int Level => 4; }
public sealed class Load5L : LevelInterludeLoader { protected override int Level => 5; }
public sealed class Load6L : LevelInterludeLoader { protected override int Level => 6; }
public sealed class Load7L : LevelInterludeLoader { protected override int Level => 7; }
public sealed class Load8L : LevelInterludeLoader { protected override int Level => 8; }
public sealed class Load9L : LevelInterludeLoader { protected override int Level => 9; }

public sealed class LoadLevel1 : QuietAsyncLoader { protected override int Delay => 2; protected override string TargetScene => "GorodPR"; }
public sealed class LoadLevel2 : QuietAsyncLoader { protected override int Delay => 2; protected override string TargetScene => "LesZadanie1"; }
public sealed class LoadLevel3 : QuietAsyncLoader { protected override int Delay => 2; protected override string TargetScene => "LesStart"; }

/// <summary>The start-up fork: the language screen until a language was chosen, then the main menu.</summary>
public sealed class LoadIntro : QuietAsyncLoader
{
    protected override int Delay => 1;
    /// <summary>
    /// Worked out from the stored preference each time it is read, so the choice in force at that
    /// moment decides. Only the value 1 leads to the menu; any other number goes to "Leng".
    /// </summary>
    protected override string TargetScene => Prefs.GetInt("LengSett") == 1 ? "MainMenuS2" : "Leng";
}

/// <summary>Wait, then replace the scene at once.</summary>
public abstract class DelayedSyncLoader : FirstFrameLoader
{
    /// <summary>
    /// Sync replaces the scene directly, so no AwaitLoad follows it.
    /// </summary>
    private static readonly DelayedPlan Plan = new(d => new[] { Wait(d), Sync });
    protected abstract int Delay { get; }
    protected override LoaderStep[] Steps => Plan.For(Delay);
    /// <summary>
    /// The shared default target; a subclass that only sets its delay, as both below do, goes to
    /// "Start".
    /// </summary>
    protected override string TargetScene => "Start";
}

public sealed class LoadNOT : DelayedSyncLoader { protected override int Delay => 15; }
public sealed class LoadStartSTOP : DelayedSyncLoader { protected override int Delay => 4; }

/// <summary>Waits an authored time, then loads an authored scene while fading out.</summary>
public sealed class UniverslalLoadIntro : FirstFrameLoader
{
    public float timer;
    public string LoadLevel = "";
    /// <summary>
    /// WaitFor takes a function instead of a number, so the static plan can read each instance's
    /// own timer: a timer of 2.5 waits 2.5 s before the load starts.
    /// </summary>
    private static readonly LoaderStep[] Plan = { WaitFor(l => ((UniverslalLoadIntro)l).timer), Async, Fade, AwaitLoad };
    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => LoadLevel;
}

/// <summary>Loads an authored scene at once, in the background.</summary>
public sealed class LoadLL : FirstFrameLoader
{
    public string newLevelName = "";
    /// <summary>
    /// There is no wait and no fade, so the current scene stays in view until the load completes.
    /// </summary>
    private static readonly LoaderStep[] Plan = { Async, AwaitLoad };
    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => newLevelName;
}

/// <summary>Wait, fade for a second, then replace the scene (stop screens and endings).</summary>
public abstract class FadeThenSyncLoader : FirstFrameLoader
{
    /// <summary>
    /// The second wait gives the fade its time before Sync cuts the scene. The total is the delay
    /// plus one second: 6 s for GAMESSTOP, 3 s for WinLost and 8 s for WinWin.
    /// </summary>
    private static readonly DelayedPlan Plan = new(d => new[] { Wait(d), Fade, Wait(1), Sync });
    protected abstract float Delay { get; }
    protected override LoaderStep[] Steps => Plan.For(Delay);
}

public sealed class GAMESSTOP : FadeThenSyncLoader { protected override float Delay => 5; protected override string TargetScene => "StopGame"; }
/// <summary>
/// The attribute carries a name with a hyphen, which a C# class name cannot contain. It is separate
/// from the target scene, which is spelled "WinLost".
/// </summary>
[SceneName("Win-Lost")]
public sealed class WinLost : FadeThenSyncLoader { protected override float Delay => 2; protected override string TargetScene => "WinLost"; }
[SceneName("Win-Win")]
public sealed class WinWin : FadeThenSyncLoader { protected override float Delay => 7; protected override string TargetScene => "WinWin"; }

/// <summary>A level's title card: its start button hides both language buttons and loads on.</summary>
public abstract class IntroButtonLoader : SceneLoader
{
    public SceneObject? ButtnR;
    public SceneObject? ButtnE;

    /// <summary>
    /// The buttons are hidden first, so they are gone during the one-second wait and the load. The
    /// &amp;&amp; means the second button is hidden only if the first Hide returned true. Reclaim
    /// stands after Async and before AwaitLoad, so it comes between starting the load and waiting
    /// for it.
    /// </summary>
    private static readonly LoaderStep[] Plan =
    {
        Do(l => Hide(((IntroButtonLoader)l).ButtnR) && Hide(((IntroButtonLoader)l).ButtnE)),
        Wait(1), Async, Reclaim, AwaitLoad,
    };

    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;
    protected override LoaderStep[] Steps => Plan;
    protected abstract int Level { get; }
    /// <summary>
    /// By default level 2 goes to "LL2"; levels 1 and 6 override the name, and their Level number
    /// then plays no part in the target.
    /// </summary>
    protected override string TargetScene => "LL" + Level;

    /// <summary>
    /// The start button's entry point; nothing runs until it is called.
    /// </summary>
    public void Buttn() => Begin();
}

/// <summary>
/// Level is abstract and must be given, though the overridden target does not use it.
/// </summary>
public sealed class LoadIntro1 : IntroButtonLoader { protected override int Level => 1; protected override string TargetScene => "IntroLevel1"; }
public sealed class LoadIntro2 : IntroButtonLoader { protected override int Level => 2; }
public sealed class LoadIntro3 : IntroButtonLoader { protected override int Level => 3; }
public sealed class LoadIntro4 : IntroButtonLoader { protected override int Level => 4; }
public sealed class LoadIntro5 : IntroButtonLoader { protected override int Level => 5; }
/// <summary>Level 6 has no interlude scene: its title card goes straight to the level.</summary>
public sealed class LoadIntro6 : IntroButtonLoader { protected override int Level => 6; protected override string TargetScene => "Level6"; }
public sealed class LoadIntro7 : IntroButtonLoader { protected override int Level => 7; }
public sealed class LoadIntro8 : IntroButtonLoader { protected override int Level => 8; }
public sealed class LoadIntro9 : IntroButtonLoader { protected override int Level => 9; }
public sealed class LoadIntro10 : IntroButtonLoader { protected override int Level => 10; }
public sealed class LoadIntro11 : IntroButtonLoader { protected override int Level => 11; }
public sealed class LoadIntro12 : IntroButtonLoader { protected override int Level => 12; }

/// <summary>The prologue's skip button: hide it, wake the camera's fader, fade and go to the start-up fork.</summary>
public sealed class LoadIntroHud : SceneLoader
{
    public SceneObject? Buttn;
    public Camera? PlayerCamera;

    /// <summary>
    /// The fader must be enabled before Fade is asked for. FadeInOut.Start sets the shared opacity
    /// to 1 and the direction to fade in, so it would undo a Fade issued before it; the 0.3 s pause
    /// leaves room for it to run. A further 2.6 s passes before the scene is replaced.
    /// </summary>
    private static readonly LoaderStep[] Plan =
    {
        Do(l => Hide(((LoadIntroHud)l).Buttn)),
        Do(l => EnableFader(((LoadIntroHud)l).PlayerCamera)),
        Wait(0.3f), Fade, Wait(2.6f), Sync,
    };

    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;
    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => "LoadIntro";

    public void Load() => Begin();

    private static bool EnableFader(Camera? camera)
    {
        var fader = camera?.GetComponent<FadeInOut>();
        // A missing camera and a camera without a fader both end here, because the
        // null-conditional call gives null for either; the step then reports false.
        if (fader == null) return false;
        fader.Enabled = true;
        return true;
    }
}

/// <summary>Tap to go on: fade for a second, then load.</summary>
public abstract class TapLoader : SceneLoader
{
    /// <summary>
    /// Both lists fade for one second first and differ only in how the scene is then loaded.
    /// </summary>
    private static readonly LoaderStep[] AsyncPlan = { Fade, Wait(1), Async, AwaitLoad };
    private static readonly LoaderStep[] SyncPlan = { Fade, Wait(1), Sync };
    protected virtual LoadMode Mode => LoadMode.Async;
    protected override LoaderTrigger Trigger => LoaderTrigger.Tap;
    /// <summary>
    /// Async is the default; a subclass overrides Mode to get the other list, as TouchScrin does.
    /// </summary>
    protected override LoaderStep[] Steps => Mode == LoadMode.Async ? AsyncPlan : SyncPlan;
}

public sealed class ButtonIntroG : TapLoader { protected override string TargetScene => "Load"; }
public sealed class MainMenuUP : TapLoader { protected override string TargetScene => "MainMenuS2"; }
public sealed class TouchScrin : TapLoader { protected override string TargetScene => "MainMenuS2"; protected override LoadMode Mode => LoadMode.Sync; }

/// <summary>The wolves cutscene's skip button.</summary>
public sealed class Skyp : SceneLoader
{
    public SceneObject? Buttn1;
    public SceneObject? Buttn2;
    /// <summary>
    /// Both buttons are hidden before the fade starts, the second only if hiding the first returned
    /// true.
    /// </summary>
    private static readonly LoaderStep[] Plan =
        { Do(l => Hide(((Skyp)l).Buttn1) && Hide(((Skyp)l).Buttn2)), Fade, Wait(1), Sync };
    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;
    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => "Load1";
    public void Buttn() => Begin();
}

/// <summary>A button that loads an authored scene; its collider goes off first so a second tap does nothing.</summary>
public sealed class LoadUn : SceneLoader
{
    public SceneObject? Buttun;
    public string LoadLevel = "";
    /// <summary>
    /// The collider is switched off before Fade, so the button cannot be hit again during the
    /// one-second wait or the load.
    /// </summary>
    private static readonly LoaderStep[] Plan = { Do(l => DisableCollider(((LoadUn)l).Buttun)), Fade, Wait(1), Async, AwaitLoad };
    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;
    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => LoadLevel;
    public void Load() => Begin();
}

/// <summary>Base of the two-button (Russian and English) loaders: both buttons' colliders go off first.</summary>
public abstract class LanguagePairLoader : SceneLoader
{
    public SceneObject? ButtunRU;
    public SceneObject? ButtunENG;
    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;
    /// <summary>
    /// Its signature matches what Do expects, so the subclasses pass it by name without a lambda.
    /// The English button's collider is reached only if the Russian one's call returned true.
    /// </summary>
    protected static bool DisableBoth(SceneLoader l)
    {
        var p = (LanguagePairLoader)l;
        return DisableCollider(p.ButtunRU) && DisableCollider(p.ButtunENG);
    }
    public void Load() => Begin();
}

public sealed class LoadUnivirsal : LanguagePairLoader
{
    public string LoadLevel = "";
    /// <summary>
    /// Once both colliders are off, this is the same fade, one-second wait and background load as
    /// LoadUn's.
    /// </summary>
    private static readonly LoaderStep[] Plan = { Do(DisableBoth), Fade, Wait(1), Async, AwaitLoad };
    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => LoadLevel;
}

/// <summary>Fades out and hands over to the loader carried by <see cref="OBJ"/>.</summary>
public sealed class LoadRestart : LanguagePairLoader
{
    /// <summary>
    /// The object to activate; a null reference makes the last step return false.
    /// </summary>
    public SceneObject? OBJ;
    /// <summary>
    /// No load step appears here, so this class names no target scene. There is also no wait after
    /// Fade: the object is shown while the fade is still beginning, and any further delay is up to
    /// what it carries.
    /// </summary>
    private static readonly LoaderStep[] Plan = { Do(DisableBoth), Fade, Do(l => Show(((LoadRestart)l).OBJ)) };
    protected override LoaderStep[] Steps => Plan;

    private static bool Show(SceneObject? o)
    {
        if (o == null) return false;
        o.SetActive(true);
        return true;
    }
}

public sealed class LoadMainMenu : SceneLoader
{
    /// <summary>
    /// Waits one second without fading, then loads in the background.
    /// </summary>
    private static readonly LoaderStep[] Plan = { Wait(1), Async, AwaitLoad };
    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;
    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => "MainMenuS";
    public void Load() => Begin();
}

/// <summary>The pause menu's "to base" button.</summary>
public sealed class LoadBaseHud : SceneLoader
{
    /// <summary>
    /// A single step with no wait or fade, so the scene changes as soon as the sequence runs.
    /// </summary>
    private static readonly LoaderStep[] Plan = { Sync };
    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;
    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => "MainMenu";
    /// <summary>
    /// The @ only lets a C# keyword serve as an identifier; the method's actual name is "base",
    /// which matters to anything calling it by name.
    /// </summary>
    public void @base() => Begin();
}

/// <summary>The pause menu's exit button.</summary>
public sealed class ExiteHud : SceneLoader
{
    /// <summary>
    /// Nothing fades during the one-second pause. The target is the "LoadMenu" scene, not one of
    /// the main menu scenes.
    /// </summary>
    private static readonly LoaderStep[] Plan = { Wait(1), Sync };
    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;
    protected override LoaderStep[] Steps => Plan;
    protected override string TargetScene => "LoadMenu";
    public void MainMenu() => Begin();
}
