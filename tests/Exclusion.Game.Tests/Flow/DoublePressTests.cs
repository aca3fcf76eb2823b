/*
 * Taps load buttons twice and checks that the first tap switches the colliders off, so one scene
 * request is made, and checks in which frame the player-data skip flag is raised.
 */
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Packages.Dialogue;

namespace Exclusion.Game.Tests.Flow;

public class DoublePressTests
{
    [Fact]
    public void LoadUnSecondTapFindsTheColliderOff()
    {
        var f = new GameFixture();
        var l = f.Add<LoadUn>();
        l.LoadLevel = "LL10";
        var button = f.Button("Go", () => l.Load());
        l.Buttun = button;
        f.Run(0.05);
        Assert.True(f.Tap(button));
        // Load has already switched the collider off, although the scene request is still to come,
        // so this tap is refused.
        Assert.False(f.Tap(button));
        f.Run(2);
        Assert.Equal(new[] { "LL10" }, f.LoadNames);
    }

    [Fact]
    public void LoadUnivirsalTapOnEitherButtonDisablesBoth()
    {
        var f = new GameFixture();
        var l = f.Add<LoadUnivirsal>();
        l.LoadLevel = "Level11";
        var ru = f.Button("RU", () => l.Load());
        var en = f.Button("EN", () => l.Load());
        (l.ButtunRU, l.ButtunENG) = (ru, en);
        f.Run(0.05);
        Assert.True(f.Tap(en));
        // Only EN was tapped; RU refuses because one Load call covers both buttons.
        Assert.False(f.Tap(ru));
        Assert.False(f.Tap(en));
        f.Run(2);
        Assert.Equal(new[] { "Level11" }, f.LoadNames);
    }

    [Fact]
    public void PlayerDataSkipIsSetTwoFramesIn()
    {
        var f = new GameFixture();
        var sync = DialogueManager.For(f.World).SceneObject.AddComponent<PlayerSync>();
        f.Add<DontApplyLuaNextLoadLevel>();
        f.Run(1.0 / 60);
        f.Run(1.0 / 60);
        // Still false after two frames; the third one raises it.
        Assert.False(sync.skipApplyOnNextLoad);
        f.Run(1.0 / 60);
        Assert.True(sync.skipApplyOnNextLoad);
    }
}
