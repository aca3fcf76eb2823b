/*
 * Props are checked after measured stretches of time or after a direct call: turning objects,
 * scrolling water, a dial on the overlay, material sets, hand IK and a script that allocates
 * memory. In nearly all tests at least one step runs before the first real check, because
 * components pick up their material, animator or initial set once the world is running. Movers are
 * then compared with speed multiplied by time, within a small tolerance for the frame steps.
 * Material sets and IK change by calls the test makes itself, so their results are read at once.
 */
using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Rendering;

namespace Exclusion.Game.WorldEvents.Tests;

public class MoverTests
{
    [Fact]
    public void FanMakesAQuarterTurnPerSecondAtNinetyDegrees()
    {
        var f = new GameFixture();
        var fan = f.Build<fanRotate>(c => c.rotationSpeed = new Vector3(0, 90, 0));
        var fan1 = f.Build<fanRotate1>(c => c.rotationSpeed = new Vector3(0, 0, 45));
        f.Run(1);
        Assert.Equal(90, fan.Transform.LocalEulerAngles.Y, 0.5f);
        Assert.Equal(45, fan1.Transform.LocalEulerAngles.Z, 0.5f);
    }

    [Fact]
    public void RotateobjectStartsAtARandomAngleAndSpinsAboutItsVertical()
    {
        var f = new GameFixture();
        var starts = new List<float>();
        // All five spinners share one world and the earlier ones keep turning, which does not
        // matter as each is read only in its own round.
        for (int i = 0; i < 5; i++)
        {
            var spinner = f.Build<Rotateobject>(r => r.speed = 30);
            f.Run(1.0 / 60);
            var start = spinner.Transform.LocalEulerAngles.Y;
            starts.Add(start);
            f.Run(1);
            // The expected angle is wrapped into one turn: a start of 350 degrees must end at 20,
            // not at 380.
            Assert.Equal(EulerMath.Wrap360(start + 30), spinner.Transform.LocalEulerAngles.Y, 0.6f);
        }
        Assert.True(starts.Distinct().Count() > 1, "the start angle is drawn per object");
    }

    [Fact]
    public void Spin1TurnsAboutItsOwnUpAxis()
    {
        var f = new GameFixture();
        var obj = new SceneObject("Wheel");
        // Tipped by 90 degrees, the wheel's own up axis is horizontal. A spin about the world's
        // vertical would swing that axis round, which the distance check would catch.
        obj.Transform.LocalRotation = EulerMath.FromEuler(90, 0, 0); // lying on its side
        var spin = new Spin1 { speed = 90 };
        obj.AttachComponent(spin);
        f.World.Add(obj);
        var axis = obj.Transform.Up;
        var forward = obj.Transform.Forward;
        f.Run(1);
        Assert.True(Vector3.Distance(axis, obj.Transform.Up) < 1e-3f, "the spin axis stays put");
        // 90 degrees in one second puts the new forward direction at right angles to the old one,
        // so their dot product is 0.
        Assert.Equal(0, Vector3.Dot(forward, obj.Transform.Forward), 2); // a quarter turn about it
    }

    [Fact]
    public void WaterfallsSharingAMaterialScrollTogetherAndReenablingRestartsFromZero()
    {
        var f = new GameFixture();
        var water = new Material { name = "Water" };
        // Both falls get the same Material instance, and the renderer is attached before the
        // WaterFall that takes its material from it.
        WaterFall Fall(string name)
        {
            var o = new SceneObject(name);
            o.AttachComponent(new MeshRenderer { material = water });
            var w = new WaterFall { fallSpeed = 0.5f };
            o.AttachComponent(w);
            f.World.Add(o);
            return w;
        }
        var left = Fall("Left");
        // Switched off before its first step. If it scrolled too, the shared offset would move
        // twice as fast and the check for 1 would fail.
        Fall("Right").Enabled = false; // shares the material, does not scroll it
        f.Run(1.0 / 60);
        Assert.Same(water, left.mat);
        f.Run(2);
        // 2 s at 0.5 per second gives 1; the tolerance takes in the small move of the first frame.
        // The offset is not folded back to 0 on reaching 1.
        Assert.Equal(1f, water.offset.Y, 0.02f);
        Assert.Equal(0f, water.offset.X);

        left.Enabled = false;
        // Read without a step in between, so the reset has to happen in the act of disabling.
        Assert.Equal(Vector2.Zero, water.offset);
        left.Enabled = true;
        f.Run(1);
        // One second from zero gives 0.5. Had the old offset been kept, it would be about 1.5.
        Assert.Equal(0.5f, water.offset.Y, 0.02f);
    }

    [Fact]
    public void DialDrawsItsFaceUprightAndTheNeedleTurnedTwoDegreesAFrameAboutItsCentre()
    {
        var f = new GameFixture();
        f.Build<guitexturerotate>(g => { g.tacho_texture = "tacho"; g.testTexture = "needle"; });
        // Built after the dial so that its command comes third. A rotation left behind on the
        // overlay would show up in it.
        f.Build<DrawsAfter>(_ => { });
        f.Run(1.0 / 60);
        var frame = f.World.Time.FrameCount;
        // Copied because the overlay's commands are renewed each frame: after the next step, index
        // 1 is the needle again with its new angle.
        var cmds = f.World.Overlay.Commands.ToArray();
        Assert.Equal(3, cmds.Length);
        Assert.Equal(("tacho", new Rect(16, 16, 128, 128), 0f), (cmds[0].Text, cmds[0].Rect, cmds[0].Rotation));
        Assert.Equal(("needle", new Rect(16, 16, 128, 128)), (cmds[1].Text, cmds[1].Rect));
        // The angle follows the frame count and not the elapsed time, so it is worked out from
        // FrameCount instead of assuming that this is frame 1.
        Assert.Equal(2f * frame, cmds[1].Rotation);
        // The centre of the face: 16 + 128 / 2 = 80 on both axes.
        Assert.Equal(new Vector2(80, 80), cmds[1].Pivot);
        Assert.Equal(0f, cmds[2].Rotation); // the overlay transform was restored for whoever draws next

        f.Run(1.0 / 60);
        Assert.Equal(2f * (frame + 1), f.World.Overlay.Commands[1].Rotation);
    }

    /// <summary>Another overlay user drawing after the dial.</summary>
    private sealed class DrawsAfter : Component
    {
        protected override void OnOverlay() => W.Overlay.FillRect(new Rect(0, 0, 1, 1), Color.Black);
    }
}

public class MaterialSetChangerTests
{
    [Fact]
    public void SetsSwapTheRendererMaterialAndTheInitialOneComesBack()
    {
        var f = new GameFixture();
        var rusty = new Material { name = "Rusty" };
        var lit = new Material { name = "Lit" };
        var dark = new Material { name = "Dark" };
        var renderer = new MeshRenderer { material = rusty };
        var changer = new MaterialSetChanger { meshRenderer = renderer };
        changer.set.Add(new MaterialsSet { materials = new[] { lit } });
        changer.set.Add(new MaterialsSet { materials = new[] { dark } });
        f.Place("Sign", Vector3.Zero, renderer, changer);
        f.Run(1.0 / 60);
        // The initial set was taken from the renderer by the first step, before any call to
        // SetMaterialSet, which is why Rusty can come back after Dark.
        Assert.Equal(new[] { rusty }, changer.initialSet);

        changer.SetMaterialSet(1);
        // Sets are counted from 0, so 1 picks the second one, Dark.
        Assert.Same(dark, renderer.material);
        changer.SetMaterialSet(5); // no such set: a warning, nothing changes
        Assert.Same(dark, renderer.material);
        Assert.True(f.World.Log.Contains("has no material set 5"));
        changer.SetInitialMaterials();
        Assert.Same(rusty, renderer.material);
    }
}

public class HandIKTests
{
    /// <summary>
    /// Builds a figure with the given IK control and an animator on one object. Only the hand
    /// target that fits the control's side is set. The step at the end lets the control find its
    /// animator; the tests call OnAnimatorIK themselves after that.
    /// </summary>
    private static (Animator animator, T ik, Transform hand, Transform look) Character<T>(GameFixture f) where T : HandIKControl, new()
    {
        var hand = f.Obj("Rail").Transform;
        hand.Position = new Vector3(1, 1, 0);
        hand.Rotation = EulerMath.FromEuler(0, 90, 0);
        var look = f.Obj("Face").Transform;
        look.Position = new Vector3(0, 2, 3);
        var ik = new T { ikActive = true, lookObj = look };
        if (ik is IKControlLeft l) l.leftHandObj = hand;
        if (ik is IKControlRight r) r.rightHandObj = hand;
        var animator = new Animator();
        f.Place("Figure", Vector3.Zero, ik, animator);
        f.Run(1.0 / 60);
        return (animator, ik, hand, look);
    }

    [Fact]
    public void ActiveIKHoldsTheHandAndGazeOnTheirTargetsAndOffLetsGo()
    {
        var f = new GameFixture();
        var (animator, ik, hand, look) = Character<IKControlLeft>(f);
        ik.OnAnimatorIK(animator, 0);
        var state = animator.IK;
        // The goal arrays are indexed by the numeric value of AvatarIKGoal.
        var left = (int)AvatarIKGoal.LeftHand;
        Assert.Equal((1f, look.Position), (state.LookAtWeight, state.LookAtPosition));
        Assert.Equal((1f, 1f, hand.Position), (state.GoalPositionWeights[left], state.GoalRotationWeights[left], state.GoalPositions[left]));
        Assert.Equal(hand.Rotation, state.GoalRotations[left]);
        // The other hand keeps weight 0, so it is left to the animation.
        Assert.Equal(0f, state.GoalPositionWeights[(int)AvatarIKGoal.RightHand]);

        ik.ikActive = false;
        // Clearing the flag changes nothing by itself. It takes this further call to write the
        // zero weights that let go of hand and gaze.
        ik.OnAnimatorIK(animator, 0);
        Assert.Equal((0f, 0f, 0f), (state.LookAtWeight, state.GoalPositionWeights[left], state.GoalRotationWeights[left]));
    }

    [Fact]
    public void RightHandVariantMovesTheRightHandAndNoAnimatorMeansNothing()
    {
        var f = new GameFixture();
        var (animator, ik, hand, _) = Character<IKControlRight>(f);
        ik.OnAnimatorIK(animator, 0);
        Assert.Equal(hand.Position, animator.IK.GoalPositions[(int)AvatarIKGoal.RightHand]);
        Assert.Equal(0f, animator.IK.GoalPositionWeights[(int)AvatarIKGoal.LeftHand]);

        var lone = f.Build<IKControlRight>(c => c.ikActive = true);
        f.Run(1.0 / 60);
        var other = new Animator();
        // The control goes by the animator on its own object and not by the one passed in, so the
        // weight in other stays 0.
        lone.OnAnimatorIK(other, 0); // its own object has no animator: it leaves any other alone
        Assert.Equal(0f, other.IK.GoalPositionWeights[(int)AvatarIKGoal.RightHand]);
    }
}

public class PassivePropTests
{
    [Fact]
    public void ExScriptAllocatesItsMegabyteOnceOnTheFirstFrame()
    {
        var f = new GameFixture();
        var ex = f.Add<ExScript>();
        // Read before any step, so creating and adding the script allocates nothing; the 1,048,576
        // bytes appear with the first frame.
        Assert.Equal(0, ex.AllocatedBytes);
        f.Run(1.0 / 60);
        Assert.Equal(1024L * 1024, ex.AllocatedBytes);
    }
}
