/*
 * Loads a small UI scene from text and checks how buttons that start inactive behave before and
 * after they are shown. Load runs the text through the scene reader, adds the roots to a headless
 * world and runs one frame, so each test starts from a fresh copy. The tests then switch objects
 * and press areas on or off and click at the window's centre. A click that the UI does not take is
 * counted in WorldTaps, which tells a missed button from a blocked one.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

/// <summary>Buttons a scene file authors hidden: their press areas exist before they are first shown.</summary>
public class UiHiddenButtonTests
{
    /// <summary>
    /// Hidden has no offset and lies under the centre click, while Shown is moved 300 units left
    /// and, being 200 wide, is clear of it. Padded brings its own UiHitArea. Deep is active itself
    /// but sits under an inactive root outside the canvas.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Canvas
            components:
              - type: UiCanvas
            children:
              - name: Shown
                components:
                  - type: UiRect
                    offset: [-300, 0]
                    size: [200, 60]
                  - type: UiSprite
                  - type: UiButton
              - name: Hidden
                active: false
                components:
                  - type: UiRect
                    size: [200, 60]
                  - type: UiSprite
                  - type: UiButton
                  - type: Exclusion.Packages.Tests.TapCounter
              - name: Padded
                active: false
                components:
                  - type: UiRect
                  - type: UiButton
                  - type: UiHitArea
                    padding: 12
          - name: HiddenPage
            active: false
            children:
              - name: Deep
                components:
                  - type: UiButton
        """;

    /// <summary>
    /// Half of the default 1280 × 720 window of UiWorld.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>Reads the scene as the scene manager does and adds it to the world.</summary>
    private static (UiWorld ui, SceneObject canvas) Load()
    {
        var ui = new UiWorld();
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "exclusion-ui-tests-empty"));
        var reader = new SceneFileReader(content, new AssetRegistry(content), new SceneFormat(), ui.World);
        var scene = reader.ReadSceneText(Scene, "HiddenButtons.yaml", "HiddenButtons");
        SceneManager.AddToWorld(ui.World, scene.Roots);
        ui.Frame();
        return (ui, ui.World.Find("Canvas")!);
    }

    private static SceneObject Child(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject;

    [Fact]
    public void Every_hidden_control_has_one_press_area_and_an_authored_one_is_kept()
    {
        var (ui, canvas) = Load();
        // The page root is inactive, so the search has to be told to include such objects.
        var page = ui.World.Find("HiddenPage", includeInactive: true)!;
        foreach (var button in new[] { Child(canvas, "Hidden"), Child(canvas, "Padded"), Child(page, "Deep"), Child(canvas, "Shown") })
        {
            // One area per button means that the authored area on Padded was reused and not
            // doubled; its padding of 12 is checked at the end.
            Assert.Single(button.Components, c => c is UiHitArea);
            Assert.True(Colliders.SetEnabled(button, false), $"'{button.Name}' has a collider to disable");
        }
        Assert.Equal(12f, Child(canvas, "Padded").GetComponent<UiHitArea>()!.padding);
    }

    [Fact]
    public void A_hidden_button_takes_no_taps_though_its_press_area_is_on()
    {
        var (ui, canvas) = Load();
        var hidden = Child(canvas, "Hidden");
        var button = hidden.GetComponent<UiButton>()!;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The area's own flag is on even though its object is inactive, so the flag alone does not
        // make a button pressable.
        Assert.True(hidden.GetComponent<UiHitArea>()!.Enabled);
        ui.Click(Centre);
        Assert.False(button.Press());
        Assert.Equal(0, clicks);
        Assert.Equal(0, hidden.GetComponent<TapCounter>()!.Downs);
        Assert.Equal(1, ui.WorldTaps); // nothing of the UI was under the pointer

        hidden.SetActive(true);
        // A frame runs between showing the button and clicking it, so the UI has processed the
        // change before the pointer arrives.
        ui.Frame();
        ui.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_area_disabled_while_hidden_stays_disabled_when_shown()
    {
        var (ui, canvas) = Load();
        var hidden = Child(canvas, "Hidden");
        var button = hidden.GetComponent<UiButton>()!;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var area = hidden.GetComponent<UiHitArea>()!;

        Assert.True(Colliders.SetEnabled(hidden, false));
        hidden.SetActive(true);
        ui.Frame();

        // Showing the button must keep the same area instance, since a new one would lose the
        // disabled state set while it was hidden.
        Assert.Same(area, button.HitArea);
        Assert.False(area.Enabled);
        Assert.False(Colliders.AnyEnabled(hidden));
        ui.Click(Centre);
        Assert.False(button.Press());
        Assert.Equal(0, clicks);
        Assert.Equal(1, ui.WorldTaps); // the tap went through to the world

        // Enabling the collider again is enough to bring the click back, which shows that nothing
        // else was blocking the button.
        Colliders.SetEnabled(hidden, true);
        ui.Frame();
        ui.Click(Centre);
        Assert.Equal(1, clicks);
    }
}
