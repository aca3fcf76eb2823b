/*
 * Checks the fader and the loader components that move the game from scene to scene. FaderTests
 * follows the static direction, speed and alpha over frames; LoaderTests puts a loader in a
 * GameFixture, runs it past its due time or calls it, and reads the recorded loads. Fade state is
 * static and so carries over from one scene's fader to the next.
 */
using Exclusion.Engine;
using Exclusion.Game.Flow;

namespace Exclusion.Game.Tests.Flow;

public class FaderTests
{
    [Fact]
    public void NextSceneFadesInAtTheSpeedLastSet()
    {
        var f = new GameFixture();
        f.Add<LLDD>();
        f.Run(3.2);
        Assert.Equal(1, FadeInOut.fadeDir);
        Assert.Equal(0.5f, FadeInOut.fadeSpeed);

        // The next scene's fader starts black and fades in at 0.5, not the default 0.3.
        var next = new GameFixture { };
        // Sets the speed after the second fixture is built, since it is static and the new fader
        // has to pick it up from here.
        FadeInOut.FadeOut(0.5f);
        next.Add<FadeInOut>();
        next.Run(1.0 / 60);
        Assert.Equal(-1, FadeInOut.fadeDir);
        Assert.Equal(0.5f, FadeInOut.fadeSpeed);
    }

    [Fact]
    public void AlphaStaysInRangeAndAdvancesOncePerOverlayPass()
    {
        var f = new GameFixture();
        f.Add<FadeInOut>();
        f.Run(1.0 / 60); // first frame: alpha = 1, fading in at 0.3, two passes
        // Each overlay pass moves alpha by 0.3 / 60 = 0.005, and a frame has two passes, so it
        // goes from 1 to 0.99.
        var expected = 1f - 2 * 0.3f / 60f;
        Assert.Equal(expected, FadeInOut.alpha, 4);
        Assert.Equal(2, f.World.Overlay.PassesThisFrame);

        // At 0.6 per second the fade in takes under two seconds, so the rest of the run shows that
        // alpha stops at 0. At speed 5 it reaches 1 in about 0.1 s and stops there.
        f.Run(10);
        Assert.Equal(0f, FadeInOut.alpha);
        FadeInOut.FadeOut(5f);
        f.Run(5);
        Assert.Equal(1f, FadeInOut.alpha);
        var cmd = f.World.Overlay.Commands[0];
        Assert.Equal(-1000, cmd.Depth);
        Assert.Equal(1f, cmd.Color.A);
        Assert.Equal(f.World.Screen.Width, cmd.Rect.Width);
    }
}

public class LoaderTests
{
    [Theory]
    [InlineData(null, "Leng")]
    [InlineData(1, "MainMenuS2")]
    [InlineData(0, "Leng")]
    public void LoadIntroForksOnTheLanguageChoice(int? lengSett, string expected)
    {
        var f = new GameFixture();
        // Null leaves the key unset, which has to give the same result as a stored 0.
        if (lengSett is int v) f.World.Prefs.SetInt("LengSett", v);
        f.Add<LoadIntro>();
        f.Run(0.9);
        Assert.Empty(f.Scenes.Loads);
        f.Run(0.2);
        var load = Assert.Single(f.Scenes.Loads);
        Assert.Equal(expected, load.name);
        Assert.True(load.async);
        Assert.Equal(-1, FadeInOut.fadeDir); // no fader change
    }

    /// <summary>
    /// Both loaders enable the effect about 6 s in. Load7 has switched it off again by the time it
    /// loads; Load8 leaves it on.
    /// </summary>
    [Theory]
    [InlineData(typeof(Load7), false)]
    [InlineData(typeof(Load8), true)]
    public void TapeInterludeSwitchesTheVcrEffect(Type loader, bool keptAtLoad)
    {
        var f = new GameFixture();
        var cam = f.World.Create("Cam");
        var camera = cam.AddComponent<Camera>();
        var vcr = cam.AddComponent<VcrEffect>();
        vcr.Enabled = false;
        var l = (TapeInterludeLoader)f.World.Create("Loader").AddComponent(loader);
        l.PlayerCamera = camera;

        f.Run(5.9);
        Assert.False(vcr.Enabled);
        f.Run(0.2);
        Assert.True(vcr.Enabled);
        f.Run(3);
        var load = Assert.Single(f.Scenes.Loads);
        // Drops the four letters of Load, so Load7 gives IntroLevel7.
        Assert.Equal("IntroLevel" + loader.Name[4..], load.name);
        Assert.Equal(keptAtLoad, vcr.Enabled);
        Assert.Equal(1, FadeInOut.fadeDir);
    }

    [Fact]
    public void MissingCameraStopsTheInterludeBeforeItLoads()
    {
        var f = new GameFixture();
        // No PlayerCamera is set; the sequence ends at the step that needs it, so the scene is not
        // requested.
        f.Add<Load3>();
        f.Run(12);
        Assert.Empty(f.Scenes.Loads);
    }

    [Theory]
    [InlineData(typeof(LoadIntro6), "Level6")]
    [InlineData(typeof(LoadIntro5), "LL5")]
    [InlineData(typeof(LoadIntro1), "IntroLevel1")]
    public void TitleCardButtonsHideTheirButtonsAndLoad(Type loader, string expected)
    {
        var f = new GameFixture();
        var r = f.World.Create("R");
        var e = f.World.Create("E");
        var l = (IntroButtonLoader)f.World.Create("Card").AddComponent(loader);
        l.ButtnR = r; l.ButtnE = e;
        f.Run(0.1);
        l.Buttn();
        Assert.False(r.ActiveSelf);
        Assert.False(e.ActiveSelf);
        f.Run(1.1);
        Assert.Equal(expected, Assert.Single(f.Scenes.Loads).name);
        Assert.Equal(1, f.World.Application.ReclaimRequests);
    }

    /// <summary>
    /// A bare collider, enough for a loader to find and switch off.
    /// </summary>
    private sealed class PressArea : Component, ICollider;

    [Fact]
    public void LoadUnDisablesItsButtonsColliderBeforeWaiting()
    {
        var f = new GameFixture();
        var button = f.World.Create("Button");
        var area = button.AddComponent<PressArea>();
        var l = f.Add<LoadUn>();
        l.Buttun = button;
        l.LoadLevel = "LL10";
        f.Run(0.1);
        l.Load();
        Assert.False(area.Enabled);
        f.Run(1.1);
        Assert.Equal("LL10", Assert.Single(f.Scenes.Loads).name);
    }

    [Fact]
    public void LoadUnivirsalNeedsBothButtons()
    {
        var f = new GameFixture();
        var ru = f.World.Create("RU");
        var ruArea = ru.AddComponent<PressArea>();
        var l = f.Add<LoadUnivirsal>();
        l.ButtunRU = ru;
        l.LoadLevel = "Level10";
        f.Run(0.1);
        l.Load();
        // The Russian collider is already off when the missing English button ends the sequence,
        // which happens before any fade.
        Assert.False(ruArea.Enabled);
        f.Run(2);
        Assert.Empty(f.Scenes.Loads); // the missing English button stops the sequence
        Assert.Equal(-1, FadeInOut.fadeDir);
    }

    [Theory]
    [InlineData(typeof(GAMESSTOP), 5, "StopGame")]
    [InlineData(typeof(WinLost), 2, "WinLost")]
    [InlineData(typeof(WinWin), 7, "WinWin")]
    [InlineData(typeof(LoadNOT), 15, "Start")]
    public void TimedSyncLoadersLoadOnTime(Type loader, double totalSeconds, string expected)
    {
        var f = new GameFixture();
        f.World.Create("L").AddComponent(loader);
        // LoadNOT loads without a fade; the others fade for one more second. GAMESSTOP is
        // therefore due at 5 + 1 = 6 s and checked at 5.9 s and 6.1 s.
        var fades = loader != typeof(LoadNOT);
        var total = totalSeconds + (fades ? 1 : 0);
        f.Run(total - 0.1);
        Assert.Empty(f.Scenes.Loads);
        f.Run(0.2);
        var load = Assert.Single(f.Scenes.Loads);
        Assert.Equal(expected, load.name);
        Assert.False(load.async);
    }
}
