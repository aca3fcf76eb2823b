using System.Text.RegularExpressions;

namespace Exclusion.Content.Tests;

/// <summary>
/// Reads the scene names a line of the game's code names: the string literals of a load call or a
/// loader's target, and the rows of a scene table ("41 => \"Load4-1\","). Prefs keys read on the
/// way ("LengSett") are not scene names.
/// </summary>
public static partial class SceneNamesInCode
{
    public static IEnumerable<string> On(string raw)
    {
        var line = PrefsRead().Replace(raw, "");
        foreach (Match m in LoadCall().Matches(line))
            foreach (Match s in Literal().Matches(m.Value)) yield return s.Groups[1].Value;
        if (TargetLine().IsMatch(line) && !line.Contains('+'))
            foreach (Match s in Literal().Matches(line)) yield return s.Groups[1].Value;
        if (TableRow().Match(line) is { Success: true } row) yield return row.Groups[1].Value;
    }

    [GeneratedRegex(@"(LoadScene|LoadSceneAsync|Begin)\([^;]*\)")]
    private static partial Regex LoadCall();
    [GeneratedRegex(@"Get(Int|String)\(""[^""]*""\)")]
    private static partial Regex PrefsRead();
    [GeneratedRegex(@"TargetScene\s*=>")]
    private static partial Regex TargetLine();
    [GeneratedRegex(@"^\s*\d+\s*=>\s*""([^""]+)"",")]
    private static partial Regex TableRow();
    [GeneratedRegex(@"""([A-Za-z][A-Za-z0-9_\-]*)""")]
    private static partial Regex Literal();
}
