/*
 * Plays pointer, keyboard and gamepad input into a headless UI and checks which control takes the
 * focus, which callbacks fire and in what order. Tests lay the controls out with a first frame,
 * then send input through UiWorld's Click and Type, which run the frames that process it. Lists
 * filled by the callbacks record the presses and value changes, so a missing or repeated event
 * shows up in the comparison. Focus is read from the UiSystem of the same world.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

public class UiMenuTests
{
    /// <summary>
    /// Places a 300 × 40 list at the canvas centre. In the default window it covers x 490 to 790
    /// and y 340 to 380, so a click at (640, 360) lands on it.
    /// </summary>
    private static UiDropdown Dropdown(UiWorld ui, UiCanvas canvas, params string[] options)
    {
        var obj = new SceneObject("LanguageList");
        UiWorld.Rect(obj, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(300, 40));
        var d = obj.AddComponent<UiDropdown>();
        d.options.AddRange(options);
        ui.World.Add(obj, canvas.Transform);
        return d;
    }

    [Fact]
    public void The_drop_down_opens_on_a_tap_and_reports_each_change_once()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var d = Dropdown(ui, canvas, "English", "Русский", "Deutsch");
        var changes = new List<int>();
        d.onValueChanged.AddListener(changes.Add);
        ui.Frame();

        ui.Click(new Vector2(640, 360));
        Assert.True(d.IsOpen);
        // One more frame, so the list is on the overlay even if the frame that opened it did not
        // draw it.
        ui.Frame();
        var row1 = UiWorld.Centre(d.ItemRect(1, 1, 720));
        Assert.Contains(ui.World.Overlay.Commands.ToArray(), c => c.Text == "Русский"); // the open list is drawn
        ui.Click(row1);
        Assert.False(d.IsOpen);
        Assert.Equal(1, d.value);

        ui.Click(new Vector2(640, 360));
        ui.Click(row1); // the same row again: no change
        ui.Click(new Vector2(640, 360));
        ui.Click(new Vector2(20, 20)); // outside: closes, chooses nothing, the world does not see it
        Assert.False(d.IsOpen);
        Assert.Equal(new[] { 1 }, changes);
        // UiWorld counts a press as a world tap only if the UI has not consumed it, so zero means
        // that all six clicks were consumed, the one outside the list included.
        Assert.Equal(0, ui.WorldTaps);
    }

    /// <summary>
    /// The buttons sit at y 260, 360 and 460 in the middle column, with About 400 px to the right
    /// at y 370. The first Down finds nothing focused and takes the top button.
    /// </summary>
    [Fact]
    public void Arrow_keys_move_the_focus_between_menu_buttons_and_Enter_presses_the_focused_one()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas(navigation: true);
        var pressed = new List<string>();
        var top = ui.Button(canvas.SceneObject, "NewGame", new Vector2(0, -100), () => pressed.Add("new"));
        var middle = ui.Button(canvas.SceneObject, "Continue", Vector2.Zero, () => pressed.Add("continue"));
        var bottom = ui.Button(canvas.SceneObject, "Quit", new Vector2(0, 100), () => pressed.Add("quit"));
        var side = ui.Button(canvas.SceneObject, "About", new Vector2(400, 10), () => pressed.Add("about"));
        middle.interactable = false;
        ui.Frame();

        ui.Type(Key.Down);
        Assert.Same(top, ui.Ui.Focused);
        Assert.Equal(UiSelectionState.Highlighted, top.State);
        ui.Type(Key.Down); // the continue button cannot be pressed, so the focus skips it
        Assert.Same(bottom, ui.Ui.Focused);
        ui.Type(Key.GamepadRight);
        Assert.Same(side, ui.Ui.Focused);
        ui.Type(Key.Enter);
        ui.Type(Key.Left);
        ui.Type(Key.GamepadA);
        // From About, Quit is 90 px lower and NewGame 110 px higher at the same horizontal
        // distance; Continue is closer than both but not interactable.
        Assert.Equal(new[] { "about", "quit" }, pressed); // left from the side button: the quit button is the nearer
    }

    /// <summary>
    /// Navigation is off by default in UiWorld.Canvas. The arrow gives the button no focus, so
    /// Enter has nothing to press.
    /// </summary>
    [Fact]
    public void A_canvas_without_navigation_ignores_the_arrow_keys()
    {
        var ui = new UiWorld();
        var hud = ui.Canvas();
        var clicks = 0;
        ui.Button(hud.SceneObject, "Torch", Vector2.Zero, () => clicks++);
        ui.Frame();
        ui.Type(Key.Down);
        ui.Type(Key.Enter);
        Assert.Null(ui.Ui.Focused);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The same keys change meaning with the state: while the list is closed, Down focuses it and
    /// Enter opens it; while it is open, Down moves from row 0 to row 1 and Enter chooses that row
    /// and closes the list.
    /// </summary>
    [Fact]
    public void The_drop_down_works_from_the_keyboard()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas(navigation: true);
        var d = Dropdown(ui, canvas, "English", "Русский");
        var changes = new List<int>();
        d.onValueChanged.AddListener(changes.Add);
        ui.Frame();
        ui.Type(Key.Down);
        ui.Type(Key.Enter);
        Assert.True(d.IsOpen);
        ui.Type(Key.Down);
        ui.Type(Key.Enter);
        Assert.False(d.IsOpen);
        Assert.Equal(new[] { 1 }, changes);
    }
}

public class UiGamepadNavigationTests
{
    [Fact]
    public void A_pause_page_on_a_walking_hud_and_a_showroom_canvas_are_walked_by_the_devices_they_allow()
    {
        // A level's HUD: no navigation, except inside its pause page.
        var ui = new UiWorld();
        var hud = ui.Canvas();
        var equipment = ui.Button(hud.SceneObject, "Torch", new Vector2(500, -200));
        var pause = new SceneObject("PauseMenu");
        pause.AddComponent<UiRect>().Fill();
        // The scope lets the page's buttons take the focus although the canvas has navigation off;
        // Torch, outside the page, stays out of reach.
        pause.AddComponent<UiNavigationScope>();
        ui.World.Add(pause, hud.Transform);
        var pressed = new List<string>();
        var resume = ui.Button(pause, "Resume", new Vector2(0, -50), () => pressed.Add("resume"));
        var quit = ui.Button(pause, "Quit", new Vector2(0, 50), () => pressed.Add("quit"));
        ui.Frame();
        ui.Type(Key.GamepadDown);
        Assert.Same(resume, ui.Ui.Focused);
        ui.Type(Key.Down);
        Assert.Same(quit, ui.Ui.Focused);
        ui.Type(Key.GamepadA);
        Assert.Equal(["quit"], pressed);
        // Quit still has the focus when its page is hidden, so the null focus below shows both
        // that Quit lost it and that Torch did not inherit it.
        pause.SetActive(false);
        ui.Frame();
        ui.Type(Key.GamepadDown); // the HUD's own buttons never take the focus: A jumps there
        Assert.Null(ui.Ui.Focused);
        Assert.False(equipment.IsFocused);

        // A showroom whose arrow keys move its dummy: the d-pad walks the buttons, the arrows do not.
        var room = new UiWorld();
        var canvas = room.Canvas();
        // Only the gamepad switch is set and keyboard navigation stays off, so the two kinds of
        // Down key must give different results on the same button.
        canvas.gamepadNavigation = true;
        var back = room.Button(canvas.SceneObject, "Back", Vector2.Zero);
        room.Frame();
        room.Type(Key.Down);
        Assert.Null(room.Ui.Focused);
        room.Type(Key.GamepadDown);
        Assert.Same(back, room.Ui.Focused);
    }
}
