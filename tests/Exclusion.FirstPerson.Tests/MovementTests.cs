/*
 * Drives the player through simulated axes, keys and pointer, and checks where his body, eye and
 * view end up. Each test sets input, steps frames through PlayerFixture, then compares positions
 * with ranges, since movement builds up over many frames. Input stays set until it is cleared, so
 * a test must release what it holds before measuring the next thing. The first frames of most
 * tests let the player settle on the floor.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson.Tests;

public class MovementTests
{
    [Fact]
    public void Walking_forward_covers_walk_speed_and_a_wall_makes_the_body_slide()
    {
        var f = new PlayerFixture();
        f.Frames(5);
        f.HoldAxis("Vertical", 1, 1f);
        var p = f.Player.Transform.Position;
        Assert.InRange(p.Z, 3.6f, 4.2f);
        Assert.InRange(p.Y, -0.05f, 0.1f);

        // A wall across the way: pushing into it diagonally slides along it.
        f.Box("Wall", new Vector3(0, 1, p.Z + 1.5f), new Vector3(20, 2, 0.4f));
        // HoldAxis releases just the axis it was given, so this one stays held during the push and
        // is cleared by hand afterwards.
        f.World.Input.SetAxis("Horizontal", 1);
        f.HoldAxis("Vertical", 1, 1.5f);
        f.World.Input.SetAxis("Horizontal", 0);
        var q = f.Player.Transform.Position;
        // Wall centre less half its thickness (0.2) and 0.35, slightly under the body's radius of
        // 0.4 to allow a little tolerance. With p.Z = 4 the limit is 4.95.
        Assert.True(q.Z < p.Z + 1.5f - 0.2f - 0.35f, $"went into the wall: z={q.Z}");
        Assert.True(q.X > 2f, $"did not slide along the wall: x={q.X}");
    }

    [Fact]
    public void Running_is_faster_and_stops_when_a_start_condition_refuses()
    {
        var f = new PlayerFixture();
        f.Frames(5);
        f.World.Input.SetKey(Key.LeftShift, true);
        f.HoldAxis("Vertical", 1, 1f);
        Assert.InRange(f.Player.Transform.Position.Z, 6.4f, 7.2f);
        // HoldAxis let go of forward, while Shift is still down. Pushing again gives Run a reason
        // to be active.
        f.World.Input.SetAxis("Vertical", 1);
        f.Frames(1);
        Assert.True(f.Hub.Run.Active);

        // Stamina runs out: the game stops Run and its condition refuses a new one.
        var gate = f.Player.AddComponent<RunGate>();
        // Must come before Stop, or the held key would start Run again on the next frame.
        gate.Allow = false;
        f.Hub.Run.Stop();
        var z0 = f.Player.Transform.Position.Z;
        f.Seconds(1f);
        Assert.False(f.Hub.Run.Active);
        Assert.True(gate.Asked > 10, "the run was not retried while the key was held");
        // One second at walking pace covers the same range as in the walking test, so the refused
        // run gives no extra speed.
        Assert.InRange(f.Player.Transform.Position.Z - z0, 3.6f, 4.2f);

        gate.Allow = true;
        // No new key press is needed: the held Shift is tried again and now passes.
        f.Frames(2);
        Assert.True(f.Hub.Run.Active);
        f.World.Input.SetKey(Key.LeftShift, false);
        f.Frames(1);
        Assert.False(f.Hub.Run.Active);
        f.World.Input.SetAxis("Vertical", 0);
    }

    [Fact]
    public void A_jump_rises_to_the_jump_height_and_lands_once()
    {
        var f = new PlayerFixture();
        // Settling on the floor happens before the listeners are added, so it cannot count as a
        // landing.
        f.Frames(10);
        Assert.True(f.Body.IsGrounded);
        int jumps = 0, landings = 0;
        f.Body.OnJump.AddListener(() => jumps++);
        f.Body.OnLand.AddListener(_ => landings++);
        f.Tap(Key.Space);
        float top = 0;
        // 90 frames are 1.5 s, enough to rise and come down. The peak is taken frame by frame
        // because the final height is back near zero.
        for (int i = 0; i < 90; i++)
        {
            f.Frames(1);
            top = MathF.Max(top, f.Player.Transform.Position.Y);
        }
        Assert.InRange(top, 0.85f, 1.1f);
        Assert.Equal(1, jumps);
        Assert.Equal(1, landings);
        Assert.True(f.Body.IsGrounded);
        Assert.InRange(f.Player.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Crouching_lowers_the_eye_and_a_low_ceiling_keeps_the_player_down()
    {
        var f = new PlayerFixture();
        f.Frames(5);
        f.World.Input.SetKey(Key.C, true);
        f.Seconds(0.5f);
        Assert.True(f.Body.IsCrouching);
        Assert.InRange(f.Head.LocalPosition.Y, 0.9f, 1.0f);
        // The underside is at 1.35, below the standing height of 1.8, so releasing the key must
        // not raise him.
        f.Box("Ceiling", new Vector3(0, 1.45f, 0), new Vector3(4, 0.2f, 4));
        f.World.Input.SetKey(Key.C, false);
        f.Seconds(0.5f);
        Assert.True(f.Body.IsCrouching);
        // The ceiling ends at Z = 2, so with a radius of 0.4 he needs about 2.4 m to be clear of
        // it.
        f.HoldAxis("Vertical", 1, 2f); // out from under it, at crouching pace
        f.Seconds(0.5f);
        Assert.False(f.Body.IsCrouching);
        Assert.InRange(f.Head.LocalPosition.Y, 1.55f, 1.66f);
    }

    [Fact]
    public void Look_follows_the_axes_and_the_touch_drag_scaled_by_the_factors()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        f.World.Input.SetAxis("Look X", 1);
        f.Frames(1);
        // Cleared after one frame because the axis turns the view in each frame it is held.
        f.World.Input.SetAxis("Look X", 0);
        Assert.Equal(4.3f, f.Look.Yaw, 3);

        f.Look.SetFactors(1.3f, 1.2f);
        f.World.Input.SetAxis("Look Y", 1);
        f.Frames(1);
        f.World.Input.SetAxis("Look Y", 0);
        Assert.Equal(-12f, f.Look.Pitch, 3); // up is negative pitch
        Assert.True(f.Eye.Forward.Y > 0.2f);

        // A huge push downwards shows the limit: pitch stops at 85 instead of passing straight
        // down.
        f.World.Input.SetAxis("Look Y", -100);
        f.Frames(1);
        f.World.Input.SetAxis("Look Y", 0);
        Assert.Equal(85f, f.Look.Pitch, 3);

        // A drag on the screen: 10 pixels right at factor 1.3 and 0.5 degrees per pixel.
        var yaw = f.Look.Yaw;
        f.World.Input.SetKey(Key.Mouse0, true);
        // The press gets a frame of its own, so the drag has begun before the pointer moves.
        f.Frames(1);
        f.World.Input.SetPointer(new Vector2(650, 360), new Vector2(10, 0));
        f.Frames(1);
        Assert.Equal(yaw + 6.5f, f.Look.Yaw, 3);
        f.World.Input.SetKey(Key.Mouse0, false);
        // A frame with the key up ends this drag, so the next press counts as a new one.
        f.Frames(1);

        // A drag that began on the UI does not turn the view.
        f.Loop.AddHook(FrameStage.Pointer, () => { if (f.World.Input.PointerPressed) f.World.Input.PointerConsumed = true; });
        yaw = f.Look.Yaw;
        f.World.Input.SetKey(Key.Mouse0, true);
        f.Frames(1);
        f.World.Input.SetPointer(new Vector2(660, 360), new Vector2(10, 0));
        f.Frames(1);
        Assert.Equal(yaw, f.Look.Yaw, 3);
    }

    [Fact]
    public void Walking_bobs_the_camera_and_steps_once_a_step_length_and_standing_still_settles_both()
    {
        var f = new PlayerFixture();
        var steps = f.Player.AddComponent<Footsteps>();
        var bob = f.Eye.SceneObject.AddComponent<HeadBob>();
        f.Frames(5);
        var maxBob = 0f;
        f.World.Input.SetAxis("Vertical", 1);
        // The offset swings back and forth, so its largest length over 2 s is kept rather than its
        // last value.
        for (int i = 0; i < 120; i++) { f.Frames(1); maxBob = MathF.Max(maxBob, bob.Offset.Length()); }
        f.World.Input.SetAxis("Vertical", 0);
        Assert.InRange(steps.StepCount, 9, 10); // 8 m at 0.8 m a step
        Assert.True(maxBob > 0.015f, $"bob {maxBob}");
        // Standing still must add no step and let the offset fade to almost nothing.
        f.Seconds(1f);
        Assert.InRange(steps.StepCount, 9, 10);
        Assert.True(bob.Offset.Length() < 1e-4f);
    }
}
