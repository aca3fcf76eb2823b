/*
 * Covers the player's options at two levels. The first two tests use PlayerOptionsService alone,
 * to check key capture and the correction of loaded values. The other two take the service that
 * belongs to a fixture's world, alter options through Change, feed input and step frames, then
 * read the effect on body, look, camera and head bob.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson.Tests;

/// <summary>The player's options: rebinding rules, what a hand-edited file may hold, and each comfort choice acting at once.</summary>
public class PlayerOptionsTests
{
    /// <summary>
    /// Find may return null, which is suppressed here, so an id must be one that InputActions
    /// knows.
    /// </summary>
    private static InputAction Action(string id) => InputActions.Find(id)!;

    [Fact]
    public void A_key_taken_from_another_action_gives_that_action_the_old_key_and_menu_keys_stay_fixed()
    {
        var s = new PlayerOptionsService(new PlayerOptions());
        // A rebinding takes two calls: BeginCapture picks the action and device, CompleteCapture
        // supplies the key. Run held LeftShift and crouch held C, so the two swap and neither
        // action is left without a key.
        s.BeginCapture(Action("run"), gamepad: false);
        s.CompleteCapture(Key.C); // crouch's key
        Assert.Equal(Key.C, s.Bound(Action("run"), false));
        Assert.Equal(Key.LeftShift, s.Bound(Action("crouch"), false));
        Assert.Null(s.Capturing);

        // Read after the swap, so the later check that it rose covers only captures that changed
        // no binding. The revision therefore also moves when a capture merely starts or ends.
        var revision = s.Revision;
        s.BeginCapture(Action("use"), gamepad: false);
        s.CompleteCapture(Key.Escape); // cancels: the menus' key
        Assert.Equal(Key.E, s.Bound(Action("use"), false));
        s.BeginCapture(Action("use"), gamepad: false);
        s.CompleteCapture(Key.GamepadX); // a gamepad button is no keyboard binding
        Assert.Equal(Key.E, s.Bound(Action("use"), false));
        s.BeginCapture(Action("pause"), gamepad: false); // not rebindable: no capture starts
        Assert.Null(s.Capturing);
        Assert.True(s.Revision > revision);

        s.BeginCapture(Action("use"), gamepad: true);
        s.CompleteCapture(Key.GamepadX); // reload's button
        Assert.Equal(Key.GamepadX, s.Bound(Action("use"), true));
        Assert.Equal(Key.GamepadY, s.Bound(Action("reload"), true));

        // One reset restores both devices: run's keyboard key and use's gamepad button.
        s.ResetBindings();
        Assert.Equal(Key.LeftShift, s.Bound(Action("run"), false));
        Assert.Equal(Key.GamepadY, s.Bound(Action("use"), true));
    }

    [Fact]
    public void Values_out_of_range_and_unknown_bindings_from_a_file_fall_back()
    {
        var o = new PlayerOptions
        {
            MasterVolume = 3, MusicVolume = -1, VoiceVolume = float.NaN, FieldOfView = 400, LookSensitivity = 0, SubtitleScale = float.PositiveInfinity,
            KeyboardBindings = new() { ["run"] = "Q", ["jump"] = "GamepadA", ["nonsense"] = "E", ["pause"] = "P", ["use"] = "17" },
            GamepadBindings = new() { ["use"] = "W" },
        };
        // The constructor corrects the options object it is given, which is why the checks below
        // read o itself.
        var s = new PlayerOptionsService(o);
        // Finite values are clamped, 3 to 1 and -1 to 0. NaN has no nearest limit, so it becomes
        // 1, as the infinite subtitle scale does.
        Assert.Equal((1f, 0f, 1f), (o.MasterVolume, o.MusicVolume, o.VoiceVolume));
        Assert.Equal(PlayerOptions.MaxFieldOfView, o.FieldOfView);
        Assert.Equal(PlayerOptions.MinSensitivity, o.LookSensitivity);
        Assert.Equal(1f, o.SubtitleScale);
        Assert.Equal(Key.Q, s.Bound(Action("run"), false));
        Assert.Equal(Key.Space, s.Bound(Action("jump"), false));
        Assert.Equal(Key.Escape, s.Bound(Action("pause"), false));
        Assert.Equal(Key.E, s.Bound(Action("use"), false));
        Assert.Equal(Key.GamepadY, s.Bound(Action("use"), true));
        // Only run survives. Jump names a gamepad button, nonsense is no action, pause cannot be
        // rebound and use holds a number instead of a key name. The refused entries are removed,
        // not just ignored.
        Assert.Equal(["run"], o.KeyboardBindings.Keys);
        Assert.Empty(o.GamepadBindings);
    }

    [Fact]
    public void Toggle_crouch_and_run_latch_on_a_press_and_hold_mode_follows_the_key()
    {
        var f = new PlayerFixture();
        var options = PlayerOptionsService.For(f.World);
        f.Frames(5);
        options.Change(o => o.ToggleCrouch = true);
        f.Tap(Key.C);
        f.Seconds(0.5f);
        Assert.True(f.Body.IsCrouching); // the key is up, the player stays down
        f.Tap(Key.C);
        f.Seconds(0.5f);
        Assert.False(f.Body.IsCrouching);

        options.Change(o => o.ToggleRun = true);
        // The axis stays pushed while running is tested, because a toggled run lasts only as long
        // as the player moves.
        f.World.Input.SetAxis("Vertical", 1);
        f.Tap(Key.LeftShift);
        f.Seconds(0.3f);
        Assert.True(f.Body.IsRunning);
        f.World.Input.SetAxis("Vertical", 0);
        f.Seconds(0.2f); // stopping ends a toggled run
        f.World.Input.SetAxis("Vertical", 1);
        f.Seconds(0.2f);
        // Moving again without a new press must give a walk, which shows that the stop cleared the
        // latch and did not just pause it.
        Assert.False(f.Body.IsRunning);

        options.Change(o => o.ToggleRun = false);
        f.World.Input.SetKey(Key.LeftShift, true);
        f.Seconds(0.2f);
        Assert.True(f.Body.IsRunning);
        f.World.Input.SetKey(Key.LeftShift, false);
        f.Seconds(0.2f);
        Assert.False(f.Body.IsRunning);
    }

    [Fact]
    public void Invert_sensitivity_field_of_view_and_head_bob_apply_the_frame_they_change()
    {
        var f = new PlayerFixture();
        var options = PlayerOptionsService.For(f.World);
        var fov = f.Eye.SceneObject.AddComponent<PlayerFieldOfView>();
        f.Frames(2);
        options.Change(o => { o.InvertLook = true; o.LookSensitivity = 2f; });
        // The axis is raised for a single frame, so the pitch holds one step: 2 * 0.33 * 10 = 6.6.
        f.World.Input.SetAxis("Look Y", 1);
        f.Frames(1);
        f.World.Input.SetAxis("Look Y", 0);
        Assert.Equal(2 * 0.33f * 10f, f.Look.Pitch, 3); // up on the axis looks down, twice as far

        options.Change(o => o.FieldOfView = 90);
        f.Frames(30);
        Assert.Equal(90f, f.Eye.SceneObject.GetComponent<Camera>()!.fieldOfView, 1);
        Assert.Equal(90f, fov.FieldOfView);

        var bob = f.Head.SceneObject.AddComponent<HeadBob>();
        f.World.Input.SetAxis("Vertical", 1);
        f.Seconds(0.6f);
        Assert.NotEqual(Vector3.Zero, bob.Offset);
        options.Change(o => o.HeadBob = false);
        // The forward axis is still pushed, so the offset returns to zero because of the option
        // and not because the player stopped.
        f.Seconds(1f);
        Assert.Equal(Vector3.Zero, bob.Offset);
    }
}
