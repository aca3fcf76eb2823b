/*
 * Drives buttons and a slider through a simulated pointer and checks who hears a press, what it
 * changes and what falls through to the world. Each test builds a UiWorld, places elements on a
 * canvas and runs a frame before touching anything, then sends pointer downs, ups or whole clicks
 * at screen positions. Results are read from click handlers, from the two recording helpers below,
 * or from WorldTaps, which counts the taps the UI did not take.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

/// <summary>A game component on a button that hears taps as world objects hear taps on their colliders.</summary>
public sealed class TapCounter : Component, IPointerDown, IPointerClick
{
    public int Downs, UpsAsButton;
    public void OnPointerDown() => Downs++;
    public void OnPointerClick() => UpsAsButton++;
}

public sealed class RecordingSoundPlayer : IUiSoundPlayer
{
    public readonly List<string> Played = new();
    /// <summary>
    /// The volume is part of the entry, so a test sees both values in one string: "touch" at volume
    /// 1 becomes "touch@1".
    /// </summary>
    public void PlayClick(UiSelectable source, string sound, float volume) => Played.Add($"{sound}@{volume}");
}

public class UiPointerTests
{
    /// <summary>
    /// Screen position of an element placed at offset zero; a press here lands on such a button,
    /// and other targets are reached by adding their offset to it.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void A_tap_on_a_button_calls_its_event_once_plays_the_click_first_and_is_not_seen_by_the_world()
    {
        var ui = new UiWorld();
        var sounds = new RecordingSoundPlayer();
        ui.World.SetService<IUiSoundPlayer>(sounds);
        var canvas = ui.Canvas();
        var log = new List<string>();
        // The handler writes down how many sounds had been played when it ran, so "click after 1
        // sounds" proves the order: had the sound come second, the entry would say 0.
        var button = ui.Button(canvas.SceneObject, "NewGame", Vector2.Zero, () => log.Add($"click after {sounds.Played.Count} sounds"));
        button.clickSound = "touch";
        var taps = button.SceneObject.AddComponent<TapCounter>();
        ui.Frame();

        ui.PointerDown(Centre);
        // The press alone only changes the state; the click has to wait for the release.
        Assert.Empty(log);
        Assert.Equal(UiSelectionState.Pressed, button.State);
        ui.PointerUp(Centre);

        Assert.Equal(new[] { "click after 1 sounds" }, log);
        Assert.Equal(new[] { "touch@1" }, sounds.Played);
        // The component on the button still hears one down and one click, although the UI kept the
        // tap from the world.
        Assert.Equal((1, 1), (taps.Downs, taps.UpsAsButton));
        Assert.Equal(0, ui.WorldTaps);

        ui.Click(new Vector2(50, 50)); // nothing of the UI there
        Assert.Equal(1, ui.WorldTaps);
        Assert.Single(log);
    }

    [Fact]
    public void Releasing_away_from_the_button_does_not_click_it()
    {
        var ui = new UiWorld();
        var clicks = 0;
        var canvas = ui.Canvas();
        ui.Button(canvas.SceneObject, "Quit", Vector2.Zero, () => clicks++);
        ui.Frame();

        ui.PointerDown(Centre);
        ui.PointerUp(new Vector2(10, 10));
        Assert.Equal(0, clicks);

        // A press that starts elsewhere and ends on the button is no click either.
        ui.PointerDown(new Vector2(10, 10));
        // The release lands on the button, but the press did not, and a click needs both on the
        // same element.
        ui.PointerUp(Centre);
        Assert.Equal(0, clicks);
    }

    public static TheoryData<string> UnpressableCases => new() { "hit area disabled", "button inactive", "parent inactive", "not interactable", "button disabled" };

    [Theory]
    [MemberData(nameof(UnpressableCases))]
    public void An_unpressable_button_ignores_taps_and_Press(string how)
    {
        var ui = new UiWorld();
        var clicks = 0;
        var canvas = ui.Canvas();
        var panel = new SceneObject("Panel");
        panel.AddComponent<UiRect>().Fill();
        ui.World.Add(panel, canvas.Transform);
        var button = ui.Button(panel, "Pause", Vector2.Zero, () => clicks++);
        ui.Frame();
        // This first press proves the button works before the case is applied. It also brings the
        // count to 1, so the final check for 1 means that neither later attempt got through.
        Assert.True(button.Press(), "pressable to begin with");
        Assert.Equal(1, clicks);

        switch (how)
        {
            case "hit area disabled": button.GetComponent<UiHitArea>()!.Enabled = false; break;
            case "button inactive": button.SceneObject.SetActive(false); break;
            case "parent inactive": panel.SetActive(false); break;
            case "not interactable": button.interactable = false; break;
            case "button disabled": button.Enabled = false; break;
        }
        ui.Frame();
        // Both ways in are tried: a tap through the pointer, then a direct call to Press, which
        // must report false.
        ui.Click(Centre);
        Assert.False(button.Press());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_hit_area_lets_the_tap_through_to_the_world()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var button = ui.Button(canvas.SceneObject, "Car", Vector2.Zero);
        button.GetComponent<UiHitArea>()!.Enabled = false;
        ui.Frame();
        ui.Click(Centre);
        Assert.Equal(1, ui.WorldTaps);
    }

    [Fact]
    public void The_topmost_element_takes_the_press_across_canvases_and_siblings()
    {
        var ui = new UiWorld();
        var hud = ui.Canvas("Hud");
        var menu = ui.Canvas("Menu");
        // The higher sort order puts the menu in front, although its button is added before the
        // one on the hud.
        menu.sortOrder = 5;
        var order = new List<string>();
        ui.Button(menu.SceneObject, "MenuButton", Vector2.Zero, () => order.Add("menu"));
        ui.Button(hud.SceneObject, "HudButton", Vector2.Zero, () => order.Add("hud"));
        ui.Button(hud.SceneObject, "HudUnder", new Vector2(300, 0), () => order.Add("under"));
        // Same canvas and same spot as HudUnder, so the only difference is that this one is added
        // later; the later sibling lies on top and takes the click.
        ui.Button(hud.SceneObject, "HudOver", new Vector2(300, 0), () => order.Add("over"));
        ui.Frame();

        ui.Click(Centre);
        ui.Click(Centre + new Vector2(300, 0));
        Assert.Equal(new[] { "menu", "over" }, order);
    }

    [Fact]
    public void Hovering_and_pressing_change_the_look_of_the_target_graphic()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var button = ui.Button(canvas.SceneObject, "Options", Vector2.Zero);
        var sprite = button.GetComponent<UiSprite>()!;
        // The pointer is parked in a corner first, so that the normal colour is seen before any
        // hovering.
        ui.PointerAt(new Vector2(5, 5));
        ui.Frame();
        Assert.Equal(button.normalColor, sprite.Tint);
        ui.PointerAt(Centre);
        ui.Frame();
        Assert.Equal(button.hoverColor, sprite.Tint);
        ui.PointerDown(Centre);
        Assert.Equal(button.pressedColor, sprite.Tint);
        // The pointer is still down on the button here, so the disabled colour has to win over the
        // pressed one.
        button.interactable = false;
        ui.Frame();
        Assert.Equal(button.disabledColor, sprite.Tint);
    }

    [Fact]
    public void A_slider_clamps_its_value_stretches_its_fill_and_follows_a_drag()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var obj = new SceneObject("Gauge");
        // A bar 400 wide centred on the screen, so it runs from x = 440 to x = 840.
        UiWorld.Rect(obj, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(400, 20));
        var slider = obj.AddComponent<UiSlider>();
        slider.minValue = -20; slider.maxValue = 45;
        var fill = new SceneObject("Fill");
        var fillRect = fill.AddComponent<UiRect>();
        fillRect.Fill();
        var fillSprite = fill.AddComponent<UiSprite>();
        slider.fillRect = fillRect;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        ui.World.Add(obj, canvas.Transform);
        ui.World.Add(fill, obj.Transform);

        slider.Value = 100;
        Assert.Equal(45, slider.value);
        // A quarter of the range of 65 gives -20 + 0.25 × 65 = -3.75, and the fill is a quarter of
        // 400 wide, which is 100.
        slider.NormalizedValue = 0.25f;
        ui.Frame();
        Assert.Equal(100, fillRect.ScreenRect.Width, 1);

        ui.PointerDown(new Vector2(640, 360)); // the middle of the bar
        ui.PointerAt(new Vector2(840, 360));   // dragged to its right end
        ui.Frame();
        ui.PointerUp(new Vector2(840, 360));
        Assert.Equal(45, slider.value, 3);
        // One entry per change, in order: 100 clamped to 45, the quarter at -3.75, the press in
        // the middle at -20 + 0.5 × 65 = 12.5, and the drag to the right end at 45.
        Assert.Equal(new[] { 45f, -3.75f, 12.5f, 45f }, changes.Select(v => MathF.Round(v, 2)));
        Assert.Equal(Color.White, fillSprite.TintedColor);
    }
}
