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
    /// many checks it makes (`#! start Level1, 27 checks`), so a script cut short cannot pass; a
    /// long one (the whole campaign) adds its cap of game time (`, 3000 seconds`; 300 otherwise).
    /// The stretches scripts include, in the folders below, are not scripts of their own.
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
        var seconds = header.Groups[3].Success ? header.Groups[3].Value : "300";
        FadeInOut.ResetClassWide();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = GameCommand.Run(
            ["--content", ShippedContent.Dir, "--scene", firstScene,
             "--play", path, "--seconds", seconds],
            output, errors, windowed: null);
        var text = output + errors.ToString();
        Assert.True(code == GameCommand.Success, text);
        Assert.Contains($"{checks} passed, 0 failed", text);
    }

    /// <summary>
    /// A fair script (fair-*.play) plays as a player can: only what hands on the keyboard do, on
    /// the normal difficulty. Moving the player, calling operations or sending messages would
    /// prove the script, not the level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_fair_script_uses_only_a_players_hands_on_normal(string script)
    {
        if (!script.StartsWith("fair-", StringComparison.Ordinal)) return;
        // Read as the runner reads it, so the files it includes are held to the same rule.
        var steps = PlaythroughSteps.Standard();
        foreach (var m in StandardModules.Create()) (m as IPlaythroughStepProvider)?.AddSteps(steps);
        var lines = PlaythroughScript.Load(Path.Combine(ScriptDir, script), steps).Steps;
        foreach (var line in lines)
        {
            var word = line.Text.Split(' ', 2)[0];
            Assert.False(word is "teleport" or "call" or "invoke" or "message",
                $"{Path.GetRelativePath(ScriptDir, line.File)}:{line.Line}: '{word}' is not something a player can do; a fair script walks, uses, presses, aims and fires");
        }
        Assert.True(lines.Any(l => l.Text == "prefs levelhard 1"), $"{script}: a fair script plays on normal ('prefs levelhard 1' at the top)");
    }

    [Fact]
    public void Every_level_and_the_campaign_has_a_fair_script()
    {
        var names = Scripts().Cast<object[]>().Select(row => (string)row[0]).ToHashSet(StringComparer.Ordinal);
        var wanted = Enumerable.Range(1, 12).Select(i => $"fair-level{i}.play")
            .Concat(["fair-forest-story.play", "fair-campaign-good.play", "fair-campaign-bad.play"]);
        var missing = wanted.Where(w => !names.Contains(w)).ToList();
        Assert.True(missing.Count == 0, "no fair script for: " + string.Join(", ", missing));
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^#!\s*start\s+(\S+),\s*(\d+)\s+checks(?:,\s*(\d+)\s+seconds)?\s*$")]
    private static partial System.Text.RegularExpressions.Regex Header();
}
