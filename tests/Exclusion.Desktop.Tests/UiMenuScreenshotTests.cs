using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Ui;
using static Exclusion.Desktop.Tests.TestScenes;
using EngineColor = Exclusion.Engine.Color;
using Rect = Exclusion.Engine.Rect;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// A test menu built from the UI toolkit and photographed through the real window and overlay
/// drawing: three panels with Russian and English labels, a slider, an open drop-down list and a
/// button with the keyboard focus.
/// </summary>
[Collection("Window")]
public class UiMenuScreenshotTests
{
    private static readonly EngineColor Backdrop = new(0.05f, 0.07f, 0.09f);
    private static readonly EngineColor PanelColour = new(0.16f, 0.18f, 0.2f, 0.95f);
    private static readonly EngineColor ButtonColour = new(0.32f, 0.34f, 0.36f);
    // The focus look: an amber tint a player sees at a glance on a grey button.
    private static readonly EngineColor FocusTint = new(1f, 0.75f, 0.3f);

    /// <summary>The menu and the parts the checks look at.</summary>
    private sealed class Menu
    {
        public required World World;
        public required UiCanvas Canvas;
        public required UiRect[] Panels;
        public required UiButton[] Buttons;
        public required UiButton Focused;
        public required UiSlider Slider;
        public required UiDropdown Dropdown;
        public required UiRect CoveredLabel;
        public required UiLabel[] Labels;
    }

    private static bool IsLight(Vector3 c) => c.X > 0.75f && c.Y > 0.75f && c.Z > 0.75f;

    [Fact]
    public void A_menu_of_three_panels_shows_both_languages_a_slider_an_open_drop_down_and_the_focused_button()
    {
        var menu = BuildMenu();
        UiSelectable? hovered = null;
        var shot = Shoot("ui-menu", menu.World, width: 960, height: 540, at: 0.1, install: loop =>
        {
            var ui = UiSystem.Install(loop);
            ui.SetFocus(menu.Focused);
            menu.Dropdown.Show();
            // Whatever the window's pointer rests on would be highlighted too: note it so the focus check is fair.
            loop.AddHook(FrameStage.Pointer, () => hovered = ui.Hovered?.Selectable);
        });

        Assert.Equal((960, 540), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 40, "the menu looks blank");
        Assert.True(menu.Dropdown.IsOpen, "the drop-down closed during the run");
        Assert.Equal(0.75f, menu.Canvas.Scale, 3);

        // The panels stand out from the backdrop, and the backdrop is what was asked for.
        var backdrop = shot.Mean(4, 4, 12, 12);
        Assert.True(Vector3.Distance(backdrop, new Vector3(Backdrop.R, Backdrop.G, Backdrop.B)) < 0.03f, $"backdrop {backdrop}");
        foreach (var panel in menu.Panels)
        {
            var r = panel.ScreenRect;
            var corner = shot.Mean((int)r.X + 4, (int)(r.Y + r.Height) - 12, 8, 8);
            Assert.True(Vector3.Distance(corner, backdrop) > 0.08f, $"panel '{panel.SceneObject.Name}' does not stand out: {corner} on {backdrop}");
        }

        // Every label left light glyphs in its own rectangle, Cyrillic and Latin alike.
        foreach (var label in menu.Labels)
        {
            var r = label.GetComponent<UiRect>()!.ScreenRect;
            var glyphs = shot.CountWhere(IsLight, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            Assert.True(glyphs > 30, $"label '{label.text}' shows no text ({glyphs} light pixels)");
        }

        // The slider's filled part is brighter than the rest of its track.
        var s = menu.Slider.GetComponent<UiRect>()!.ScreenRect;
        var filled = shot.Mean((int)s.X + 4, (int)s.Y + 4, (int)(s.Width * menu.Slider.NormalizedValue) - 8, (int)s.Height - 8);
        var empty = shot.Mean((int)(s.X + s.Width * menu.Slider.NormalizedValue) + 4, (int)s.Y + 4, (int)(s.Width * (1 - menu.Slider.NormalizedValue)) - 8, (int)s.Height - 8);
        Assert.True(filled.Length() > empty.Length() * 2, $"slider fill {filled}, track {empty}");

        // The open list differs from the panel it lies on (a row's far end, clear of its text) and covers the label under it.
        var list = ListRect(menu.Dropdown, menu.Canvas.Scale, shot.Height);
        var firstRow = menu.Dropdown.ItemRect(0, menu.Canvas.Scale, shot.Height);
        var listColour = shot.Mean((int)(firstRow.X + firstRow.Width) - 40, (int)firstRow.Y + 2, 36, (int)firstRow.Height - 4);
        var panelBeside = menu.Panels[1].ScreenRect;
        var panelColour = shot.Mean((int)panelBeside.X + 4, (int)list.Y, 6, (int)list.Height);
        Assert.True(Vector3.Distance(listColour, panelColour) > 0.1f, $"the open list {listColour} looks like the panel {panelColour}");
        var covered = menu.CoveredLabel.ScreenRect;
        Assert.True(covered.Y > list.Y && covered.Y + covered.Height < list.Y + list.Height, "the covered label should lie under the list");
        Assert.Equal(0, shot.CountWhere(c => c.X > 0.9f && c.Y > 0.9f && c.Z < 0.3f, (int)covered.X, (int)covered.Y, (int)covered.Width, (int)covered.Height));
        // Each row shows its option.
        for (int i = 0; i < menu.Dropdown.options.Count; i++)
        {
            var row = menu.Dropdown.ItemRect(i, menu.Canvas.Scale, shot.Height);
            Assert.True(shot.CountWhere(IsLight, (int)row.X, (int)row.Y, (int)row.Width, (int)row.Height) > 30, $"row {i} '{menu.Dropdown.options[i]}' is empty");
        }

        // The focused button wears the focus look; the others keep the plain one.
        Assert.True(hovered == null || hovered == menu.Focused, $"the pointer rests on '{hovered?.SceneObject.Name}', which would be highlighted too");
        Vector3 Face(UiButton b)
        {
            var r = b.GetComponent<UiRect>()!.ScreenRect;
            return shot.Mean((int)r.X + 3, (int)r.Y + 3, 10, (int)r.Height - 6); // the left edge, clear of the text
        }
        var focus = Face(menu.Focused);
        Assert.True(focus.X > focus.Z * 2f && focus.X > 0.25f, $"the focused button {focus} is not amber");
        foreach (var b in menu.Buttons.Where(b => b != menu.Focused))
        {
            var face = Face(b);
            Assert.True(MathF.Abs(face.X - face.Z) < 0.05f, $"button '{b.SceneObject.Name}' {face} looks focused too");
        }
    }

    /// <summary>The whole open list in pixels.</summary>
    private static Rect ListRect(UiDropdown d, float scale, int screenHeight)
    {
        var first = d.ItemRect(0, scale, screenHeight);
        var last = d.ItemRect(d.options.Count - 1, scale, screenHeight);
        return new Rect(first.X, first.Y, first.Width, last.Y + last.Height - first.Y);
    }

    // ---- the menu -------------------------------------------------------------------------
    private static Menu BuildMenu()
    {
        var world = new World();
        var canvasObject = new SceneObject("Menu canvas") { Tag = "Hud" };
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.keyboardNavigation = true;
        world.Add(canvasObject);
        var labels = new List<UiLabel>();

        var backdrop = Element(world, canvasObject, "Backdrop", r => r.Fill());
        Sprite(backdrop, Backdrop);

        // Left: the main menu.
        var main = Panel(world, canvasObject, "Main menu panel", -420, labels, "Главное меню", "Main menu");
        var buttons = new[]
        {
            Button(world, main, "New game", -40, "Новая игра / New game", labels),
            Button(world, main, "Continue", 40, "Продолжить / Continue", labels),
            Button(world, main, "Quit", 120, "Выход / Quit", labels),
        };

        // Middle: settings, with the volume slider and the language list open over the brightness label.
        var settings = Panel(world, canvasObject, "Settings panel", 0, labels, "Настройки", "Settings");
        labels.Add(Label(world, settings, "Volume label", new Vector2(0, -110), new Vector2(340, 36), "Громкость / Volume", 24));
        var sliderObject = Element(world, settings, "Volume", r => Place(r, new Vector2(0, -70), new Vector2(340, 28)));
        var slider = sliderObject.AddComponent<UiSlider>();
        slider.Value = 0.65f;
        slider.fillColor = new EngineColor(0.85f, 0.85f, 0.8f);
        labels.Add(Label(world, settings, "Language label", new Vector2(0, -15), new Vector2(340, 36), "Язык / Language", 24));
        var dropdownObject = Element(world, settings, "Language", r => Place(r, new Vector2(0, 30), new Vector2(340, 40)));
        var dropdown = dropdownObject.AddComponent<UiDropdown>();
        dropdown.options.AddRange(["English", "Русский", "Deutsch"]);
        dropdown.SetValueWithoutNotify(1);
        // Yellow text under the list: none of it may show through.
        var covered = Label(world, settings, "Brightness label", new Vector2(0, 110), new Vector2(340, 36), "Яркость / Brightness", 24);
        covered.color = new EngineColor(1f, 1f, 0.1f);

        // Right: about, a wrapped paragraph in each language.
        var about = Panel(world, canvasObject, "About panel", 420, labels, "Об игре", "About");
        labels.Add(Label(world, about, "About ru", new Vector2(0, -40), new Vector2(340, 110),
            "Зона закрыта. Пройдите её уровень за уровнем и вынесите артефакты.", 22, wrap: true));
        labels.Add(Label(world, about, "About en", new Vector2(0, 90), new Vector2(340, 110),
            "The zone is sealed. Cross it level by level and carry the artefacts out.", 22, wrap: true));

        foreach (var b in buttons) b.hoverColor = FocusTint;
        return new Menu
        {
            World = world, Canvas = canvas,
            Panels = [main.GetComponent<UiRect>()!, settings.GetComponent<UiRect>()!, about.GetComponent<UiRect>()!],
            Buttons = buttons, Focused = buttons[1], Slider = slider, Dropdown = dropdown,
            CoveredLabel = covered.GetComponent<UiRect>()!, Labels = labels.ToArray(),
        };
    }

    private static SceneObject Element(World world, SceneObject parent, string name, Action<UiRect> place)
    {
        var o = new SceneObject(name);
        place(o.AddComponent<UiRect>());
        world.Add(o, parent.Transform);
        return o;
    }

    /// <summary>Centred on the parent's centre at <paramref name="offset"/> (reference units, Y down).</summary>
    private static void Place(UiRect r, Vector2 offset, Vector2 size)
    {
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f);
        r.offset = offset;
        r.size = size;
    }

    private static UiSprite Sprite(SceneObject o, EngineColor colour)
    {
        var s = o.AddComponent<UiSprite>();
        s.color = colour;
        return s;
    }

    private static SceneObject Panel(World world, SceneObject canvas, string name, float x, List<UiLabel> labels, string russian, string english)
    {
        var panel = Element(world, canvas, name, r => Place(r, new Vector2(x, 0), new Vector2(390, 520)));
        Sprite(panel, PanelColour);
        labels.Add(Label(world, panel, name + " title ru", new Vector2(0, -220), new Vector2(360, 44), russian, 32));
        labels.Add(Label(world, panel, name + " title en", new Vector2(0, -180), new Vector2(360, 32), english, 22));
        return panel;
    }

    private static UiLabel Label(World world, SceneObject parent, string name, Vector2 offset, Vector2 size, string text, float fontSize, bool wrap = false)
    {
        var o = Element(world, parent, name, r => Place(r, offset, size));
        var label = o.AddComponent<UiLabel>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = TextAlign.Center;
        label.wrap = wrap;
        return label;
    }

    private static UiButton Button(World world, SceneObject parent, string name, float y, string text, List<UiLabel> labels)
    {
        var o = Element(world, parent, name, r => Place(r, new Vector2(0, y), new Vector2(320, 60)));
        Sprite(o, ButtonColour);
        var button = o.AddComponent<UiButton>();
        var caption = Element(world, o, name + " text", r => r.Fill()).AddComponent<UiLabel>();
        caption.text = text;
        caption.fontSize = 24;
        caption.alignment = TextAlign.Center;
        labels.Add(caption);
        return button;
    }
}
