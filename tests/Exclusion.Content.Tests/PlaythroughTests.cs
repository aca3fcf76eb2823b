using Exclusion.Game.Flow;
using Exclusion.Hosting;

namespace Exclusion.Content.Tests;

/// <summary>
/// The shipped front-end and story scenes played through headless by the same runner the
/// executable's --play uses. The story scenes run for minutes of game time (frames are cheap
/// headless), so the cap is wide; a script that passes stops as soon as its last step does.
/// </summary>
[Collection(RunsTheGame.Name)]
public partial class PlaythroughTests
{
    /// <summary>
    /// Every script in playthroughs/, each naming on its first line the scene it starts in and how
    /// many checks it makes (`#! start Level1, 27 checks`), so a script cut short cannot pass.
    /// </summary>
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(ScriptDir, "*.play").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    private static string ScriptDir => Path.Combine(AppContext.BaseDirectory, "playthroughs");

    [Fact]
    public void TheScriptsAreFound() => Assert.Contains(Scripts().Cast<object[]>(), row => (string)row[0] == "level1.play");

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptPasses(string script)
    {
        var path = Path.Combine(ScriptDir, script);
        var header = Header().Match(File.ReadLines(path).FirstOrDefault() ?? "");
        Assert.True(header.Success, $"{script}:1: the first line must read '#! start SCENE, N checks'");
        var firstScene = header.Groups[1].Value;
        var checks = int.Parse(header.Groups[2].Value);
        FadeInOut.ResetClassWide();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = GameCommand.Run(
            ["--content", ShippedContent.Dir, "--scene", firstScene,
             "--play", path, "--seconds", "300"],
            output, errors, windowed: null);
        var text = output + errors.ToString();
        Assert.True(code == GameCommand.Success, text);
        Assert.Contains($"{checks} passed, 0 failed", text);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^#!\s*start\s+(\S+),\s*(\d+)\s+checks\s*$")]
    private static partial System.Text.RegularExpressions.Regex Header();
}
