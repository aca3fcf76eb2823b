using Exclusion.Game.Flow;
using Exclusion.Hosting;

namespace Exclusion.Content.Tests;

/// <summary>The shipped front-end played through headless by the same runner the executable's --play uses.</summary>
[Collection(RunsTheGame.Name)]
public class PlaythroughTests
{
    [Theory]
    [InlineData("first-run.play", "Start", 14)]
    [InlineData("later-run.play", "Start", 4)]
    [InlineData("new-game.play", "MainMenuS2", 12)]
    [InlineData("game-exists.play", "MainMenuS2", 10)]
    [InlineData("options.play", "MainMenuS2", 16)]
    [InlineData("death.play", "Ded", 6)]
    [InlineData("title-and-stop.play", "StopGame", 3)]
    [InlineData("older-menu.play", "MainMenu", 27)]
    [InlineData("older-options.play", "Options", 20)]
    [InlineData("headquarters.play", "Brifing", 12)]
    [InlineData("death-to-base.play", "Ded", 5)]
    [InlineData("level1.play", "Load1", 7)]
    [InlineData("level1-pause.play", "Level1", 36)]
    public void ScriptPasses(string script, string firstScene, int checks)
    {
        FadeInOut.ResetClassWide();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = GameCommand.Run(
            ["--content", ShippedContent.Dir, "--scene", firstScene,
             "--play", Path.Combine(AppContext.BaseDirectory, "playthroughs", script), "--seconds", "120"],
            output, errors, windowed: null);
        var text = output + errors.ToString();
        Assert.True(code == GameCommand.Success, text);
        Assert.Contains($"{checks} passed, 0 failed", text);
    }
}
