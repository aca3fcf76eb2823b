/*
 * Follows a GameRuntime through its life: modules are added, Start installs them and loads the
 * first scene, frames may then run, and Shutdown writes the prefs. FixtureScenes.Runtime supplies
 * scenes built in code and keeps prefs in memory unless a test passes a file. FilePrefs locks its
 * file, so one runtime is shut down before the next opens the same path. The last class tests
 * click sounds on a bare world and loop, without a runtime.
 */
using Exclusion.Engine;
using Exclusion.Hosting;

namespace Exclusion.Hosting.Tests;

public class GameRuntimeTests
{
    [Fact]
    public void Modules_install_once_in_order_when_the_runtime_starts_and_not_after()
    {
        var installed = new List<string>();
        // Passing a list replaces the standard modules, so only the modules named in this test are
        // installed.
        var runtime = FixtureScenes.Runtime(modules:
        [
            new RuntimeModule("Physics", rt => installed.Add("Physics:" + rt.Scenes.ActiveSceneName)),
            new RuntimeModule("Navigation", _ => installed.Add("Navigation")),
        ]);
        runtime.AddModule(new RuntimeModule("Animation", _ => installed.Add("Animation")));
        // Neither the constructor nor AddModule installs anything; both only queue.
        Assert.Empty(installed);

        Assert.True(runtime.Start("Start"));
        // Installed before the first scene, so their scene hooks see it load.
        Assert.Equal(["Physics:", "Navigation", "Animation"], installed);
        // Once started, the runtime throws on a late module or a second start instead of ignoring
        // it.
        Assert.Throws<InvalidOperationException>(() => runtime.AddModule(new RuntimeModule("Late", _ => { })));
        Assert.Throws<InvalidOperationException>(() => runtime.Start("Start"));
    }

    [Fact]
    public void Frames_need_a_started_runtime()
    {
        var runtime = FixtureScenes.Runtime();
        // 60.0 keeps this a floating-point division; 1 / 60 would be 0.
        Assert.Throws<InvalidOperationException>(() => runtime.Frame(1 / 60.0));
    }

    /// <summary>What the file holds now, as the next run reads it (its lock let go at once).</summary>
    private static FilePrefs Read(string path)
    {
        // The values are read while constructing and stay readable after Dispose, so callers can
        // query the result without holding the lock.
        var p = new FilePrefs(path, new Log());
        p.Dispose();
        return p;
    }

    [Fact]
    public void Shutdown_writes_the_prefs_file_and_reset_prefs_starts_from_empty_keeping_the_old_file_aside()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"exclusion-prefs-{Guid.NewGuid():N}");
        var path = Path.Combine(dir, "prefs.json");
        try
        {
            var first = FixtureScenes.Runtime(prefs: new FilePrefs(path, new Log()));
            first.Start("Start");
            first.Prefs.SetInt("Level", 4);
            first.Shutdown();
            // A second Shutdown must be harmless: it may neither throw nor mark the prefs as
            // unsaved.
            first.Shutdown();
            Assert.False(first.PrefsUnsavedAtQuit);
            Assert.Equal(4, Read(path).GetInt("Level"));

            var kept = FixtureScenes.Runtime(prefs: new FilePrefs(path, new Log()));
            kept.Start("Start");
            Assert.Equal(4, kept.Prefs.GetInt("Level"));
            kept.Shutdown();
            // Taken after the shutdown, so it is exactly the text the reset should set aside.
            var before = File.ReadAllText(path);

            // Explicit options replace the fixture's default ones, so Headless has to be set again
            // here.
            var reset = FixtureScenes.Runtime(new LaunchOptions { Headless = true, ResetPrefs = true }, new FilePrefs(path, new Log()));
            reset.Start("Start");
            Assert.False(reset.Prefs.HasKey("Level"));
            reset.Shutdown();
            Assert.False(Read(path).HasKey("Level"));
            // One reset leaves exactly one copy, whose name ends in a suffix the test does not
            // fix.
            var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.reset-*"));
            Assert.Equal(before, File.ReadAllText(aside)); // the reset is a choice, not a loss
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Headless_runs_keep_prefs_in_memory_unless_a_file_is_named_and_benchmarks_never_touch_one()
    {
        var log = new Log();
        Assert.IsNotType<FilePrefs>(RuntimeBootstrap.OpenPrefs(new LaunchOptions { Headless = true }, log));
        var path = Path.Combine(Path.GetTempPath(), $"exclusion-{Guid.NewGuid():N}.json");
        // The using block releases the file lock before the same path is passed again below.
        using (var named = Assert.IsType<FilePrefs>(RuntimeBootstrap.OpenPrefs(new LaunchOptions { Headless = true, PrefsPath = path }, log)))
            Assert.Equal(path, named.FilePath);
        Assert.IsNotType<FilePrefs>(RuntimeBootstrap.OpenPrefs(new LaunchOptions { BenchRender = true }, log));
        // A benchmark stays off the file even when the command line names one.
        Assert.IsNotType<FilePrefs>(RuntimeBootstrap.OpenPrefs(new LaunchOptions { BenchEffects = true, PrefsPath = path }, log));
    }
}

public class UiClickSoundsTests
{
    [Fact]
    public void Click_sounds_play_once_through_a_kept_source_and_unknown_ones_warn_once()
    {
        var world = new World();
        var loop = new GameLoop(world);
        var content = Path.Combine(Path.GetTempPath(), "exclusion-clicks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        // A minimal sound definition, so that "sound:ui_click" finds something to play.
        File.WriteAllText(Path.Combine(content, "sounds", "ui_click.yaml"), "duration: 0.1\nlayers:\n  - { type: tone, wave: sine, frequency: 1200, gain: 0.5 }\n");
        try
        {
            var scenes = new SceneManager(world, loop, new ContentLibrary(content));
            Exclusion.Audio.AudioModule.Install(world, loop);
            Exclusion.Animation.AnimationContent.Register(scenes.Assets);
            var player = new UiClickSounds(world, scenes.Assets);
            var button = world.Create("Button").AddComponent<Exclusion.Packages.Ui.UiButton>();

            player.PlayClick(button, "sound:ui_click", 1f);
            player.PlayClick(button, "nope", 1f);
            // The repeat is the point of the test: the second unknown click must add no second
            // warning.
            player.PlayClick(button, "nope", 1f);

            // The player makes this object itself. It has to outlast scene loads, or a click on a
            // button that changes the scene would be cut short.
            var source = world.Find("UI Sounds")!;
            Assert.True(source.KeepAcrossLoads);
            // No frame has run, so the one valid click is still listed, and the two unknown ones
            // have added nothing.
            Assert.Single(source.GetComponent<Exclusion.Audio.AudioSource>()!.OneShots);
            Assert.Single(world.Log.Lines, l => l.Contains("Click sound 'nope'"));
        }
        finally { Directory.Delete(content, true); }
    }
}
