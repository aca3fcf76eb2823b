using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Settings;
using Exclusion.Packages.Ui;

namespace Exclusion.Game.Flow;

/// <summary>One stop of a showroom: what the view turns to, and its caption in each language.</summary>
public sealed class ShowroomStop
{
    public SceneObject? target;
    public string ru = "";
    public string en = "";
}

/// <summary>
/// Walks a fixed camera through a list of stops (the cast standing round it): the previous and next
/// keys, the mouse buttons and the on-screen arrows (wired to <see cref="Previous"/> and
/// <see cref="Next"/>) move the current stop, wrapping at the ends; the view eases round to face it
/// and the caption names it in the stored language.
/// </summary>
public sealed class ShowroomStepper : Component
{
    public List<ShowroomStop> stops = new();
    /// <summary>The object that turns (the camera); this object when not set.</summary>
    public Transform? view;
    public UiLabel? caption;
    /// <summary>"3 / 34": where the player is in the round.</summary>
    public UiLabel? counter;
    /// <summary>The height above a stop's feet the view looks at: a person's middle, so he stands whole in the frame.</summary>
    public float aimHeight = 0.9f;
    /// <summary>How fast the view closes on its target (per second, exponential): most of a step's turn in about half a second.</summary>
    public float turnRate = 7f;
    public int index;

    // The left mouse button steps on (unless it pressed a button), the right one steps back. Escape
    // and the gamepad's B stay with the scene's Back.
    private static readonly Key[] PreviousKeys = [Key.Left, Key.A, Key.GamepadLeft, Key.GamepadLeftBumper, Key.Mouse1];
    private static readonly Key[] NextKeys = [Key.Right, Key.D, Key.GamepadRight, Key.GamepadRightBumper];
    // Below this the view is on its stop; easing on would only creep.
    private const float SettledDegrees = 0.05f;

    /// <summary>The current stop's caption as last shown.</summary>
    public string CaptionText { get; private set; } = "";

    protected override void Start()
    {
        view ??= Transform;
        for (int i = 0; i < stops.Count; i++)
            if (stops[i]?.target == null)
                Log.Warning($"ShowroomStepper on '{SceneObject.Path}': stop {i} has no target; the view stays where it is on that stop.");
        index = stops.Count == 0 ? 0 : Math.Clamp(index, 0, stops.Count - 1);
        // The scene opens facing its current stop rather than swinging to it.
        if (TargetRotation() is { } facing) view.Rotation = facing;
        ShowCaption();
    }

    protected override void Update()
    {
        var input = W.Input;
        if (AnyPressed(input, NextKeys) || (input.PointerPressed && !input.PointerConsumed)) Next();
        else if (AnyPressed(input, PreviousKeys)) Previous();
        Turn(Time.UnscaledDeltaTime);
    }

    public void Next() => Step(1);
    public void Previous() => Step(-1);

    /// <summary>Moves the current stop by <paramref name="direction"/>, wrapping round the list.</summary>
    public void Step(int direction)
    {
        var count = stops.Count;
        if (count == 0) return;
        index = ((index + direction) % count + count) % count;
        ShowCaption();
    }

    /// <summary>The angle in degrees between where the view looks and the current stop (0 with nothing to face).</summary>
    public float DegreesOff() =>
        view != null && TargetRotation() is { } facing ? EulerMath.Angle(view.Rotation, facing) : 0f;

    private void Turn(float dt)
    {
        if (view == null || TargetRotation() is not { } facing) return;
        var current = view.Rotation;
        if (EulerMath.Angle(current, facing) <= SettledDegrees)
        {
            view.Rotation = facing;
            return;
        }
        view.Rotation = EulerMath.Slerp(current, facing, 1f - MathF.Exp(-turnRate * dt));
    }

    private Quaternion? TargetRotation()
    {
        if (view == null || index < 0 || index >= stops.Count || stops[index]?.target is not { IsDestroyed: false } target) return null;
        var aim = target.Transform.Position + new Vector3(0, aimHeight, 0);
        var toward = aim - view.Position;
        return toward.LengthSquared() < 1e-6f ? null : EulerMath.LookRotation(toward, Vector3.UnitY);
    }

    private void ShowCaption()
    {
        if (index < 0 || index >= stops.Count || stops[index] is not { } stop) return;
        // Russian unless English was chosen: the language screen stores one of the two before any menu.
        CaptionText = Prefs.GetInt(PrefKeys.NewLeng) == LanguagePair.English ? stop.en : stop.ru;
        if (caption != null) caption.text = CaptionText;
        if (counter != null) counter.text = $"{index + 1} / {stops.Count}";
    }

    private static bool AnyPressed(InputState input, Key[] keys)
    {
        foreach (var k in keys)
            if (input.WasPressed(k)) return true;
        return false;
    }
}
