/*
 * Pins which of several overlapping labels the UI draws, and how opaque a plate a label gets so
 * that its text stays readable. The layout tests build a small UiWorld, place labels through Line,
 * change what is active or written, run a frame and only then read the overlay's commands. The
 * plate tests call UiLabel's static calculations and check the results with Contrast, which is
 * worked out here apart from them.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

public class UiTextBoardTests
{
    /// <summary>
    /// Hangs a 1000 by 40 line from the middle of its parent's top edge, so a test chooses overlaps
    /// by y alone: -70 spans -70 to -110 and overlaps -75, while -120 starts 5 units below the end
    /// of the line at -75.
    /// </summary>
    private static UiLabel Line(UiWorld ui, SceneObject parent, string text, float y, bool active = true)
    {
        var obj = new SceneObject(text);
        UiWorld.Rect(obj, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, y), new(1000, 40));
        var label = obj.AddComponent<UiLabel>();
        label.text = text;
        label.alignment = TextAlign.Center;
        obj.SetActive(active);
        ui.World.Add(obj, parent.Transform);
        return label;
    }

    private static List<string> DrawnTexts(UiWorld ui)
    {
        var texts = new List<string>();
        // Keeps the order of the commands, so comparing with an array pins the drawing order as
        // well as the choice of lines.
        foreach (var c in ui.World.Overlay.Commands)
            if (c.Kind == OverlayCommandKind.Text) texts.Add(c.Text!);
        return texts;
    }

    [Fact]
    public void A_newer_line_in_the_same_place_replaces_the_one_showing_and_the_older_comes_back_when_it_goes()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var first = Line(ui, canvas.SceneObject, "The sixth night past the cordon.", -70);
        var stacked = Line(ui, canvas.SceneObject, "Four hours until dawn.", -120);
        var second = Line(ui, canvas.SceneObject, "Jerep: So quiet.", -75, active: false);
        ui.Frame();
        Assert.Equal(new[] { first.text, stacked.text }, DrawnTexts(ui));

        second.SceneObject.SetActive(true);
        ui.Frame();
        Assert.Equal(new[] { stacked.text, second.text }, DrawnTexts(ui)); // lines apart from it stay

        second.SceneObject.SetActive(false);
        ui.Frame();
        Assert.Equal(new[] { first.text, stacked.text }, DrawnTexts(ui));

        // New words in the older label make it the newer line.
        second.SceneObject.SetActive(true);
        // A frame with the second line showing has to pass first; the words changed after it are
        // then the later event of the two.
        ui.Frame();
        first.text = "Sedoy: Nothing leaves this place.";
        ui.Frame();
        Assert.Equal(new[] { first.text, stacked.text }, DrawnTexts(ui));
    }

    [Fact]
    public void A_buttons_key_drawn_inside_its_name_does_not_send_the_name_away()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var name = Line(ui, canvas.SceneObject, "Gas mask", -70);
        var key = Line(ui, canvas.SceneObject, "G", -70, active: false);
        // The key sits on exactly the same spot as the name; this component is what sets it apart
        // from ordinary lines, which replace one another.
        key.SceneObject.AddComponent<UiKeyHint>().action = "gasmask";
        key.SceneObject.SetActive(true); // shown after the name, so on the board it would win
        ui.Frame();
        Assert.Contains(name.text, DrawnTexts(ui));
        Assert.Contains(key.text, DrawnTexts(ui));
    }

    [Fact]
    public void A_line_outside_a_cover_waits_behind_it_while_the_covers_own_texts_draw()
    {
        var ui = new UiWorld();
        var hud = ui.Canvas("Hud");
        var caption = Line(ui, hud.SceneObject, "I see Lis.", -70);
        var menu = new SceneObject("PauseMenu");
        UiWorld.Rect(menu, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        menu.AddComponent<PlayerViewCover>();
        menu.SetActive(false);
        ui.World.Add(menu, hud.SceneObject.Transform);
        var task = Line(ui, menu, "Task: reach the gate.", -300);
        ui.Frame();
        Assert.Equal(new[] { caption.text }, DrawnTexts(ui));

        menu.SetActive(true);
        ui.Frame();
        // The caption is 230 units above the task and still active itself, so it is the cover, not
        // a shared place, that keeps it out.
        Assert.Equal(new[] { task.text }, DrawnTexts(ui));

        menu.SetActive(false);
        ui.Frame();
        Assert.Equal(new[] { caption.text }, DrawnTexts(ui));
    }

    // The contrast ratio of two display colours, as the accessibility guideline defines it.
    private static double Contrast(double r1, double g1, double b1, double r2, double g2, double b2)
    {
        static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double L(double r, double g, double b) => 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
        // The 0.05 keeps the ratio finite against black: white on black gives 1.05 / 0.05 = 21.
        // Larger over smaller makes the order of the two colours irrelevant.
        var a = L(r1, g1, b1) + 0.05;
        var b = L(r2, g2, b2) + 0.05;
        return Math.Max(a, b) / Math.Min(a, b);
    }

    [Theory]
    [InlineData(0.84f, 0.82f, 0.76f)] // the captions' parchment
    [InlineData(0.5f, 0.5f, 0.46f)]   // a done task's grey
    [InlineData(0.6f, 0.8f, 1f)]      // the frost's blue
    [InlineData(0.72f, 0.62f, 0.42f)] // the headings' brass
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.1f, 0.1f, 0.12f)]   // dark text gets a light plate
    public void A_plated_text_keeps_four_and_a_half_to_one_over_the_worst_background(float r, float g, float b)
    {
        var text = new Color(r, g, b);
        var a = UiLabel.PlateAlphaFor(text);
        // The 0.5 grey has a luminance near 0.21 and counts as light, yet needs a background no
        // brighter than about 0.09, so a plate of about 0.91 or more. That is why the upper limit
        // on the plate is asked of bright text alone.
        var light = UiLabel.RelativeLuminance(text) >= 0.18f;
        // Light text over a white background under a black plate, dark text over black under a white one.
        var bg = light ? 1 - a : a;
        Assert.True(Contrast(r, g, b, bg, bg, bg) >= 4.5, $"contrast {Contrast(r, g, b, bg, bg, bg):0.00} at plate {a:0.00}");
        // And the plate is no darker than it needs to be for bright text.
        if (light && UiLabel.RelativeLuminance(text) > 0.5f) Assert.True(a < 0.8f);
    }

    [Fact]
    public void A_text_on_a_dark_panel_needs_a_lighter_plate_or_none()
    {
        var text = new Color(0.88f, 0.86f, 0.8f);
        var open = UiLabel.PlateAlphaFor(text);
        var translucent = UiLabel.PlateAlphaFor(text, UiLabel.BackdropUnder(new Color(0.02f, 0.025f, 0.025f, 0.62f), 1f));
        var solid = UiLabel.PlateAlphaFor(text, UiLabel.BackdropUnder(new Color(0.05f, 0.05f, 0.05f, 1f), 1f));
        Assert.InRange(translucent, 0.35f, open - 0.01f);
        Assert.Equal(0f, solid);
        // What the plate leaves behind over white seen through the translucent panel still holds 4.5:1.
        var panelGrey = 0.02 * 0.62 + 1 * 0.38;
        // The panel leaves 0.0124 + 0.38 = 0.3924 of white; a plate at the lower bound of 0.35
        // would bring that down to about 0.255.
        var bg = panelGrey * (1 - translucent);
        Assert.True(Contrast(0.88, 0.86, 0.8, bg, bg, bg) >= 4.5);
    }

    [Fact]
    public void Only_a_panel_under_the_whole_text_changes_its_plate()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var panel = new SceneObject("Panel");
        UiWorld.Rect(panel, new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(540, 0));
        panel.AddComponent<UiSprite>().color = new Color(0.05f, 0.05f, 0.05f, 1f);
        ui.World.Add(panel, canvas.SceneObject.Transform);
        // The label's rectangle is wider than the 540 panel, so it goes without a plate only if
        // the words, not the rectangle, are what must lie on the panel.
        var onPanel = Line(ui, panel, "Exclusion", -300);
        onPanel.plate = true;
        var open = Line(ui, canvas.SceneObject, "Lis watches the dark.", -70);
        open.plate = true;
        ui.Frame();
        var fills = ui.World.Overlay.Commands.ToArray().Where(c => c.Kind == OverlayCommandKind.FillRect).ToArray();
        // The panel itself and one plate, under the open caption only.
        Assert.Equal(2, fills.Length);
        // The plate follows the panel in drawing order, and its height on the screen tells the
        // caption at -70 from the label at -300.
        Assert.True(fills[1].Rect.Y > 600, $"plate at {fills[1].Rect}");
    }
}
