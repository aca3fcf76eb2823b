using Exclusion.Engine;
using Exclusion.Hosting;
using Exclusion.Rendering;

namespace Exclusion.Content.Tests;

/// <summary>The main menu draws with the graphics the player stored, though its cameras carry no level bloom.</summary>
[Collection(RunsTheGame.Name)]
public class MenuSettingsTests
{
    private static QualitySettings MenuWith(params (string key, int value)[] stored)
    {
        var log = new Log();
        var runtime = ShippedContent.NewRuntime(log);
        try
        {
            foreach (var (key, value) in stored) runtime.Prefs.SetInt(key, value);
            Assert.True(runtime.Start("MainMenuS2"), string.Join("\n", log.Lines));
            for (int i = 0; i < 30; i++) runtime.Frame(HeadlessHost.FrameSeconds);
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
