/*
 * Follows the forester cinematic from the decision to play it to the return of control. The stored
 * Lesnik01 value decides: absent or 0 means it is due, 1 means it has been seen. The opening takes
 * the HUD and the player's cameras away behind a fade, the chapters run on a fixed timetable that
 * also waits for a clip, and the end gives everything back and stores the 1.
 */
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Tests;

namespace Exclusion.Game.Cutscenes.Tests;

public class ForesterCinematicTests
{
    private static readonly string[] Hud = { "Radar", "RadarG", "Pause", "Maska", "Fanarik" };
    private static readonly string[] Cameras = { "PlayerCamera", "PlayerCamera1", "PlayerCamera2" };

    /// <summary>
    /// Length given to the CCNOT clip. The scene waits for that clip, so the total below includes
    /// it.
    /// </summary>
    private const double CcNot = 3;
    // Captions up to the last one hidden, then the hand-back.
    private const double Chapters = 5 + 24 + 23 + 16 + 24.5 + 20 + 4 + CcNot + 7 + 1 + 0.5 + 11 + 13.5 + 5 + 3 + 1 + 0.5 + 20 + 22 + 6;

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheCinematicPlaysUntilItHasBeenSeen(int? seen, bool plays)
    {
        var f = new GameFixture();
        // A null row leaves the key unwritten, which must count the same as 0.
        if (seen is int v) f.World.Prefs.SetInt(PrefKeys.Lesnik01, v);
        // Begins in the opposite of the expected state, so the component has to switch it in each
        // row.
        var sinematic = f.Obj("Sinematic", active: !plays);
        f.Build<DialogClearLis>(c => c.Sinematic = sinematic);
        Assert.Equal(plays, sinematic.ActiveSelf);
    }

    [Fact]
    public void RestartingTheStoryMakesTheCinematicDueAgain()
    {
        var f = new GameFixture();
        // Starts at 1 because an absent key also counts as unseen, so only a change from 1 proves
        // that the component acted.
        f.World.Prefs.SetInt(PrefKeys.Lesnik01, 1);
        f.Add<DialogNotClearLis>();
        f.Run(1.0 / 60);
        Assert.Equal(0, f.World.Prefs.GetInt(PrefKeys.Lesnik01));
    }

    [Fact]
    public void OpeningTakesTheHudAwayBehindAFade()
    {
        var f = new GameFixture();
        var (_, p) = Props.Build<StartDialogLis>(f, (_, p) => { foreach (var h in Hud) p[h].SetActive(true); });
        var t = new Timeline(f);
        Assert.Equal((1, 0.9f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        t.Before(1);
        Assert.True(p.Shown("Radar") && p.Cam("PlayerCamera").Enabled);
        t.After(1);
        Assert.Equal((-1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        Assert.All(Hud, h => Assert.False(p.Shown(h), h));
        Assert.All(Cameras, c => Assert.False(p.Cam(c).Enabled, c));
    }

    [Fact]
    public void TheChaptersRunInOrderAndTheEndGivesThePlayerBackAndMarksItSeen()
    {
        var f = new GameFixture();
        // The component lives inside the cinematic it closes at the end.
        var sinematic = f.Obj("Sinematic");
        var (_, p) = Props.Build<LissDialogEND>(f, (c, p) =>
        {
            c.Sinematic = sinematic;
            p["CCAnimationRoot"].AddComponent<ClipPlayer>();
            c.CCNOT = new AnimationClip { name = "CCNOT", length = (float)CcNot };
            c.CCOpen = new AnimationClip { name = "CCOpen", length = 1 };
            p["Glava01"].SetActive(true);
            p["SaundDialog"].SetActive(true);
            p["UIRoot"].SetActive(true);
        }, parent: sinematic);
        var t = new Timeline(f);
        var cc = p["CCAnimationRoot"].GetComponent<ClipPlayer>()!;

        Assert.True(p.Shown("Label01G1"));
        t.After(5);
        Assert.True(p.Shown("Label02G1") && !p.Shown("Label01G1"));
        // 116.5 seconds. The seventh caption stays up while the clip plays, until 119.5.
        t.After(5 + 24 + 23 + 16 + 24.5 + 20 + 4);
        Assert.True(cc.IsPlaying("CCNOT"));
        Assert.True(p.Shown("Label07G1"));
        t.After(5 + 24 + 23 + 16 + 24.5 + 20 + 4 + CcNot);
        Assert.True(cc.IsPlaying("CCOpen") && p.Shown("Label08G1") && !p.Shown("Label07G1"));
        // 127.5 seconds, the change to the second chapter. The fade is already running just before
        // it, so the swap happens behind it.
        var chapter2 = 5 + 24 + 23 + 16 + 24.5 + 20 + 4 + CcNot + 7 + 1;
        t.Before(chapter2);
        Assert.Equal((1, 0.8f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        Assert.True(p.Shown("Glava01"));
        t.After(chapter2);
        Assert.True(p.Shown("Glava02") && !p.Shown("Glava01") && !p.Shown("Label08G1"));
        Assert.Equal((-1, 0.9f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        t.After(chapter2 + 0.5 + 11 + 13.5 + 5);
        Assert.True(p.Shown("AK47"));
        var chapter3 = chapter2 + 0.5 + 11 + 13.5 + 5 + 3 + 1;
        t.After(chapter3);
        Assert.True(p.Shown("Glava03") && !p.Shown("Glava02"));
        t.After(chapter3 + 0.5);
        Assert.True(p.Shown("Label11G3") && p.Shown("AK47_2"));
        t.After(Chapters);
        Assert.False(p.Shown("Label12G3"));
        Assert.Equal((1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        // Still unmarked at 210 seconds: a player who leaves before the hand-back is complete will
        // get the cinematic again.
        Assert.Equal(0, f.World.Prefs.GetInt(PrefKeys.Lesnik01));

        // At 211 seconds the component hides Sinematic and with it the object it lives in, yet the
        // steps of 212 are still to come. A separate object carries them, so they do not depend on
        // the hidden one.
        t.After(Chapters + 1);
        Assert.False(sinematic.ActiveSelf);
        Assert.False(p.Shown("Glava03"));
        Assert.All(Hud, h => Assert.True(p.Shown(h), h));
        Assert.All(Cameras, c => Assert.True(p.Cam(c).Enabled, c));
        t.After(Chapters + 2);
        Assert.Equal((-1, 0.5f), (FadeInOut.fadeDir, FadeInOut.fadeSpeed));
        Assert.True(p.Shown("TargetM") && p.Shown("SaundLevel") && p.Shown("QestSMS"));
        Assert.False(p.Shown("SaundDialog") || p.Shown("UIRoot"));
        Assert.Equal(1, f.World.Prefs.GetInt(PrefKeys.Lesnik01));
        Assert.Null(f.World.Find("LissDialogEND.END")); // the carrier of the hand-back is gone
    }
}
