using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using Exclusion.Packages.Ui;

namespace Exclusion.Content.Tests;

/// <summary>
/// A page a level lays over the player's view (a note, a laptop's screen, a terminal: a panel with a
/// button to press) raises a cover, so the crosshair and the use prompt, which draw above every
/// canvas, step aside instead of landing on its text.
/// </summary>
[Collection(RunsTheGame.Name)]
public class StoryPageTests
{
    public static TheoryData<string> PlayedScenes() => new(ShippedContent.SceneNames()
        .Where(s => File.ReadAllText(Path.Combine(ShippedContent.ScenesDir, s + ".yaml")).Contains("prefab: Player", StringComparison.Ordinal)));

    [Theory]
    [MemberData(nameof(PlayedScenes))]
    public void EveryPageOverThePlayersViewCoversHisMarks(string scene)
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start(scene));
            var uncovered = new List<string>();
            foreach (var root in runtime.World.Roots) FindUncoveredPages(root, false, uncovered);
            Assert.True(uncovered.Count == 0, $"{scene}: pages without a PlayerViewCover: {string.Join(", ", uncovered)}");
        }
        finally { runtime.Shutdown(); }
    }

    [Fact]
    public void TheScanSeesAPlayedLevelsPages()
    {
        // Guards the theory against passing over levels it never looks into: Level 4 has two pages.
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start("Level4"));
            var pages = new List<string>();
            foreach (var root in runtime.World.Roots) FindUncoveredPages(root, false, pages, countCovered: true);
            Assert.Contains("/StoryHud/Body", pages);
            Assert.Contains("/StoryHud/Intercom", pages);
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>
    /// The view through the gas mask, dark at its edges, lies under every other screen of the scene
    /// (the HUD, the story's captions and task list), so a line said with the mask on stays readable.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayedScenes))]
    public void TheMasksViewIsDrawnUnderEveryOtherScreen(string scene)
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start(scene));
            var sprites = new List<UiSprite>();
            var canvases = new List<UiCanvas>();
            foreach (var root in runtime.World.Roots)
            {
                root.GetComponentsInChildren(sprites, includeInactive: true);
                root.GetComponentsInChildren(canvases, includeInactive: true);
            }
            foreach (var mask in sprites.Where(s => s.sprite == "mask"))
            {
                var own = mask.GetComponentInParent<UiCanvas>();
                Assert.NotNull(own);
                foreach (var other in canvases.Where(c => c != own))
                    Assert.True(own.sortOrder < other.sortOrder,
                        $"{scene}: the mask's view ({mask.SceneObject.Path}, order {own.sortOrder}) draws over {other.SceneObject.Path} (order {other.sortOrder})");
            }
        }
        finally { runtime.Shutdown(); }
    }

    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        for (int n = 1; n <= 12; n++)
            foreach (var language in new[] { Game.Settings.LanguagePair.Russian, Game.Settings.LanguagePair.English })
                data.Add($"Level{n}", language);
        return data;
    }

    /// <summary>
    /// A level's pause page with every one of its task texts shown at once (as the level's progress
    /// brings them up in turn): no text lies where a button is, so every button's name is drawn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void NoTaskTextOfAPausePageHidesAButton(string level, int language)
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            runtime.World.Prefs.SetInt(Game.Flow.PrefKeys.NewLeng, language);
            Assert.True(runtime.Start(level));
            var world = runtime.World;
            for (int i = 0; i < 30; i++) runtime.Frame(Hosting.HeadlessHost.FrameSeconds);
            var menu = world.Find("/Hud/PauseMenu", includeInactive: true);
            var mission = world.Find("/Hud/PauseMenu/Panel/Mission", includeInactive: true);
            Assert.NotNull(menu);
            Assert.NotNull(mission);
            menu.SetActive(true);
            var buttons = new List<SceneObject>();
            for (int i = 0; i < mission.Transform.ChildCount; i++)
            {
                var child = mission.Transform.GetChild(i).SceneObject;
                child.SetActive(true);
                if (child.GetComponent<UiButton>() != null) buttons.Add(child);
            }
            Assert.NotEmpty(buttons);
            for (int i = 0; i < 3; i++) runtime.Frame(Hosting.HeadlessHost.FrameSeconds);
            var drawn = new HashSet<string>();
            foreach (var c in world.Overlay.Commands)
                if (c.Kind == OverlayCommandKind.Text && c.Text != null) drawn.Add(c.Text);
            foreach (var button in buttons)
                foreach (var label in button.GetComponentsInChildren<UiLabel>())
                    if (label.SceneObject.ActiveInHierarchy && label.text.Length > 0)
                        Assert.True(drawn.Contains(label.text), $"{level} ({language}): the pause page's '{label.text}' ({button.Path}) is hidden by a text laid over it");
        }
        finally { runtime.Shutdown(); }
    }

    // A page: a plain panel (a sprite) with a button among its own children. Inactive ones count:
    // pages wait switched off until a story moment opens them. The HUD's own panels (the backpack
    // beside the view, shown only with it: PlayerViewOnly) are part of the view, not laid over it.
    private static void FindUncoveredPages(SceneObject obj, bool covered, List<string> found, bool countCovered = false)
    {
        if (obj.GetComponent<PlayerViewOnly>() != null) return;
        covered |= obj.GetComponent<PlayerViewCover>() != null;
        if (obj.GetComponent<UiSprite>() != null && (countCovered || !covered) && HasButtonChild(obj)) found.Add(obj.Path);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            FindUncoveredPages(obj.Transform.GetChild(i).SceneObject, covered, found, countCovered);
    }

    private static bool HasButtonChild(SceneObject obj)
    {
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            if (obj.Transform.GetChild(i).SceneObject.GetComponent<UiButton>() != null) return true;
        return false;
    }
}
