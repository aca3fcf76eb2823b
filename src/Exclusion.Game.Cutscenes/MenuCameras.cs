using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Cutscenes;

/// <summary>
/// The main menu's moving background: two animated cameras take turns forever. Each shot holds for its
/// clip and 2 s more; the second camera then stays 2 s longer before the first comes back.
/// </summary>
public sealed class MenuCamer : Component
{
    public SceneObject? CameraMenu1, CameraMenu2;
    public AnimationClip? CameraMenuA1, CameraMenuA2;

    private readonly WaitSeconds _clip = new(0);
    private readonly WaitSeconds _hold = new(2);

    // One routine for the whole loop: the menu can stay open for hours, and a routine started per
    // shot would cost its bookkeeping and its iterator every turn.
    protected override void Start() => StartRoutine(Shots(), "shots");

    private IEnumerator Shots()
    {
        while (true)
        {
            Show(CameraMenu1);
            Hide(CameraMenu2);
            PlayClip(CameraMenu1, CameraMenuA1);
            _clip.Seconds = LengthOf(CameraMenuA1);
            yield return _clip;
            yield return _hold;

            Hide(CameraMenu1);
            Show(CameraMenu2);
            PlayClip(CameraMenu2, CameraMenuA2);
            _clip.Seconds = LengthOf(CameraMenuA2);
            yield return _clip;
            yield return _hold;
            yield return _hold; // the second camera lingers
        }
    }
}

/// <summary>The cameras, view and HUD objects a cutscene switch trades between the player and the scene.</summary>
public abstract class CutsceneViewSwitch : Component
{
    public Camera? PlayerCamera, PlayerCamera1, PlayerCameraHud;
    /// <summary>The cutscene view: its camera and set-up.</summary>
    public SceneObject? FC;
    /// <summary>Characters that appear only during the cutscene.</summary>
    public SceneObject? Soldiers;
    public SceneObject? Fanarik, Radar;

    /// <summary>Gives the view to the cutscene (true) or back to the player (false).</summary>
    protected void ToCutscene(bool cutscene)
    {
        SetCamera(PlayerCamera, !cutscene);
        SetCamera(PlayerCamera1, !cutscene);
        SetCamera(PlayerCameraHud, !cutscene);
        FC?.SetActive(cutscene);
        Soldiers?.SetActive(cutscene);
        Fanarik?.SetActive(!cutscene);
        Radar?.SetActive(!cutscene);
    }
}

/// <summary>Placed at a cutscene's start: the scene's camera takes over.</summary>
public sealed class Cam1 : CutsceneViewSwitch
{
    protected override void Start() => ToCutscene(true);
}

/// <summary>Placed at a cutscene's end: the player's cameras, torch and radar come back.</summary>
public sealed class Cam2 : CutsceneViewSwitch
{
    protected override void Start() => ToCutscene(false);
}
