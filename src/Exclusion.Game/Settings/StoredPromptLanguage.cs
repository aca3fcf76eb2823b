using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Settings;

/// <summary>
/// Answers the HUD's "which half of a prompt pair" from the stored interface language ("NewLeng"),
/// read at every ask so that a language button takes effect on the next prompt. With no stored
/// choice (or an unknown value) the prompt shows whole, as the language components leave both
/// variants of a pair when nothing was chosen.
/// </summary>
public sealed class StoredPromptLanguage(World world) : IPromptLanguage
{
    public PromptLanguage Current => world.Prefs.GetInt(PrefKeys.NewLeng) switch
    {
        LanguagePair.Russian => PromptLanguage.Russian,
        LanguagePair.English => PromptLanguage.English,
        _ => PromptLanguage.AsWritten,
    };

    /// <summary>Makes the world's prompts follow its stored language.</summary>
    public static void Install(World world) => world.SetService<IPromptLanguage>(new StoredPromptLanguage(world));
}
