using System.Collections;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Packages.Dialogue;
using Exclusion.Physics;
using static Exclusion.Game.Flow.LoaderStep;

namespace Exclusion.Game.Flow;

// Around the play of a level: the save shortly after it starts, the ways back into a saved game,
// the fresh start, the level exit, the death screen and the level-finish components.

/// <summary>The player's current weapon as the dialogue database knows it, for the save log lines.</summary>
internal static class WeaponIndex
{
    public static string Of(World world) =>
        DialogueManager.For(world).GetActorField("Player", "CurrentWeaponIndex")?.AsInt.ToString() ?? "0";
}

/// <summary>Takes the level's save one second after it starts; each level start overwrites the one slot.</summary>
public sealed class SaveOnStart : Component
{
    public string savedGameName = PrefKeys.SavedGame;

    protected override void Start()
    {
        Log.Info("LEVEL START. CurrentWeaponIndex = " + WeaponIndex.Of(W));
        StartRoutine(SaveLater(), "save");
    }

    private IEnumerator SaveLater()
    {
        yield return new WaitSeconds(1);
        SaveNow();
    }

    public void SaveNow()
    {
        Log.Info("SAVING GAME...");
        Prefs.SetString(savedGameName, DialogueManager.For(W).GetSaveData());
        Log.Info("SAVED GAME. CurrentWeaponIndex = " + WeaponIndex.Of(W));
    }
}

/// <summary>Hands a stored save to the scene's level manager, or applies it to the dialogue database when there is none.</summary>
internal static class SavedGames
{
    /// <summary>False when there is no such key (nothing happens then).</summary>
    public static bool Load(World world, string key, bool logLine)
    {
        if (!world.Prefs.HasKey(key)) return false;
        var data = world.Prefs.GetString(key);
        if (logLine) world.Log.Info("Loading game: " + data);
        var levelManager = world.FindObjectOfType<LevelManager>();
        if (levelManager != null) levelManager.LoadGame(data);
        else DialogueManager.For(world).ApplySaveData(data, keepAllLoadedDatabases: true);
        return true;
    }
}

/// <summary>The continue scene's loader: frees memory, then resumes the stored game.</summary>
public sealed class LoadGameScript : Component
{
    public string savedGameName = PrefKeys.SavedGame;
    public bool loadOnStart;

    protected override void Start()
    {
        W.Application.ReclaimMemory();
        if (loadOnStart) LoadGame();
    }

    public void LoadGame() => SavedGames.Load(W, savedGameName, logLine: true);
}

public sealed class LoadGameScriptOnStart : Component
{
    public string savedGameName = PrefKeys.SavedGame;
    public bool loadOnStart;

    public void OnStart()
    {
        if (loadOnStart) LoadGame();
    }

    public void LoadGame() => SavedGames.Load(W, savedGameName, logLine: false);
}

public sealed class LoadLevelScript : Component
{
    public string savedLevelName = PrefKeys.SavedLevel;
    public bool loadOnStart;

    protected override void Start()
    {
        if (loadOnStart) LoadGame();
    }

    public void LoadGame() => SavedGames.Load(W, savedLevelName, logLine: true);
}

/// <summary>Whatever enters its volume makes the dialogue package record the scene's persistent data.</summary>
public sealed class RecordPersistentData : Component, ITriggerEnter
{
    public void OnTriggerEnter(Collider other)
    {
        Log.Info("Recording persistent data");
        DialogueManager.For(W).RecordPersistentData();
    }
}

/// <summary>Two frames in, tells the player-sync to leave the next level's player as authored.</summary>
public sealed class DontApplyLuaNextLoadLevel : Component
{
    protected override void Start() => StartRoutine(Later(), "skip");

    private IEnumerator Later()
    {
        yield return FrameWaits.Frames(Time, 2);
        TickDontApplyLuaNextLoadLevel();
    }

    public void TickDontApplyLuaNextLoadLevel()
    {
        var manager = World?.GetService<DialogueManager>() ?? World?.FindObjectOfType<DialogueManager>();
        manager?.GetComponent<PlayerSync>()?.SkipApplyOnNextLoad();
    }
}

/// <summary>
/// A fresh start of a level: after the delay, the stored player data is not applied to the next
/// level, the dialogue state goes back to its defaults and the level loads.
/// </summary>
public abstract class FreshLevelStart : Component
{
    public string levelName = "";
    public float LoadDelay;

    /// <summary>Whether the carried inventory is dropped too.</summary>
    protected abstract bool ForgetsInventory { get; }

    protected void BeginFreshStart() => StartRoutine(FreshStart(), "fresh start");

    private IEnumerator FreshStart()
    {
        yield return new WaitSeconds(LoadDelay);
        if (string.IsNullOrEmpty(levelName)) yield break;
        if (ForgetsInventory) Prefs.DeleteKey(PrefKeys.Inventory);
        W.FindObjectOfType<PlayerSync>()?.SkipApplyOnNextLoad();
        DialogueManager.For(W).ResetDatabase();
        W.Scenes.LoadScene(levelName);
    }
}

/// <summary>A button's fresh start; the inventory carries over.</summary>
public sealed class LoadLevelOnClick_1 : FreshLevelStart
{
    protected override bool ForgetsInventory => false;
    public void OnClick() => BeginFreshStart();
}

/// <summary>A fresh start on the first frame, with an empty inventory.</summary>
public sealed class LoadLevelStarBass : FreshLevelStart
{
    protected override bool ForgetsInventory => true;
    protected override void Start() => BeginFreshStart();
}

/// <summary>
/// The level exit: when the player enters, the save event is raised (the inventory stores itself),
/// and a second later the next scene loads and the player and HUD go.
/// </summary>
public sealed class ChangeLevelTrigger : Component, ITriggerEnter
{
    public string newLevelName = "";
    public SceneObject? Play;
    public SceneObject? Hud;

    /// <summary>Raised at every entry of the player into any exit volume.</summary>
    public static event Action? OnSave;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        DialogueManager.For(W).GetSaveData(); // records the persistent data; the string itself is not kept
        OnSave?.Invoke();
        StartRoutine(LoadNext(), "load");
        StartRoutine(RemovePlayer(), "remove player");
    }

    private IEnumerator LoadNext()
    {
        yield return new WaitSeconds(1);
        W.Scenes.LoadScene(newLevelName);
    }

    private IEnumerator RemovePlayer()
    {
        yield return new WaitSeconds(1);
        Destroy(Play);
        Destroy(Hud);
    }
}

// ---- the death screen ------------------------------------------------------------------------

/// <summary>The death screen's captions, shown in turn under the fader, then its buttons.</summary>
public sealed class Dead : SceneLoader
{
    public SceneObject? ST, ST1, ST2, CUB;

    private static Dead D(SceneLoader l) => (Dead)l;
    private static readonly LoaderStep[] Plan =
    {
        Wait(4), Fade, Wait(1), Do(l => Set(D(l).ST, true)), Wait(0.5f), Unfade,
        Wait(3), Fade, Wait(1), Do(l => Set(D(l).ST1, true)), Unfade,
        Wait(2), Do(l => Set(D(l).ST2, true)), Do(l => Set(D(l).CUB, true)),
    };

    protected override LoaderTrigger Trigger => LoaderTrigger.FirstFrame;
    protected override LoaderStep[] Steps => Plan;
}

public sealed class DeadSCR : Component
{
    public void con() => ContinueTable.Resume(W);
    public void dead() => W.Scenes.LoadScene("MainMenu");
}

public sealed class DeadCOntinue : TapLoader
{
    protected override LoadMode Mode => LoadMode.Sync;
    protected override string TargetScene => "LoadContinue";
}

public sealed class DeadLoad : TapLoader { protected override string TargetScene => "MainMenu"; }

public sealed class DeadMainMenu : TapLoader
{
    protected override LoadMode Mode => LoadMode.Sync;
    protected override string TargetScene => "MainMenuS2";
}

// ---- finishing a level ------------------------------------------------------------------------

/// <summary>The level's reward in bottles, granted once per store; every win returns to the briefing.</summary>
public sealed class LevelWin : SceneLoader
{
    public int Bottle;
    public int Coints;
    public AudioClip? pickSound;
    public AudioSource? audioEnter;

    private static readonly LoaderStep[] ToBriefing = { Fade, Wait(1), Sync };
    protected override LoaderTrigger Trigger => LoaderTrigger.Operation;

    protected override void Start() => Bottle = Prefs.GetInt(PrefKeys.CountB);

    public void win()
    {
        if (Prefs.GetInt(PrefKeys.NewBraconer9Save) == 0)
        {
            Bottle += Coints;
            audioEnter?.PlayOneShot(pickSound);
            Prefs.SetInt(PrefKeys.CountB, Bottle);
            Prefs.SetInt(PrefKeys.NewBraconer9Save, 1);
        }
        if (Prefs.GetInt(PrefKeys.NewBraconer9Save) == 1) Begin(ToBriefing, "Brifing");
    }
}

/// <summary>The end of the story run: shows the weapons, resets the progress keys behind a fade and reveals the next button.</summary>
public sealed class LevelWin1 : SceneLoader
{
    public SceneObject? PM, AK74, CUBWIN;

    private static LevelWin1 L(SceneLoader l) => (LevelWin1)l;
    private static readonly LoaderStep[] Plan =
    {
        Do(l => Set(L(l).PM, true) && Set(L(l).AK74, true)), Wait(2), Fade,
        Do(l => { l.Prefs.SetInt(PrefKeys.GameLoad, 1); l.Prefs.SetInt(PrefKeys.Level, 1); return true; }),
        Wait(1), Do(l => Set(L(l).CUBWIN, true)),
    };

    protected override LoaderTrigger Trigger => LoaderTrigger.FirstFrame;
    protected override LoaderStep[] Steps => Plan;
}
