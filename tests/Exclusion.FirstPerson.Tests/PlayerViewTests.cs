using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.FirstPerson.Tests;

/// <summary>
/// The player's marks (crosshair, read-outs, hit flash) and the HUD parts that follow his view are
/// drawn only while his camera shows the world, whichever way a cutscene takes the view.
/// </summary>
public class PlayerViewTests
{
    private sealed class HudWorld
    {
        public readonly PlayerFixture F = new(floor: false);
        public readonly Camera PlayerCamera;
        public readonly PlayerHud Hud;

        public HudWorld()
        {
            F.World.Screen.Width = 1280;
            F.World.Screen.Height = 720;
            PlayerCamera = F.Eye.SceneObject.GetComponent<Camera>()!;
            Hud = F.Player.AddComponent<PlayerHud>();
            F.Frames(2);
        }

        public Camera SceneCamera(float depth, bool active = true, bool clears = true, Rect? rect = null)
        {
            var o = new SceneObject("CutsceneCamera");
            var c = o.AddComponent<Camera>();
            c.depth = depth;
            c.clearBackground = clears;
            if (rect is { } r) c.rect = r;
            o.SetActive(active);
            F.World.Add(o);
            return c;
        }

        /// <summary>Commands of the last frame drawn at the crosshair's height, left of centre (its left arm).</summary>
        public bool CrosshairDrawn()
        {
            F.Frames(1);
            foreach (var c in F.World.Overlay.Commands)
                if (c.Kind == OverlayCommandKind.FillRect && c.Rect == new Rect(631, 359, 6, 2)) return true;
            return false;
        }

        public bool HealthDrawn()
        {
            foreach (var c in F.World.Overlay.Commands)
                if (c.Kind == OverlayCommandKind.Text && c.Text == "+ 100") return true;
            return false;
        }
    }

    [Fact]
    public void The_marks_draw_while_the_players_own_camera_shows_the_world()
    {
        var h = new HudWorld();
        Assert.True(h.CrosshairDrawn());
        Assert.True(h.HealthDrawn());
        Assert.Same(h.PlayerCamera, PlayerView.For(h.F.World).WorldCamera());
    }

    [Theory]
    [InlineData(5, 0, "right")]
    [InlineData(-5, 0, "left")]
    [InlineData(0, 5, "top")]
    [InlineData(0, -5, "bottom")]
    public void A_hurt_from_a_known_source_marks_the_screens_edge_on_its_side(float x, float z, string edge)
    {
        var h = new HudWorld();
        var biter = h.F.World.Create("Biter");
        biter.Transform.Position = h.F.Player.Transform.Position + new Vector3(x, 0, z); // the player faces +Z
        h.F.Health.Damage(new DamageInfo(5, biter.Transform));
        h.F.Frames(1);
        var bars = new List<Rect>();
        foreach (var c in h.F.World.Overlay.Commands)
            if (c.Kind == OverlayCommandKind.FillRect && c.Color.R > 0.8f && c.Color.G < 0.1f && c.Rect.Width * c.Rect.Height < 1280 * 720 / 2) bars.Add(c.Rect);
        var bar = Assert.Single(bars);
        var found = bar.X >= 1280 - 14 - 0.01f ? "right" : bar.X <= 0.01f && bar.Width <= 14 ? "left" : bar.Y <= 0.01f ? "top" : "bottom";
        Assert.Equal(edge, found);

        // Gas or cold names no source: the flash only.
        var g = new HudWorld();
        g.F.Health.Damage(5);
        g.F.Frames(1);
        foreach (var c in g.F.World.Overlay.Commands)
            Assert.False(c.Kind == OverlayCommandKind.FillRect && c.Color.R > 0.8f && c.Color.G < 0.1f && c.Rect.Width * c.Rect.Height < 1280 * 720 / 2);
    }

    public static TheoryData<string> Takeovers => new() { "cameras handed over", "camera drawn over his", "no camera at all", "story page" };

    [Theory]
    [MemberData(nameof(Takeovers))]
    public void Every_way_of_taking_the_view_hides_the_marks_and_giving_it_back_restores_them(string how)
    {
        var h = new HudWorld();
        Camera? scene = null;
        SceneObject? page = null;
        switch (how)
        {
            case "cameras handed over": // the cab's drive: the player's cameras off, the scene's on
                h.PlayerCamera.Enabled = false;
                scene = h.SceneCamera(depth: 6);
                break;
            case "camera drawn over his": // the arrival shot: a higher camera shown, his left on
                scene = h.SceneCamera(depth: 5);
                break;
            case "no camera at all":
                h.PlayerCamera.Enabled = false;
                break;
            case "story page":
                page = new SceneObject("Pages");
                page.AddComponent<PlayerViewCover>();
                h.F.World.Add(page);
                break;
        }
        Assert.False(h.CrosshairDrawn());
        Assert.False(h.HealthDrawn());

        h.PlayerCamera.Enabled = true;
        scene?.SceneObject.SetActive(false);
        page?.SetActive(false);
        Assert.True(h.CrosshairDrawn());
        Assert.True(h.HealthDrawn());
    }

    [Fact]
    public void The_hit_flash_steps_aside_with_the_rest()
    {
        var h = new HudWorld();
        h.SceneCamera(depth: 5);
        h.F.Player.SendMessage("Damage", 1f);
        h.F.Frames(1);
        Assert.Equal(0, h.F.World.Overlay.Commands.Length);
    }

    [Fact]
    public void Cameras_that_draw_over_without_clearing_or_into_a_corner_do_not_take_the_view()
    {
        var h = new HudWorld();
        h.SceneCamera(depth: 3, clears: false);                  // a weapon or interface camera
        h.SceneCamera(depth: 4, rect: new Rect(0.7f, 0, 0.3f, 0.3f)); // a picture in a corner
        h.SceneCamera(depth: 9, active: false);                  // a cutscene camera not yet shown
        Assert.True(h.CrosshairDrawn());
    }

    [Fact]
    public void On_equal_depths_the_camera_drawn_last_has_the_view()
    {
        var h = new HudWorld();
        var scene = h.SceneCamera(depth: 0); // created after the player's, so drawn after it
        Assert.Same(scene, PlayerView.For(h.F.World).WorldCamera());
        Assert.False(h.CrosshairDrawn());
    }

    /// <summary>Runs its overlay before the player's marks and leaves the depth where a fader puts it.</summary>
    private sealed class DepthLeaver : Component
    {
        protected override void OnOverlay() => W.Overlay.Depth = -1000;
    }

    [Fact]
    public void The_marks_keep_their_own_depth_under_the_fader_whatever_ran_before_them()
    {
        var f = new PlayerFixture(floor: false);
        f.World.Screen.Width = 1280;
        f.World.Screen.Height = 720;
        var first = new SceneObject("Fader");
        first.AddComponent<DepthLeaver>();
        f.World.Add(first);
        var hud = f.Player.AddComponent<PlayerHud>();
        f.Frames(2);
        var commands = f.World.Overlay.Commands.ToArray();
        Assert.NotEmpty(commands);
        Assert.All(commands, c => Assert.Equal(hud.drawDepth, c.Depth));
        Assert.True(hud.drawDepth > -1000);
    }

    [Fact]
    public void A_hud_element_of_the_players_view_hides_with_it_and_its_scripted_children_keep_their_state()
    {
        var h = new HudWorld();
        var canvasObj = new SceneObject("Hud") { Tag = "Hud" };
        canvasObj.AddComponent<UiCanvas>();
        h.F.World.Add(canvasObj);
        var indicators = new SceneObject("Indicators");
        indicators.AddComponent<PlayerViewOnly>();
        var rect = indicators.AddComponent<UiRect>();
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.offset = new Vector2(24, 20);
        rect.size = new Vector2(150, 96);
        h.F.World.Add(indicators, canvasObj.Transform);
        var lamp = new SceneObject("RAD1");
        lamp.AddComponent<UiSprite>().color = new Color(0.35f, 0.36f, 0.34f, 0.9f);
        h.F.World.Add(lamp, indicators.Transform);

        bool LampDrawn()
        {
            h.F.Frames(1);
            foreach (var c in h.F.World.Overlay.Commands)
                if (c.Color == new Color(0.35f, 0.36f, 0.34f, 0.9f)) return true;
            return false;
        }

        Assert.True(LampDrawn());
        // A screen laid over the view (the pause menu) takes the marks above the canvases only:
        // the canvas's own elements lie under that screen and stay as they are.
        var pause = new SceneObject("PauseMenu");
        pause.AddComponent<PlayerViewCover>();
        h.F.World.Add(pause, canvasObj.Transform);
        Assert.True(LampDrawn());
        Assert.False(h.CrosshairDrawn());
        h.F.World.Destroy(pause); // gone at the end of the frame
        h.F.Frames(1);
        Assert.True(h.CrosshairDrawn());

        h.PlayerCamera.Enabled = false;
        var cab = h.SceneCamera(depth: 6);
        Assert.False(LampDrawn());
        Assert.True(lamp.ActiveSelf); // a hazard zone's switch of the ladder is not overridden
        h.PlayerCamera.Enabled = true;
        cab.SceneObject.SetActive(false);
        Assert.True(LampDrawn());
    }
}
