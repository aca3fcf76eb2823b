using Exclusion.Engine;
using Exclusion.Hosting;

namespace Exclusion.Content.Tests;

/// <summary>Every shipped scene and prefab loads, and a scene's first seconds run without an error in the log.</summary>
[Collection(RunsTheGame.Name)]
public class ContentLoadTests
{
    public static TheoryData<string> Scenes() => new(ShippedContent.SceneNames());
    public static TheoryData<string> Prefabs() => new(ShippedContent.PrefabNames());

    [Fact]
    public void TheContentFolderHasTheFrontEnd()
    {
        // Guards the theories below against passing over an empty folder.
        Assert.Contains("Start", ShippedContent.SceneNames());
        Assert.Contains("MainMenuS2", ShippedContent.SceneNames());
        Assert.Contains("Fader", ShippedContent.PrefabNames());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SceneLoadsAndRunsItsFirstSecondsWithoutErrors(string scene)
    {
        var errors = new List<string>();
        var log = new Log();
        log.LineWritten += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        var runtime = ShippedContent.NewRuntime(log);
        try
        {
            Assert.True(runtime.Start(scene), string.Join("\n", log.Lines));
            // Two seconds: every component has had its first frame and the short loaders have moved on.
            for (int i = 0; i < 120 && !runtime.QuitRequested; i++) runtime.Frame(HeadlessHost.FrameSeconds);
        }
        finally { runtime.Shutdown(); }
        Assert.True(errors.Count == 0, $"{scene}: {string.Join("\n", errors)}");
    }

    [Theory]
    [MemberData(nameof(Prefabs))]
    public void PrefabLoads(string prefab)
    {
        var log = new Log();
        var runtime = ShippedContent.NewRuntime(log);
        try
        {
            // The asset kinds (clips, sounds) a prefab names are registered when the modules install.
            Assert.True(runtime.Start("LoadIntro"), string.Join("\n", log.Lines));
            var assets = runtime.SceneManager!.Assets;
            Assert.True(assets.TryLoad("prefab", prefab, out var asset, out var error), error);
            Assert.IsType<SceneObject>(asset);
        }
        finally { runtime.Shutdown(); }
    }
}
