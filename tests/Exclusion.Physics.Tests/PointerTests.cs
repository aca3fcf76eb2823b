/*
 * Checks how taps reach objects through their colliders. A camera looks at a small box with a
 * larger one behind it, each with a TapLog, and Press runs one frame for each change of the
 * pointer. The tests then compare the callbacks that the near and the far box heard, including
 * when the UI has already taken the pointer in that frame.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics.Tests;

public class PointerTests
{
    private sealed class TapLog : Component, IPointerDown, IPointerUp, IPointerClick
    {
        public readonly List<string> Lines = new();
        public void OnPointerDown() => Lines.Add("down");
        public void OnPointerUp() => Lines.Add("up");
        public void OnPointerClick() => Lines.Add("click");
    }

    private static (PhysicsFixture f, TapLog near, TapLog far) Scene(bool uiTakesPointer = false)
    {
        // The hook's lambda uses this variable, so it has to be declared before the fixture is
        // built. The null is never read by the hook, which first runs in a frame, after the
        // assignment below.
        PhysicsFixture f = null!;
        f = new PhysicsFixture(loop => { if (uiTakesPointer) loop.AddHook(FrameStage.Pointer, () => f.World.Input.PointerConsumed = true); });
        f.World.Screen.Width = 800;
        f.World.Screen.Height = 600;
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AttachComponent(new Camera());
        f.World.Add(cam);
        var near = new TapLog();
        var far = new TapLog();
        // The small box covers the middle of the poster as seen from the camera, so a tap at the
        // centre has both in its path and distance decides.
        f.Box("Button", new Vector3(0, 0, 5), new Vector3(1, 1, 0.2f), extra: near);
        f.Box("Poster", new Vector3(0, 0, 10), new Vector3(4, 4, 0.2f), extra: far);
        return (f, near, far);
    }

    private static void Press(PhysicsFixture f, Vector2 at, bool down)
    {
        f.World.Input.SetPointer(at, Vector2.Zero);
        // Each call sets the button to one state and runs a frame, so a tap takes two calls: one
        // with down true and one with false.
        f.World.Input.SetKey(Key.Mouse0, down);
        f.Loop.Frame(0.02);
    }

    /// <summary>
    /// The middle of the 800 × 600 screen that Scene sets up.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    [Fact]
    public void TapReachesTheNearestColliderWithDownUpAndClick()
    {
        var (f, near, far) = Scene();
        Press(f, Centre, true);
        Assert.True(f.World.Input.PointerConsumed);
        Press(f, Centre, false);
        Assert.Equal(new[] { "down", "up", "click" }, near.Lines);
        Assert.Empty(far.Lines);
    }

    [Fact]
    public void ReleasingElsewhereIsNoClick()
    {
        var (f, near, far) = Scene();
        Press(f, Centre, true);
        Press(f, new Vector2(10, 10), false); // dragged off before letting go
        // The up goes to the collider that took the press, wherever the pointer is by then; only
        // the click depends on the release position.
        Assert.Equal(new[] { "down", "up" }, near.Lines);
        Assert.Empty(far.Lines);
    }

    [Fact]
    public void DisabledColliderCannotBeTappedAndTheTapGoesToWhatIsBehind()
    {
        var (f, near, far) = Scene();
        f.World.Find("Button")!.GetComponent<BoxCollider>()!.Enabled = false;
        Press(f, Centre, true);
        Press(f, Centre, false);
        Assert.Empty(near.Lines);
        Assert.Equal(new[] { "down", "up", "click" }, far.Lines);
    }

    [Fact]
    public void ColliderDisabledBetweenPressAndReleaseGetsNothingMore()
    {
        var (f, near, _) = Scene();
        Press(f, Centre, true);
        f.World.Find("Button")!.GetComponent<BoxCollider>()!.Enabled = false;
        Press(f, Centre, false);
        // The press was heard, but a collider that is disabled before the release hears neither
        // the up nor the click.
        Assert.Equal(new[] { "down" }, near.Lines);
    }

    [Fact]
    public void PointerTakenEarlierInTheFrameIsLeftAlone()
    {
        // The UI's hook runs before the world's and takes the press.
        var (f, near, far) = Scene(uiTakesPointer: true);
        Press(f, Centre, true);
        Press(f, Centre, false);
        Assert.Empty(near.Lines);
        Assert.Empty(far.Lines);
    }
}
