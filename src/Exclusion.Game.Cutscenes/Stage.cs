using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Flow;

namespace Exclusion.Game.Cutscenes;

/// <summary>
/// The handful of things every scripted scene does to its stage: show and hide objects, play a
/// clip on an object's clip player, switch screen effects. A missing reference is skipped, so a
/// scene that lacks an object simply loses that one step.
/// </summary>
public static class Stage
{
    public static void Show(SceneObject? obj) => obj?.SetActive(true);
    public static void Hide(SceneObject? obj) => obj?.SetActive(false);

    public static void Show(SceneObject? a, SceneObject? b) { Show(a); Show(b); }
    public static void Hide(SceneObject? a, SceneObject? b) { Hide(a); Hide(b); }
    public static void Show(SceneObject? a, SceneObject? b, SceneObject? c) { Show(a); Show(b); Show(c); }
    public static void Hide(SceneObject? a, SceneObject? b, SceneObject? c) { Hide(a); Hide(b); Hide(c); }

    /// <summary>Hides one object and shows another: the common "swap the panel" step.</summary>
    public static void Swap(SceneObject? hide, SceneObject? show) { Hide(hide); Show(show); }

    /// <summary>Switches a camera component on or off; its object stays as it is.</summary>
    public static void SetCamera(Camera? camera, bool on)
    {
        if (camera != null) camera.Enabled = on;
    }

    /// <summary>Plays <paramref name="clip"/> on the clip player of <paramref name="root"/>.</summary>
    public static void Play(SceneObject? root, AnimationClip? clip) => Clips.Play(root, clip);

    /// <summary>Seconds a clip lasts; 0 when there is none, so a missing clip does not hold a scene up.</summary>
    public static float LengthOf(AnimationClip? clip) => clip?.Length ?? 0f;

    /// <summary>
    /// Switches on the television effect of the given look on a camera: the one already set to that
    /// look when the camera carries several, otherwise its first television effect, given that look.
    /// </summary>
    public static void Television(Camera? camera, TelevisionLook look)
    {
        if (camera == null) return;
        TelevisionEffect? first = null;
        foreach (var c in camera.SceneObject.Components)
        {
            if (c is not TelevisionEffect tv) continue;
            if (tv.look == look) { tv.Enabled = true; return; }
            first ??= tv;
        }
        if (first == null) return;
        first.look = look;
        first.Enabled = true;
    }
}

/// <summary>
/// The Russian and English variants of a panel are switched together. Which of them may appear is
/// the stored language's choice ("NewLeng": 1 Russian, 2 English), the same rule the language
/// components apply when the level starts; with no stored choice both stay as authored, so both show.
/// </summary>
public static class LanguagePanels
{
    public const int Russian = 1, English = 2;

    public static void Show(World world, SceneObject? ru, SceneObject? eng)
    {
        var lang = world.Prefs.GetInt(PrefKeys.NewLeng);
        ru?.SetActive(lang != English);
        eng?.SetActive(lang != Russian);
    }

    public static void Hide(SceneObject? ru, SceneObject? eng)
    {
        ru?.SetActive(false);
        eng?.SetActive(false);
    }
}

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
        Stage.SetCamera(PlayerCamera, on);
        Stage.SetCamera(PlayerCamera1, on);
        Stage.SetCamera(PlayerCamera2, on);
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
