using System.Collections;
using Exclusion.Engine;

namespace Exclusion.Game.Flow;

public enum LoadMode { Sync, Async }

/// <summary>How a loader's sequence starts.</summary>
public enum LoaderTrigger
{
    /// <summary>On the component's first frame.</summary>
    FirstFrame,
    /// <summary>When the object's collider is tapped.</summary>
    Tap,
    /// <summary>When a button calls the loader's named operation.</summary>
    Operation,
}

public enum LoaderStepKind { Wait, FadeOut, FadeIn, Act, StartLoad, AwaitLoad, ReclaimMemory }

/// <summary>
/// One step of a loader sequence. Sequences are static data per loader class; the few steps
/// that touch the loader's own fields are small delegates that return false when a reference
/// is missing, which stops the sequence at that step.
/// </summary>
public readonly record struct LoaderStep(LoaderStepKind Kind, float Seconds = 0, LoadMode Mode = LoadMode.Sync,
    Func<SceneLoader, bool>? Act = null, Func<SceneLoader, float>? SecondsOf = null)
{
    public static LoaderStep Wait(float seconds) => new(LoaderStepKind.Wait, seconds);
    public static LoaderStep WaitFor(Func<SceneLoader, float> seconds) => new(LoaderStepKind.Wait, SecondsOf: seconds);
    /// <summary>Fade out at the loaders' common speed.</summary>
    public static readonly LoaderStep Fade = new(LoaderStepKind.FadeOut, SceneLoader.FadeSpeed);
    /// <summary>Fade back in at the loaders' common speed (menu pages that change behind the fader).</summary>
    public static readonly LoaderStep Unfade = new(LoaderStepKind.FadeIn, SceneLoader.FadeSpeed);
    /// <summary>Wait the length of a clip the sequence has just played (0 when there is none).</summary>
    public static LoaderStep WaitClip(Func<SceneLoader, Exclusion.Animation.AnimationClip?> clip) =>
        new(LoaderStepKind.Wait, SecondsOf: l => clip(l)?.Length ?? 0);
    /// <summary>The button's click sound, for loaders that carry one.</summary>
    public static readonly LoaderStep Click = Do(l => { ClickSound.Play(l as IClickSound); return true; });
    public static LoaderStep Do(Func<SceneLoader, bool> act) => new(LoaderStepKind.Act, Act: act);
    public static readonly LoaderStep Sync = new(LoaderStepKind.StartLoad, Mode: LoadMode.Sync);
    public static readonly LoaderStep Async = new(LoaderStepKind.StartLoad, Mode: LoadMode.Async);
    public static readonly LoaderStep AwaitLoad = new(LoaderStepKind.AwaitLoad);
    public static readonly LoaderStep Reclaim = new(LoaderStepKind.ReclaimMemory);
}

/// <summary>
/// The shared mechanism of every scene loader: on its trigger, run the class's steps
/// (start actions, optional fade, waits, the load). A second trigger starts a second,
/// independent sequence; the start actions (hidden buttons, disabled colliders) are what stop
/// double presses where it matters.
/// </summary>
public abstract class SceneLoader : Component, IPointerDown
{
    public const float FadeSpeed = 0.5f;

    protected abstract LoaderTrigger Trigger { get; }
    /// <summary>The sequence a plain trigger runs; components with several operations pass theirs to <see cref="Begin(LoaderStep[], string)"/>.</summary>
    protected virtual LoaderStep[] Steps => Array.Empty<LoaderStep>();
    /// <summary>The scene this loader loads, read when its sequence starts.</summary>
    protected virtual string TargetScene => "";

    /// <summary>The load this loader's latest sequence started, if any.</summary>
    public IAsyncOperation? PendingLoad { get; private set; }

    protected override void Start()
    {
        if (Trigger == LoaderTrigger.FirstFrame) Begin();
    }

    /// <summary>A press on the object's collider or press area, from a UI element and a world object alike.</summary>
    public void OnPointerDown()
    {
        if (Trigger == LoaderTrigger.Tap) Begin();
    }

    /// <summary>Starts one run of the sequence.</summary>
    protected void Begin() => Begin(Steps, TargetScene);

    /// <summary>Starts one run of the given steps, loading <paramref name="target"/> at a load step.</summary>
    protected void Begin(LoaderStep[] steps, string target = "") => StartRoutine(Run(steps, target), GetType().Name);

    private IEnumerator Run(LoaderStep[] steps, string target)
    {
        IAsyncOperation? load = null;
        foreach (var step in steps)
        {
            switch (step.Kind)
            {
                case LoaderStepKind.Wait:
                    var seconds = step.SecondsOf?.Invoke(this) ?? step.Seconds;
                    yield return new WaitSeconds(seconds);
                    break;
                case LoaderStepKind.FadeOut:
                    FadeInOut.FadeOut(step.Seconds);
                    break;
                case LoaderStepKind.FadeIn:
                    FadeInOut.FadeIn(step.Seconds);
                    break;
                case LoaderStepKind.Act:
                    if (!step.Act!(this)) yield break;
                    break;
                case LoaderStepKind.StartLoad:
                    if (step.Mode == LoadMode.Sync) World!.Scenes.LoadScene(target);
                    else PendingLoad = load = World!.Scenes.LoadSceneAsync(target);
                    break;
                case LoaderStepKind.AwaitLoad:
                    if (load != null) yield return load;
                    break;
                case LoaderStepKind.ReclaimMemory:
                    World!.Application.ReclaimMemory();
                    break;
            }
        }
    }

    // ---- start actions shared by the family ----------------------------------------------
    /// <summary>Hides a button so it cannot be pressed twice; false when the reference is missing.</summary>
    protected static bool Hide(SceneObject? button)
    {
        if (button == null) return false;
        button.SetActive(false);
        return true;
    }

    /// <summary>Disables a button's collider; false when there is no button or no collider.</summary>
    protected static bool DisableCollider(SceneObject? button) => Colliders.SetEnabled(button, false);

    /// <summary>Shows or hides an object; a missing one is skipped (menus treat a missing field as a no-op).</summary>
    protected static bool Set(SceneObject? obj, bool active)
    {
        obj?.SetActive(active);
        return true;
    }

    protected static bool SetEffect<T>(Camera? camera, bool enabled) where T : ScreenEffect =>
        SceneSteps.SetEffect<T>(camera, enabled);
}

/// <summary>A family's sequence whose only difference between members is a delay: built once per delay.</summary>
public sealed class DelayedPlan(Func<float, LoaderStep[]> build)
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<float, LoaderStep[]> _plans = new();
    public LoaderStep[] For(float delay) => _plans.GetOrAdd(delay, build);
}
