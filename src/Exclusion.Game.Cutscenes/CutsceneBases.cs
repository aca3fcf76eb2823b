using Exclusion.Engine;

namespace Exclusion.Game.Cutscenes;

/// <summary>
/// A scripted scene that takes the player's controls and cameras away while it plays and gives them
/// back afterwards: the radar and its display, the pause, gas-mask and torch buttons, and the
/// player's three cameras.
/// </summary>
public abstract class HudCutscene : Component
{
    public SceneObject? Radar;
    public SceneObject? RadarG;
    public SceneObject? Pause;
    public SceneObject? Maska;
    public SceneObject? Fanarik;
    public Camera? PlayerCamera;
    public Camera? PlayerCamera1;
    public Camera? PlayerCamera2;

    /// <summary>Shows or hides the HUD controls and enables or disables the player's cameras together.</summary>
    protected void SetHud(bool on)
    {
        Radar?.SetActive(on);
        RadarG?.SetActive(on);
        Pause?.SetActive(on);
        Maska?.SetActive(on);
        Fanarik?.SetActive(on);
        SceneSteps.SetCamera(PlayerCamera, on);
        SceneSteps.SetCamera(PlayerCamera1, on);
        SceneSteps.SetCamera(PlayerCamera2, on);
    }
}

/// <summary>
/// Runs a sequence on an object of its own, for a scene that has to hide the part of the stage its
/// component sits in (a cinematic that closes its own root) and still has steps to run afterwards.
/// The carrier goes away when the sequence ends or with the scene.
/// </summary>
public sealed class SequenceCarrier : Component
{
    public static void Run(World world, System.Collections.IEnumerator body, string name)
    {
        var carrier = world.Create(name).AddComponent<SequenceCarrier>();
        carrier.StartRoutine(carrier.RunThenLeave(body), name);
    }

    private System.Collections.IEnumerator RunThenLeave(System.Collections.IEnumerator body)
    {
        yield return body;
        Destroy(SceneObject);
    }
}
