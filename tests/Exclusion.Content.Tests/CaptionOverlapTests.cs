using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Settings;
using Exclusion.Hosting;
using Exclusion.Packages.Ui;

namespace Exclusion.Content.Tests;

/// <summary>
/// The story scenes play to their end headless, and at every frame no two texts on the screen lie
/// over one another: a caption area carries one line at a time. What is checked is what the frame
/// draws (its overlay's text commands), so a line drawn by any means is caught.
/// </summary>
[Collection(RunsTheGame.Name)]
public class CaptionOverlapTests
{
    public static TheoryData<string, int> StoryScenes()
    {
        var data = new TheoryData<string, int>();
        string[] scenes =
        {
            "Papa", "StartGameL01", "Intro01", "Serega", "WinLost", "WinWin", "WinIntro", "LesStart", "LesZadanie1",
            "IntroLevel2", "IntroLevel7", "IntroLevel12", "LL2", "LL8", "Load1",
        };
        foreach (var scene in scenes)
            foreach (var language in new[] { LanguagePair.Russian, LanguagePair.English })
                data.Add(scene, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoryScenes))]
    public void NoTwoTextsOfAStorySceneAreDrawnOverEachOther(string scene, int language)
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            runtime.World.Prefs.SetInt(PrefKeys.NewLeng, language);
            Assert.True(runtime.Start(scene));
            var world = runtime.World;
            // Three minutes is longer than any of them; each ends by loading the next scene.
            for (int frame = 0; frame < 180 * 60 && !runtime.QuitRequested; frame++)
            {
                runtime.Frame(HeadlessHost.FrameSeconds);
                if (world.Scenes.ActiveSceneName != scene) break;
                var clash = FirstOverlap(world.Overlay.Commands);
                Assert.True(clash == null, $"{scene} ({language}) at {world.Time.Time:0.00} s: {clash}");
            }
        }
        finally { runtime.Shutdown(); }
    }

    public static TheoryData<string> StoryScripts() => new(
        "level1.play", "level7.play", "level8.play", "level11.play", "level12.play", "good-ending.play", "bad-ending.play",
        "briefing.play", "wolves-night.play", "prologue.play", "level1-pause.play", "level10.play", "level4.play");

    /// <summary>
    /// The levels' own story moments (the armoured car's ride, the forester's talk) and the pause
    /// menu opened over a level, reached as their playthroughs reach them.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoryScripts))]
    public void NoTwoTextsAreDrawnOverEachOtherAlongAPlaythrough(string script)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "playthroughs", script);
        var first = System.Text.RegularExpressions.Regex.Match(File.ReadLines(path).First(), @"start\s+(\S+),").Groups[1].Value;
        var steps = PlaythroughSteps.Standard();
        foreach (var m in StandardModules.Create()) (m as IPlaythroughStepProvider)?.AddSteps(steps);
        var runner = new PlaythroughRunner(PlaythroughScript.Load(path, steps), TextWriter.Null);
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            runner.Prepare(runtime);
            Assert.True(runtime.Start(first));
            var world = runtime.World;
            for (int frame = 0; frame < 300 * 60 && runner.Advance() && !runtime.QuitRequested; frame++)
            {
                runtime.Frame(HeadlessHost.FrameSeconds);
                var clash = FirstOverlap(world.Overlay.Commands);
                Assert.True(clash == null, $"{script}, {world.Scenes.ActiveSceneName} at {world.Time.Time:0.00} s: {clash}");
            }
        }
        finally { runtime.Shutdown(); }
    }

    [Fact]
    public void TheCheckSeesTwoCaptionsInOnePlace()
    {
        // The check itself: two lines laid in one place clash, two lines stacked do not.
        var a = Line(new Rect(100, 600, 1000, 30), "The sixth night past the cordon.");
        var b = Line(new Rect(100, 610, 1000, 30), "Jerep: \"So quiet.\"");
        var c = Line(new Rect(100, 640, 1000, 30), "Sedoy: \"Nothing leaves this place.\"");
        Assert.NotNull(FirstOverlap(new[] { a, b }));
        Assert.Null(FirstOverlap(new[] { a, c }));
    }

    private static OverlayCommand Line(Rect r, string text) =>
        new(OverlayCommandKind.Text, r, Color.White, text, 24, TextAlign.Center, 0);

    /// <summary>The first pair of drawn texts whose glyphs (as the headless layout estimates them) overlap, or null.</summary>
    private static string? FirstOverlap(ReadOnlySpan<OverlayCommand> commands)
    {
        for (int i = 0; i < commands.Length; i++)
        {
            if (!IsVisibleText(commands[i])) continue;
            var a = Glyphs(commands[i]);
            for (int j = i + 1; j < commands.Length; j++)
            {
                if (!IsVisibleText(commands[j])) continue;
                if (UiTextBoard.Overlap(a, Glyphs(commands[j])))
                    return $"\"{commands[i].Text}\" and \"{commands[j].Text}\" are drawn over each other";
            }
        }
        return null;
    }

    private static bool IsVisibleText(in OverlayCommand c) =>
        c.Kind == OverlayCommandKind.Text && !string.IsNullOrWhiteSpace(c.Text) && c.Color.A > 0.01f;

    // Where the overlay puts a line's glyphs: at the top of its rectangle, or centred both ways.
    private static Rect Glyphs(in OverlayCommand c)
    {
        var w = c.Text!.Length * c.Size * UiLabel.EstimatedGlyphWidth;
        var r = c.Rect;
        var x = c.Align switch
        {
            TextAlign.Right => r.X + r.Width - w,
            TextAlign.Center => r.X + (r.Width - w) * 0.5f,
            _ => r.X,
        };
        var y = c.Align == TextAlign.Center ? r.Y + (r.Height - c.Size) * 0.5f : r.Y;
        return new Rect(x, y, w, c.Size);
    }
}
