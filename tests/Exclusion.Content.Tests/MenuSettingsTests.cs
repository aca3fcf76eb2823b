/*
 * Starts the shipped main menu headless on a fresh runtime with chosen preferences, runs a few
 * frames, then checks what the game made of them. One class reads the resulting quality settings,
 * the other opens the options panel and reads its texts. Preferences must be stored before the
 * runtime starts, and each run shuts its runtime down even when an assertion fails.
 */
using Exclusion.Engine;
using Exclusion.Hosting;
using Exclusion.Rendering;

namespace Exclusion.Content.Tests;

/// <summary>The main menu draws with the graphics the player stored, though its cameras carry no level bloom.</summary>
[Collection(RunsTheGame.Name)]
public class MenuSettingsTests
{
    /// <summary>
    /// The settings object is fetched while the runtime is up, but the callers read it after the
    /// finally block has shut the runtime down.
    /// </summary>
    private static QualitySettings MenuWith(params (string key, int value)[] stored)
    {
        var log = new Log();
        var runtime = ShippedContent.NewRuntime(log);
        try
        {
            foreach (var (key, value) in stored) runtime.Prefs.SetInt(key, value);
            Assert.True(runtime.Start("MainMenuS2"), string.Join("\n", log.Lines));
            for (int i = 0; i < 30; i++) runtime.Frame(HeadlessHost.FrameSeconds);
            // If the menu had moved on to another scene during those frames, the settings returned
            // would not be the menu's.
            Assert.Equal("MainMenuS2", runtime.SceneManager!.ActiveSceneName);
            return QualitySettings.For(runtime.World);
        }
        finally { runtime.Shutdown(); }
    }

    [Theory]
    [InlineData(5, 0, 0, 0, 0)]
    [InlineData(3, 1, 0, 3, 45)]
    [InlineData(1, 1, 1, 5, 45)]
    public void TheMenuAppliesTheStoredPresetShadowsAndAntiAliasing(int seting, int shadow, int anti, int level, float shadowDistance)
    {
        var q = MenuWith(("seting", seting), ("shadow", shadow), ("anti", anti));
        // The stored switch and the expected sample count differ: the row 1, 1, 1 must give level
        // 5, shadow distance 45 and anti-aliasing 2.
        Assert.Equal((level, shadowDistance, anti == 1 ? 2 : 0), (q.Level, q.ShadowDistance, q.AntiAliasing));
    }

    [Fact]
    public void WithNothingStoredTheMenuDrawsWithoutShadows()
    {
        var q = MenuWith();
        Assert.Equal(0, q.ShadowDistance);
        Assert.False(q.ShadowsOn);
        Assert.Equal(0, q.AntiAliasing);
    }
}

/// <summary>
/// The options page's headings come from the text tables in the subtitles' language; until the
/// player picks one there, that is the language he chose for the menus, and the list shows it.
/// </summary>
[Collection(RunsTheGame.Name)]
public class OptionsLanguageTests
{
    [Theory]
    [InlineData(1, "", "ru", "Русский")]
    [InlineData(2, "", "en", "English")]
    [InlineData(1, "en", "en", "English")] // a language picked on the page stays
    public void TheOptionsPageShowsItsHeadingsInTheLanguageInForce(int menuLanguage, string stored, string expected, string listed)
    {
        var log = new Log();
        var runtime = ShippedContent.NewRuntime(log);
        try
        {
            runtime.Prefs.SetInt(Game.Flow.PrefKeys.NewLeng, menuLanguage);
            // An empty string means the key is left unwritten, so the menu language has to decide.
            if (stored.Length > 0) runtime.Prefs.SetString(Game.Flow.PrefKeys.Language, stored);
            Assert.True(runtime.Start("MainMenuS2"), string.Join("\n", log.Lines));
            for (int i = 0; i < 10; i++) runtime.Frame(HeadlessHost.FrameSeconds);
            var world = runtime.World;
            // The panel may be inactive, so the search must include inactive objects; the frames
            // that follow let its components run before the texts are read.
            world.Find("/Hud/OptionsPanel", includeInactive: true)!.SetActive(true);
            for (int i = 0; i < 10; i++) runtime.Frame(HeadlessHost.FrameSeconds);

            // In the first two rows the test never wrote this key, so the game itself must have
            // stored the language.
            Assert.Equal(expected, runtime.Prefs.GetString(Game.Flow.PrefKeys.Language));
            var heading = world.Find("/Hud/OptionsPanel/QualityHeading")!.GetComponent<Packages.Ui.UiLabel>()!;
            Assert.Equal(expected == "ru" ? "Качество" : "Quality", heading.text);
            var list = world.Find("/Hud/OptionsPanel/TextLanguage")!.GetComponent<Packages.Ui.UiDropdown>()!;
            // The dropdown's value is an index into its options, so this compares the selected
            // entry's text.
            Assert.Equal(listed, list.options[list.value]);
        }
        finally { runtime.Shutdown(); }
    }
}
