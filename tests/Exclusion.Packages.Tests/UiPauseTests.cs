/*
 * Checks that one key can both open and close a pause page. The two buttons each carry a
 * UiShortcut, and each click hides its own side and shows the other, so the next key press finds a
 * different button active. UiPauseTime on the page holds the time scale at 0 while the page is
 * open.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

public class UiPauseTests
{
    [Fact]
    public void Escape_opens_the_pause_page_which_stops_time_and_escape_again_closes_it()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas().SceneObject;
        var page = new SceneObject("PauseMenu");
        page.Transform.SetParent(canvas.Transform);
        page.SetActive(false);
        page.AddComponent<UiPauseTime>();
        ui.World.Add(page, canvas.Transform);

        UiButton? pause = null, resume = null;
        pause = ui.Button(canvas, "Pause", new Vector2(0, -200), () => { page.SetActive(true); pause!.SceneObject.SetActive(false); });
        pause.SceneObject.AddComponent<UiShortcut>();
        resume = ui.Button(page, "Resume", Vector2.Zero, () => { page.SetActive(false); pause.SceneObject.SetActive(true); });
        resume.SceneObject.AddComponent<UiShortcut>();
        // A scale other than 1 tells restoring the earlier value apart from a plain reset to 1.
        ui.World.Time.TimeScale = 0.5f;
        ui.Frame(2);

        ui.Type(Key.Escape);
        Assert.True(page.ActiveSelf);
        Assert.Equal(0f, ui.World.Time.TimeScale);

        ui.Type(Key.Escape);
        Assert.False(page.ActiveSelf);
        Assert.True(pause.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, ui.World.Time.TimeScale); // given back as it was

        ui.Type(Key.GamepadStart);
        Assert.True(page.ActiveSelf);
    }
}
