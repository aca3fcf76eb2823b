/*
 * Checks that StoredPromptLanguage.Install makes PromptText.LanguageOf answer from the world's
 * NewLeng key: 1 gives Russian, 2 gives English, and an absent or other value leaves prompts as
 * written.
 */
using Exclusion.Engine;
using Exclusion.Game.Settings;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Tests.Settings;

public class StoredPromptLanguageTests
{
    [Theory]
    [InlineData(1, PromptLanguage.Russian)]
    [InlineData(2, PromptLanguage.English)]
    [InlineData(null, PromptLanguage.AsWritten)]
    [InlineData(0, PromptLanguage.AsWritten)]
    [InlineData(3, PromptLanguage.AsWritten)]
    public void The_stored_language_picks_the_prompt_half(int? newLeng, PromptLanguage expected)
    {
        var world = new World();
        if (newLeng is { } lang) world.Prefs.SetInt("NewLeng", lang);
        StoredPromptLanguage.Install(world);
        Assert.Equal(expected, PromptText.LanguageOf(world));
    }

    [Fact]
    public void Each_ask_reads_the_store_the_world_has_now()
    {
        var world = new World();
        StoredPromptLanguage.Install(world);
        var menu = world.Create("Options").AddComponent<RUSENGOptions>();
        menu.eng();
        Assert.Equal(PromptLanguage.English, PromptText.LanguageOf(world));

        // The whole store is swapped after Install, so an answer cached earlier, or a reference
        // kept to the old store, would still give English and fail.
        var replaced = new MemoryPrefs();
        replaced.SetInt("NewLeng", 1);
        world.Prefs = replaced;
        Assert.Equal(PromptLanguage.Russian, PromptText.LanguageOf(world));
    }
}
