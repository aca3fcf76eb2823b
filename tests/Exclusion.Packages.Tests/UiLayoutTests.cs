/*
 * Checks, in a headless world, where UI rectangles land on screen, which overlay commands they
 * turn into, and how labels wrap and follow the player's subtitle options. A test builds scene
 * objects, hangs them under a canvas and runs a frame, because layout and drawing happen in the
 * frame; only then do ScreenRect, Lines and Overlay.Commands hold results to compare. Some tests
 * then change a live component or option and run another frame to see the effect. Expected
 * rectangles are in pixels, worked out from anchors, pivots and the canvas scale.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Rebuilds the expected pixels by hand at three aspects. At 1280 × 720 the scale is 1; at 2560
    /// × 1080 it is sqrt(2 × 1.5), about 1.73, and at 1024 × 768 it is sqrt(0.8 × 1.067), about
    /// 0.92.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]   // the reference aspect
    [InlineData(2560, 1080)]  // a wide screen
    [InlineData(1024, 768)]   // a squarer one
    public void Anchored_elements_keep_their_corners_and_stretch_with_the_window(int width, int height)
    {
        var ui = new UiWorld(width, height);
        var canvas = ui.Canvas();
        var corner = new SceneObject("PauseButton");
        // Anchor and pivot both sit at the top right, so the offset pulls the right edge 10 units
        // in and the left edge ends 110 units from the window's side.
        var cornerRect = UiWorld.Rect(corner, new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(100, 50));
        var bar = new SceneObject("BottomBar");
        // Where the anchors span the parent, size is added to that span: -40 makes the bar 40
        // units narrower than the window, and the centred pivot splits that into 20 on either
        // side.
        var barRect = UiWorld.Rect(bar, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(-40, 40));
        var child = new SceneObject("Gauge");
        // With zero size the rectangle is exactly its anchor span, here the left half of the bar
        // and not of the window.
        var childRect = UiWorld.Rect(child, new(0, 0), new(0.5f, 1), new(0, 0), Vector2.Zero, Vector2.Zero);
        ui.World.Add(corner, canvas.Transform);
        ui.World.Add(bar, canvas.Transform);
        ui.World.Add(child, bar.Transform);
        ui.Frame();

        var s = UiCanvas.ScaleFor(width, height, 1280, 720, 0.5f);
        Assert.Equal(MathF.Sqrt(width / 1280f * (height / 720f)), s, 3);
        AssertRect(new Rect(width - 110 * s, 10 * s, 100 * s, 50 * s), cornerRect.ScreenRect);
        AssertRect(new Rect(20 * s, height - 40 * s, width - 40 * s, 40 * s), barRect.ScreenRect);
        AssertRect(new Rect(20 * s, height - 40 * s, (width - 40 * s) / 2, 40 * s), childRect.ScreenRect);
    }

    /// <summary>
    /// Compares to one decimal of a pixel, because the scale is often fractional and float rounding
    /// may differ between the two calculations.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 1);
        Assert.Equal(expected.Y, actual.Y, 1);
        Assert.Equal(expected.Width, actual.Width, 1);
        Assert.Equal(expected.Height, actual.Height, 1);
    }

    /// <summary>
    /// In a 1280 × 720 window the scale is 1, so units are pixels. The panel's centre starts at 640
    /// - 1400 = -760 and its right edge at -560, left of the window; with a zero offset its left
    /// edge comes to 640 - 200 = 440.
    /// </summary>
    [Fact]
    public void A_panel_slid_by_its_offset_moves_on_screen_and_fades_with_its_alpha()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var panel = new SceneObject("OptionsPanel");
        var rect = UiWorld.Rect(panel, new(0.5f), new(0.5f), new(0.5f), new(-1400, 0), new(400, 300));
        panel.AddComponent<UiSprite>().color = new Color(0, 0, 1);
        ui.World.Add(panel, canvas.Transform);
        ui.Frame();
        Assert.True(rect.ScreenRect.X + rect.ScreenRect.Width < 0, "the hidden panel sits off screen");

        rect.offset = Vector2.Zero;
        rect.alpha = 0.5f;
        ui.Frame();
        Assert.Equal(440, rect.ScreenRect.X, 1);
        var fill = Assert.Single(ui.World.Overlay.Commands.ToArray(), c => c.Kind == OverlayCommandKind.FillRect);
        Assert.Equal(0.5f, fill.Color.A, 3);
        Assert.Equal(rect.ScreenRect, fill.Rect);
    }

    /// <summary>
    /// The radar is a child of the back panel and the caption a later sibling of that panel, so
    /// walking parents before children gives panel, radar, caption. A smaller depth lies on top,
    /// hence depths must fall strictly.
    /// </summary>
    [Fact]
    public void The_canvas_draws_visible_elements_in_hierarchy_order_each_above_the_last()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var back = new SceneObject("Back");
        back.AddComponent<UiRect>().Fill();
        back.AddComponent<UiSprite>().sprite = "white";
        var icon = new SceneObject("Radar");
        UiWorld.Rect(icon, new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(64, 64));
        icon.AddComponent<UiSprite>().sprite = "radar";
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<UiRect>();
        hidden.AddComponent<UiLabel>().text = "never drawn";
        hidden.SetActive(false);
        var caption = new SceneObject("Caption");
        caption.AddComponent<UiRect>().Fill();
        var label = caption.AddComponent<UiLabel>();
        label.text = "Radiation";
        label.outline = true;
        ui.World.Add(back, canvas.Transform);
        ui.World.Add(icon, back.Transform);
        ui.World.Add(hidden, canvas.Transform);
        ui.World.Add(caption, canvas.Transform);
        ui.Frame();

        var cmds = ui.World.Overlay.Commands.ToArray();
        // The white sprite comes out as a plain fill and the radar as a texture; the inactive
        // label adds no fourth command.
        Assert.Equal(new[] { OverlayCommandKind.FillRect, OverlayCommandKind.Texture, OverlayCommandKind.Text }, cmds.Select(c => c.Kind));
        Assert.Equal("radar", cmds[1].Text);
        Assert.Equal(Color.Black.WithAlpha(0.8f), cmds[2].Shadow); // the shadow goes under the text, in the same command
        Assert.True(cmds[2].ShadowOffset >= 1);
        Assert.Equal(Color.White, cmds[2].Color);
        for (int i = 1; i < cmds.Length; i++) Assert.True(cmds[i].Depth < cmds[i - 1].Depth, "each command draws above the one before");
        Assert.DoesNotContain(cmds, c => c.Text == "never drawn");
    }

    [Fact]
    public void Long_labels_wrap_to_their_width_and_keep_explicit_line_breaks()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var obj = new SceneObject("Subtitle");
        UiWorld.Rect(obj, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 200));
        var label = obj.AddComponent<UiLabel>();
        label.fontSize = 20; // about 10 px a glyph: 20 glyphs a line
        label.text = "the wind carries ash over the checkpoint tonight\nstay inside";
        ui.World.Add(obj, canvas.Transform);
        ui.Frame();

        // The first sentence has 48 glyphs, which need at least three lines of 20, and the
        // explicit break adds one more.
        Assert.True(label.Lines.Count >= 4, string.Join("|", label.Lines));
        // A single word longer than the line has no space to break at, so only lines containing a
        // space are held to the width.
        Assert.All(label.Lines, l => Assert.True(l.Length * 10 <= 200 || !l.Contains(' '), l));
        Assert.Equal("stay inside", label.Lines[^1]);
        // Joining the lines with spaces must give the text back, which shows that wrapping neither
        // drops nor repeats a word.
        Assert.Equal(string.Join(" ", label.Lines), label.text.Replace('\n', ' '));
    }
}

public class SubtitleOptionTests
{
    /// <summary>
    /// Both labels ask for size 22 in a window of scale 1, so 22 × 1.5 = 33 shows the option
    /// reaching the subtitle, while 22 shows the heading left alone.
    /// </summary>
    [Fact]
    public void Subtitles_take_the_players_size_and_plate_and_other_labels_keep_theirs()
    {
        var ui = new UiWorld(1280, 720);
        var canvas = ui.Canvas();
        var line = new SceneObject("D1");
        UiWorld.Rect(line, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -100), new(1000, 40));
        line.AddComponent<UiLabel>().Also(l => { l.text = "Sedoy: \"Down!\""; l.fontSize = 22; l.alignment = TextAlign.Center; l.verticalAlignment = UiVerticalAlign.Bottom; });
        var caption = new SceneObject("Heading");
        UiWorld.Rect(caption, new(0, 0), new(0, 0), new(0, 0), new(40, 40), new(600, 50));
        caption.AddComponent<UiLabel>().Also(l => { l.text = "Paused"; l.fontSize = 22; });
        ui.World.Add(line, canvas.Transform);
        ui.World.Add(caption, canvas.Transform);
        var options = FirstPerson.PlayerOptionsService.For(ui.World);
        options.Change(o => { o.SubtitleScale = 1.5f; o.SubtitlePlate = true; });
        ui.Frame();

        var commands = ui.World.Overlay.Commands.ToArray();
        Assert.Equal(33f, commands.Single(c => c.Kind == OverlayCommandKind.Text && c.Text!.StartsWith("Sedoy")).Size, 2);
        Assert.Equal(22f, commands.Single(c => c.Kind == OverlayCommandKind.Text && c.Text == "Paused").Size, 2);
        // Single also proves that the heading gets no plate, since it would add a second fill.
        var plate = Assert.Single(commands, c => c.Kind == OverlayCommandKind.FillRect);
        // Dark, and as opaque as the light text needs for its contrast over a bright view.
        Assert.Equal((0f, 0f, 0f), (plate.Color.R, plate.Color.G, plate.Color.B));
        Assert.Equal(UiLabel.PlateAlphaFor(new Color(1, 1, 1, 1)), plate.Color.A, 2);

        // The option is switched off on a live label, so the next frame must draw without the
        // plate; nothing is rebuilt in between.
        options.Change(o => o.SubtitlePlate = false);
        ui.Frame();
        Assert.DoesNotContain(ui.World.Overlay.Commands.ToArray(), c => c.Kind == OverlayCommandKind.FillRect);
    }

    /// <summary>
    /// At 800 × 600 the canvas scale is about 0.72, so the 1100 unit box is some 794 px wide and
    /// leaves only 3 px on either side. Larger subtitles must therefore wrap to the window, not
    /// merely to their own box.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 1f)]  // a caption laid out 1100 wide for 1280 pixels, seen at 800
    [InlineData(800, 600, 2f)]  // and at the largest subtitle size
    [InlineData(1280, 720, 2f)]
    public void A_caption_wider_than_the_window_wraps_inside_it_and_its_plate_stays_on_screen(int width, int height, float size)
    {
        var ui = new UiWorld(width, height);
        var canvas = ui.Canvas();
        var line = new SceneObject("Note");
        UiWorld.Rect(line, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -110), new(1100, 60));
        var label = line.AddComponent<UiLabel>().Also(l =>
        {
            l.text = "Lis's note: \"The rifle is zeroed. Take what is on the list from the stores; you can't carry it all. Check the tower: the gunner is gone. L.\"";
            l.fontSize = 20; l.alignment = TextAlign.Center; l.verticalAlignment = UiVerticalAlign.Bottom;
        });
        ui.World.Add(line, canvas.Transform);
        FirstPerson.PlayerOptionsService.For(ui.World).Change(o => { o.SubtitleScale = size; o.SubtitlePlate = true; });
        ui.Frame();

        var commands = ui.World.Overlay.Commands.ToArray();
        // The margin is in canvas units and is scaled to pixels; half a pixel is taken off as
        // tolerance.
        var margin = UiLabel.ScreenMargin * canvas.Scale - 0.5f;
        var lines = commands.Where(c => c.Kind == OverlayCommandKind.Text).ToArray();
        // A wrapped label issues one text command per line, so the lines can be checked one by
        // one.
        Assert.Equal(label.Lines.Count, lines.Length);
        foreach (var c in lines)
        {
            // The text's width is estimated from its glyph count and drawn size, then centred in
            // the command's rectangle as the label's alignment asks. Checking the rectangle alone
            // would not show where the glyphs run.
            var w = c.Text!.Length * c.Size * UiLabel.EstimatedGlyphWidth;
            var left = c.Rect.X + (c.Rect.Width - w) * 0.5f;
            Assert.True(left >= margin && left + w <= width - margin, $"'{c.Text}' runs from {left:0} to {left + w:0} on a {width} px window");
        }
        var plate = Assert.Single(commands, c => c.Kind == OverlayCommandKind.FillRect);
        Assert.True(plate.Rect.X >= 0 && plate.Rect.X + plate.Rect.Width <= width, $"the plate runs from {plate.Rect.X:0} to {plate.Rect.X + plate.Rect.Width:0}");
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action on the value and hands the value back, so a component can be set up in the
    /// expression that adds it. It suits reference types: a struct would be changed only in the
    /// action's own copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
