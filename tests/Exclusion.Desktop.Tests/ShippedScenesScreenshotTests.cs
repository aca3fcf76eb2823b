using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Hosting;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// Shipped scenes photographed through the real window and renderer, from the repository's own
/// content folder: each picture must show a scene, not a flat or black frame.
/// </summary>
[Collection("Window")]
public class ShippedScenesScreenshotTests
{
    // Scene and the game time of the picture: after the fade-in, and for the death screen after
    // its captions and buttons have come.
    [Theory]
    [InlineData("MainMenuS2", 3.0)]
    [InlineData("Leng", 3.0)]
    [InlineData("Diffic", 3.0)]
    [InlineData("Ded", 14.0)]
    [InlineData("MainMenu", 3.0)]
    [InlineData("Brifing", 3.0)]
    [InlineData("Level1", 3.0)]
    public void A_shipped_scene_draws_a_picture_that_is_not_blank(string scene, double at)
    {
        var shot = ShootScene(scene, at);
        Assert.True(shot.DistinctColours() > 200, $"{scene} looks blank: {shot.DistinctColours()} colours");
        // Not one colour with a few specks: the brightest and darkest quarters of the picture differ.
        var means = new[]
        {
            shot.Mean(0, 0, shot.Width / 2, shot.Height / 2), shot.Mean(shot.Width / 2, 0, shot.Width / 2, shot.Height / 2),
            shot.Mean(0, shot.Height / 2, shot.Width / 2, shot.Height / 2), shot.Mean(shot.Width / 2, shot.Height / 2, shot.Width / 2, shot.Height / 2),
        };
        var spread = means.Max(m => m.Length()) - means.Min(m => m.Length());
        Assert.True(spread > 0.02f, $"{scene} is nearly one flat colour (quarter brightness spread {spread})");
        // The fader has cleared: the picture is not black.
        Assert.True(shot.Mean().Length() > 0.05f, $"{scene} is still black: mean {shot.Mean()}");
    }

    private static ScreenImage ShootScene(string scene, double at)
    {
        Directory.CreateDirectory(TestScenes.ShotDir);
        var path = Path.Combine(TestScenes.ShotDir, "scene-" + scene + ".png");
        File.Delete(path);
        var content = RepositoryContent();
        FadeInOut.ResetClassWide();
        var log = new Log();
        var options = new LaunchOptions { ContentDir = content, Scene = scene };
        var runtime = new GameRuntime(options, new MemoryPrefs(), log, rt => new ContentSceneLoader(rt, content), StandardModules.Create());
        var host = new HostOptions
        {
            Size = (1280, 720), Hidden = true, ScreenshotPath = path, ScreenshotAt = at,
            FixedFrameTime = 1 / 60.0, Audio = false, ContentDir = content,
        };
        var code = DesktopHost.RunSession(runtime.World, host, () => runtime.Start(scene), runtime.Frame, () => runtime.QuitRequested, runtime.Shutdown);
        Assert.True(code == 0, $"{scene}: the window session ended with {code}: {string.Join(" | ", log.Lines)}");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        return new ScreenImage(path);
    }

    /// <summary>The content folder the game ships, found above the test assembly.</summary>
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Exclusion.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content", "scenes")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No repository content folder above " + AppContext.BaseDirectory);
    }
}
