/*
 * Checks the hold that skips a cinematic by setting keys in the fixture's input and stepping
 * frames at 60 Hz. One test follows progress, release and the single scene load under slow motion.
 * The other gives the component a button object, and the finished hold then presses that button
 * and loads no scene.
 */
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Packages.Ui;

namespace Exclusion.Game.Tests.Flow;

/// <summary>A long cinematic is skipped only by holding Escape (or B) long enough, in real time, once.</summary>
public class HoldToSkipTests
{
    [Fact]
    public void A_tap_or_a_short_hold_does_nothing_and_a_long_hold_loads_the_next_scene_once_in_slow_motion_too()
    {
        var f = new GameFixture();
        var skip = f.Build<HoldToSkip>(s => s.nextScene = "Serega");
        f.Run(0.1);
        f.World.Time.TimeScale = 0.5f; // an ending's slow motion
        f.World.Input.SetKey(Key.Escape, true);
        f.Run(0.6);
        f.World.Input.SetKey(Key.Escape, false);
        f.Run(0.1);
        Assert.Equal(0f, skip.Progress); // letting go starts over
        Assert.False(skip.Skipping);

        f.World.Input.SetKey(Key.GamepadB, true);
        // One second of holding gives 0.8 to 0.9, so a full hold takes roughly 1.1 to 1.25 real
        // seconds. Counted in scaled time at 0.5, progress would reach only about half that.
        f.Run(1.0);
        Assert.InRange(skip.Progress, 0.8f, 0.9f);
        Assert.Empty(f.Scenes.Loads);
        f.Run(0.5);
        Assert.True(skip.Skipping);
        Assert.Equal(1f, f.World.Time.TimeScale); // no slow motion carried into the next scene
        // B is still down here, so the single recorded load also shows that holding on doesn't
        // load again.
        f.Run(2.5);
        Assert.Equal([("Serega", false)], f.Scenes.Loads.Select(l => (l.name, l.async)));
    }

    [Fact]
    public void With_a_skip_button_the_hold_presses_the_shown_copy()
    {
        var f = new GameFixture();
        UiSystem.Install(f.Loop);
        var root = f.Obj("Skip");
        // The inactive copy is the first child, so simply taking the first button found under the
        // root would press the wrong one.
        var hiddenCopy = f.World.Create("RU", root.Transform);
        var hiddenPressed = 0;
        hiddenCopy.AddComponent<UiButton>().onClick.AddListener(() => hiddenPressed++);
        hiddenCopy.SetActive(false);
        var shown = f.World.Create("EN", root.Transform);
        shown.AddComponent<UiRect>();
        var pressed = 0;
        shown.AddComponent<UiButton>().onClick.AddListener(() => pressed++);
        f.World.Create("Canvas").AddComponent<UiCanvas>();
        f.Build<HoldToSkip>(s => s.skipButton = root);
        f.World.Input.SetKey(Key.Escape, true);
        f.Run(2);
        Assert.Equal((1, 0), (pressed, hiddenPressed));
        Assert.Empty(f.Scenes.Loads);
    }
}
