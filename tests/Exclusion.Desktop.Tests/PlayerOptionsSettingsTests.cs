/*
 * Checks the round trip of player options between the per-world options service and a JSON file on
 * disk. Installing the saver with loaded settings comes first; the test then fetches the world's
 * service, changes it, and drives the saver by hand with made-up times. Bad input takes the
 * reverse path: the JSON is written first, then loaded and read through the service.
 */
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Desktop.Tests;

/// <summary>The player's options travel in settings.json: written once a change settles, read back whole, and a bad entry falls back.</summary>
public class PlayerOptionsSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and the shared
    /// name settings.json cannot clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("exclusion-options-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_change_is_written_once_it_settles_and_read_back_by_the_next_run()
    {
        var path = Path.Combine(_dir, "settings.json");
        var log = new Log();
        var world = new World();
        var saver = PlayerOptionsSaver.Install(world, DesktopSettings.Load(path, log), persistent: true, log);
        var service = PlayerOptionsService.For(world);
        Assert.Same(saver.Service, service);

        service.Change(o => { o.MusicVolume = 0.25f; o.ToggleCrouch = true; o.SubtitlePlate = true; });
        service.BeginCapture(InputActions.Find("torch")!, gamepad: false);
        service.CompleteCapture(Key.F);
        // Times are passed in, so nothing really waits: 0.2 s after this first call no file may
        // exist, 0.6 s after it one must.
        saver.SaveIfSettled(10.0);
        saver.SaveIfSettled(10.2);
        Assert.False(File.Exists(path)); // still settling: a dragged slider does not write every frame
        saver.SaveIfSettled(10.6);
        Assert.True(File.Exists(path));

        // A second world with freshly loaded settings plays the next run, so the values must come
        // through the file.
        var next = new World();
        PlayerOptionsSaver.Install(next, DesktopSettings.Load(path, log), persistent: true, log);
        var o = PlayerOptionsService.For(next);
        Assert.Equal((0.25f, true, true), (o.Options.MusicVolume, o.Options.ToggleCrouch, o.Options.SubtitlePlate));
        Assert.Equal(Key.F, o.Bound(InputActions.Find("torch")!, gamepad: false));
    }

    [Theory]
    [InlineData("{ \"Player\": null }")]
    [InlineData("{ \"Player\": { \"MasterVolume\": 7, \"KeyboardBindings\": { \"use\": \"NoSuchKey\" } } }")]
    public void A_missing_or_wrong_player_entry_gives_the_defaults(string json)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        var world = new World();
        PlayerOptionsSaver.Install(world, DesktopSettings.Load(path, new Log()), persistent: false, new Log());
        var o = PlayerOptionsService.For(world);
        // Both cases must end here: the null entry, and the volume of 7 with an unknown key name.
        Assert.Equal(1f, o.Options.MasterVolume);
        Assert.Equal(Key.E, o.Bound(InputActions.Find("use")!, gamepad: false));
    }
}
