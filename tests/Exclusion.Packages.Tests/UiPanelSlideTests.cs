using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.Tests;

/// <summary>
/// The menu's own panel clips (content/clips/PanelSlideIn and PanelSlideOut) played on a UI panel:
/// "ui.position" drives the panel's anchored offset, so the panel travels in screen space, scaled
/// with the canvas, over the clip's length.
/// </summary>
public class UiPanelSlideTests
{
    private const double Frame = 1 / 60.0;
    private const float Scale = 1.5f; // a 1920 × 1080 window on the 1280 × 720 reference canvas

    private sealed record Sample(double Time, Rect Panel, Rect Child, float Alpha, bool Shown);

    [Fact]
    public void The_slide_clips_bring_a_panel_up_into_place_and_drop_it_away_over_their_length()
    {
        var clips = new ClipLibrary(Path.Combine(UiLanguageTests.FindContent(), AnimationContent.ClipFolder));
        var slideIn = clips.Get("PanelSlideIn");
        var slideOut = clips.Get("PanelSlideOut");
        var travel = slideIn.channels.Single(c => c.property == "ui.position").curves[1].Evaluate(0); // reference units below its place
        Assert.True(travel > 100, $"the slide-in clip starts only {travel} units away");

        var ui = new UiWorld(1920, 1080);
        AnimationModule.Install(ui.World, ui.Loop);
        var canvas = ui.Canvas();
        var panelObject = new SceneObject("Settings panel");
        UiWorld.Rect(panelObject, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(400, 300));
        panelObject.AddComponent<UiSprite>();
        var player = panelObject.AddComponent<ClipPlayer>();
        player.clip = slideIn;
        player.clips.Add(slideOut);
        ui.World.Add(panelObject, canvas.Transform);
        var child = new SceneObject("Back");
        UiWorld.Rect(child, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0, -20), new(200, 50));
        ui.World.Add(child, panelObject.Transform);
        var panel = panelObject.GetComponent<UiRect>()!;
        var childRect = child.GetComponent<UiRect>()!;

        // Where the panel rests: centred, in pixels of the 1.5× canvas.
        var rest = new Rect((640 - 200) * Scale, (360 - 150) * Scale, 400 * Scale, 300 * Scale);

        List<Sample> Play(double seconds)
        {
            var samples = new List<Sample>();
            for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
            {
                ui.Frame();
                samples.Add(new Sample(ui.World.Time.Time, panel.ScreenRect, childRect.ScreenRect, panel.alpha, panelObject.ActiveInHierarchy));
            }
            return samples;
        }

        // In: from well below, up into place by the clip's end, fading in on the way.
        var arriving = Play(0.8);
        Assert.Equal(Scale, canvas.Scale, 4);
        Assert.True(arriving[0].Panel.Y > rest.Y + travel * Scale * 0.95f, $"first frame at y {arriving[0].Panel.Y}, rest {rest.Y}");
        Assert.True(arriving[0].Alpha < 0.1f, $"first frame alpha {arriving[0].Alpha}");
        CheckSlide(arriving, rest, travel * Scale, slideIn.Length, towardsRest: true);
        Assert.Equal(rest, arriving[^1].Panel);
        Assert.Equal(1f, arriving[^1].Alpha, 4);
        Assert.False(player.isPlaying);

        // Out: drops the same distance below and fades away. Whether the clip also hides the panel at
        // its end is the menu's choice; a hidden panel is no longer laid out, so look at the last frame shown.
        Assert.True(player.Play("PanelSlideOut"));
        var leaving = Play(0.8);
        var start = arriving[^1].Time;
        var shown = leaving.Where(s => s.Shown).ToList();
        CheckSlide(shown, rest, travel * Scale, slideOut.Length, towardsRest: false);
        Assert.Equal(0f, panel.alpha, 4);
        if (panelObject.ActiveSelf)
            Assert.Equal(rest with { Y = rest.Y + travel * Scale }, leaving[^1].Panel);
        else
        {
            Assert.InRange(shown[^1].Time - start, slideOut.Length - 2 * Frame, slideOut.Length + 1e-6);
            Assert.True(shown[^1].Panel.Y > rest.Y + travel * Scale * 0.97f, $"hidden at y {shown[^1].Panel.Y}, before reaching {rest.Y + travel * Scale}");
        }
    }

    /// <summary>
    /// The panel moves only vertically, one way, every frame until the clip's end and not after; its
    /// child moves with it; and half way through it is roughly half way there.
    /// </summary>
    private static void CheckSlide(List<Sample> samples, Rect rest, float distance, float length, bool towardsRest)
    {
        var start = samples[0].Time - Frame;
        for (int i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            Assert.Equal(rest.X, s.Panel.X, 3);
            Assert.Equal((rest.Width, rest.Height), (s.Panel.Width, s.Panel.Height));
            // The child keeps its place on the panel: 20 units above the panel's bottom edge.
            Assert.Equal(s.Panel.Y + s.Panel.Height - (20 + 50) * Scale, s.Child.Y, 3);
            if (i == 0) continue;
            var dy = s.Panel.Y - samples[i - 1].Panel.Y;
            bool during = s.Time - start <= length - 1e-6;
            bool after = samples[i - 1].Time - start >= length + 1e-6;
            if (during) Assert.True(towardsRest ? dy < 0 : dy > 0, $"at {s.Time - start:0.000} s the panel moved {dy} px");
            if (after) Assert.Equal(0f, dy);
        }
        var half = samples.MinBy(s => Math.Abs(s.Time - start - length / 2))!;
        var progress = MathF.Abs(half.Panel.Y - rest.Y) / distance;
        Assert.InRange(progress, 0.35f, 0.65f);
    }
}
