using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>Which half of an authored "Russian / English" use prompt the player reads.</summary>
public enum PromptLanguage
{
    /// <summary>No language chosen: the prompt shows whole, both halves.</summary>
    AsWritten,
    Russian,
    English,
}

/// <summary>
/// The world service that tells the HUD which half of a prompt pair to show. The game installs one
/// that follows the player's stored language; without one every prompt shows as written.
/// It is asked once per prompt change, so an answer may read the preferences store.
/// </summary>
public interface IPromptLanguage
{
    PromptLanguage Current { get; }
}

/// <summary>
/// The rule for a use prompt written as a Russian/English pair ("Гермодверь / Hermetic door").
/// Only a single " / " with Cyrillic before it and none after it makes a pair: "Open / close" is an
/// English prompt with a slash in it, and a prompt with several slashes cannot be cut safely, so
/// both show as written rather than losing half of their words.
/// </summary>
public static class PromptText
{
    public const string Separator = " / ";

    /// <summary>The text of <paramref name="prompt"/> to show in <paramref name="language"/>.</summary>
    public static string For(string prompt, PromptLanguage language)
    {
        if (language == PromptLanguage.AsWritten) return prompt;
        var at = prompt.IndexOf(Separator, StringComparison.Ordinal);
        if (at < 0 || prompt.IndexOf(Separator, at + 1, StringComparison.Ordinal) >= 0) return prompt;
        var russian = prompt.AsSpan(0, at).Trim();
        var english = prompt.AsSpan(at + Separator.Length).Trim();
        if (russian.IsEmpty || english.IsEmpty || !HasCyrillic(russian) || HasCyrillic(english)) return prompt;
        return (language == PromptLanguage.Russian ? russian : english).ToString();
    }

    /// <summary>The language the world's service answers, or as written when none is installed.</summary>
    public static PromptLanguage LanguageOf(World? world) =>
        world?.GetService<IPromptLanguage>()?.Current ?? PromptLanguage.AsWritten;

    private static bool HasCyrillic(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is >= '\u0400' and <= '\u04FF') return true;
        return false;
    }
}
