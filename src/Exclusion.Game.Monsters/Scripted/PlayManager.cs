using Exclusion.Animation;
using Exclusion.Engine;

namespace Exclusion.Game.Monsters;

/// <summary>
/// An animation previewer: every animator under "PlayerGroup" plays the same state, and two
/// on-screen buttons step through the list of states.
/// </summary>
public sealed class PlayManager : Component
{
    public List<Animator> playerGroup = new();
    public List<string> animClipNameGroup = new();
    public int currentNumber;

    private static readonly Rect Back = new(50, 50, 50, 50);
    private static readonly Rect Forward = new(160, 50, 50, 50);
    private static readonly Rect Label = new(240, 50, 200, 100);
    private static readonly Color ButtonColor = new(0.2f, 0.2f, 0.2f, 0.8f);

    /// <summary>
    /// The states the previewer steps through, in order. Every figure's animator controller must hold
    /// all of them, or that figure keeps its pose when the others move on.
    /// </summary>
    public static readonly IReadOnlyList<string> PreviewStates = new[]
    {
        "Basic_Run_01", "Basic_Run_02", "Basic_Run_03", "Basic_Walk_01", "Basic_Walk_02", "Etc_Walk_Zombi_01",
    };

    protected override void Start()
    {
        animClipNameGroup = new List<string>(PreviewStates);
        currentNumber = 0;
        playerGroup = World?.Find("PlayerGroup")?.GetComponentsInChildren<Animator>() ?? new List<Animator>();
        PlayCurrent();
    }

    protected override void OnOverlay()
    {
        var world = W;
        var overlay = world.Overlay;
        // Presses are taken once a frame, in the layout pass; the draw pass only draws.
        if (overlay.Pass == OverlayPass.Layout)
        {
            if (Pressed(world, Back)) Step(-1);
            else if (Pressed(world, Forward)) Step(1);
            return;
        }
        DrawButton(overlay, Back, "<");
        DrawButton(overlay, Forward, ">");
        if (currentNumber >= 0 && currentNumber < animClipNameGroup.Count)
            overlay.DrawText(Label, animClipNameGroup[currentNumber], 16, Color.White);
    }

    /// <summary>Moves to the previous or next state, wrapping at the ends, and plays it.</summary>
    public void Step(int direction)
    {
        var count = animClipNameGroup.Count;
        if (count == 0) return;
        currentNumber = ((currentNumber + direction) % count + count) % count;
        PlayCurrent();
    }

    private void PlayCurrent()
    {
        if (currentNumber < 0 || currentNumber >= animClipNameGroup.Count) return;
        var state = animClipNameGroup[currentNumber];
        foreach (var animator in playerGroup)
        {
            if (animator == null || animator.IsDestroyed) continue;
            animator.speed = 1f;
            animator.Play(state);
        }
    }

    private static bool Pressed(World world, Rect button)
    {
        var input = world.Input;
        if (!input.PointerPressed || input.PointerConsumed || !button.Contains(input.PointerPosition)) return false;
        input.PointerConsumed = true;
        return true;
    }

    private static void DrawButton(Overlay overlay, Rect rect, string text)
    {
        overlay.FillRect(rect, ButtonColor);
        overlay.DrawText(rect, text, 20, Color.White, TextAlign.Center);
    }
}
