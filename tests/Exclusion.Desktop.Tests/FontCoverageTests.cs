using System.Text.RegularExpressions;
using Exclusion.Desktop.Overlay;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// Every character the shipped scenes and prefabs write in a text has a glyph in the game's font
/// set; one outside it would draw as a question mark.
/// </summary>
public partial class FontCoverageTests
{
    [Fact]
    public void Every_character_of_the_shipped_texts_has_a_glyph()
    {
        var glyphs = FontLibrary.BuildCodepoints().ToHashSet();
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "scenes"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(dir!.FullName, "content"), "*.yaml", SearchOption.AllDirectories))
        {
            var lineNo = 0;
            foreach (var line in File.ReadLines(file))
            {
                lineNo++;
                if (line.TrimStart().StartsWith('#')) continue;
                var m = TextValue().Match(line);
                if (!m.Success) continue;
                foreach (var rune in m.Groups[1].Value.EnumerateRunes())
                    if (rune.Value >= 0x20 && !glyphs.Contains(rune.Value))
                        missing.Add($"U+{rune.Value:X4} '{rune}' in {Path.GetRelativePath(dir.FullName, file)}:{lineNo}");
            }
        }
        Assert.True(missing.Count == 0, "characters without a glyph:\n" + string.Join("\n", missing.Take(40)));
    }

    // A text field's value: "text: ..." as a mapping entry or inside a flow mapping.
    [GeneratedRegex(@"\btext:\s*(.+)$")]
    private static partial Regex TextValue();
}
