/*
 * Renders small scenes through the real window and judges the saved pixels. Each test builds a
 * World, passes it to Shoot, and then counts matching pixels or averages patches of the image,
 * with channels running from 0 to 1. The limits are loose counts and ratios, so small differences
 * in rendering do not fail a test. Membership of the "Window" collection supplies the display and
 * keeps these tests from running beside others that open the window.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering;
using static Exclusion.Desktop.Tests.TestScenes;

namespace Exclusion.Desktop.Tests;

[Collection("Window")]
public class WindowTests
{
    /// <summary>
    /// Ratios between channels let a face be lit or shaded and still count, while the grey floor
    /// fails: (0.45, 0.1, 0.1) passes and (0.6, 0.6, 0.6) does not.
    /// </summary>
    private static bool IsRed(Vector3 c) => c.X > 0.35f && c.X > c.Y * 2.5f && c.X > c.Z * 2.5f;
    /// <summary>
    /// Green gets a looser limit than red because the blue material itself holds 0.2 green against
    /// 0.1 red.
    /// </summary>
    private static bool IsBlue(Vector3 c) => c.Z > 0.35f && c.Z > c.X * 2f && c.Z > c.Y * 1.5f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_placed_at_plus_X_is_drawn_on_the_right(bool staticGeometry)
    {
        // Each case has its own file name, so one picture does not replace the other. The flag
        // sends the same scene through the static or the dynamic list.
        var shot = Shoot(staticGeometry ? "lit-boxes-static" : "lit-boxes", LitBoxes(staticGeometry));
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 50, "the frame looks blank");
        int half = shot.Width / 2;
        int redRight = shot.CountWhere(IsRed, half, 0, half, shot.Height), redLeft = shot.CountWhere(IsRed, 0, 0, half, shot.Height);
        int blueLeft = shot.CountWhere(IsBlue, 0, 0, half, shot.Height), blueRight = shot.CountWhere(IsBlue, half, 0, half, shot.Height);
        // Half the picture is 115,200 pixels, so 2000 is under two per cent of it; fewer than 50
        // strays are tolerated on the wrong side.
        Assert.True(redRight > 2000 && redLeft < 50, $"red: {redLeft} left, {redRight} right");
        Assert.True(blueLeft > 2000 && blueRight < 50, $"blue: {blueLeft} left, {blueRight} right");
    }

    [Fact]
    public void Russian_and_English_labels_draw_with_their_own_glyphs()
    {
        var world = LitBoxes();
        world.Create("Labels").AddComponent<OverlayProbe>().Draw = (o, screen) =>
        {
            // The dark band lies behind both lines and hides the lit scene, so that light pixels
            // counted there come from the glyphs.
            o.FillRect(new Rect(0, 0, 640, 120), new Color(0, 0, 0, 0.85f));
            o.DrawText(new Rect(10, 10, 600, 40), "Привет, Зона! Ёж", 32, Color.White);
            // Roughly what the first line would become if the font lacked Cyrillic letters; the
            // two are compared below.
            o.DrawText(new Rect(10, 60, 600, 40), "?????? ????! ??", 32, Color.White);
            o.DrawText(new Rect(0, 320, 640, 40), "Hello, Zone!", 28, Color.Yellow, TextAlign.Center);
            o.DrawTexture(new Rect(560, 280, 64, 64), "radar", Color.White);
        };
        var shot = Shoot("labels", world);
        // Each line left white glyphs on the dark band.
        Assert.True(shot.CountWhere(c => c.X > 0.8f && c.Y > 0.8f, 10, 10, 400, 40) > 200);
        // Low blue tells yellow from white. The area spans x from 200 to 440, around the middle at
        // 320, so text aligned left would be missed.
        Assert.True(shot.CountWhere(c => c.X > 0.8f && c.Y > 0.8f && c.Z < 0.4f, 200, 320, 240, 40) > 100, "the centred English label is missing");
        // Cyrillic letters are not question marks: the two lines differ.
        var cyrillic = shot.Region(10, 10, 300, 40);
        // Both regions begin at the corner of their own line's rectangle, so pixels at the same
        // index match up. Only differences above 60 are counted.
        var marks = shot.Region(10, 60, 300, 40);
        var differing = cyrillic.Zip(marks).Count(p => Math.Abs(p.First - p.Second) > 60);
        Assert.True(differing > 300, $"the Cyrillic line looks like question marks ({differing} pixels differ)");
        Assert.True(shot.CountWhere(c => c.Y > 0.5f && c.Y > c.X * 2, 560, 280, 64, 64) > 100, "the radar sprite is missing");
    }

    [Fact]
    public void Fog_pulls_distant_boxes_towards_the_fog_colour()
    {
        var world = new World();
        var fogColor = new Color(0.6f, 0.65f, 0.7f);
        AddSettings(world, new Color(0.6f, 0.6f, 0.6f), fog: true, density: 0.08f, fogColor: fogColor);
        var camera = AddCamera(world, new Vector3(0, 1, -2), new Vector3(0, 1, 10));
        // The background matches the fog, so the sky patch sampled at the end shows what a box
        // wholly lost in fog would look like.
        camera.backgroundColor = fogColor;
        // The boxes stand 5 and 32 units in front of the camera and on opposite sides, so the near
        // one does not hide the far one.
        AddShape(world, "Near", PrimitiveShape.Box, new Vector3(-1.2f, 1, 3), new Vector3(1.2f), Red);
        AddShape(world, "Far", PrimitiveShape.Box, new Vector3(4.5f, 1, 30), new Vector3(3f), Red);
        var shot = Shoot("fog", world);
        var fog = new Vector3(fogColor.R, fogColor.G, fogColor.B);
        // Project both centres to find them on screen.
        var near = camera.WorldToScreenPoint(new Vector3(-1.2f, 1, 3), 640, 360);
        var far = camera.WorldToScreenPoint(new Vector3(4.5f, 1, 30), 640, 360);
        var nearColour = shot.Mean((int)near.X - 5, (int)near.Y - 5, 10, 10);
        // A smaller patch than for the near box, because the far one covers less of the picture.
        var farColour = shot.Mean((int)far.X - 3, (int)far.Y - 3, 6, 6);
        Assert.True(nearColour.X > nearColour.Y * 1.8f, $"near box {nearColour}");
        Assert.True(Vector3.Distance(farColour, fog) < Vector3.Distance(nearColour, fog) * 0.5f, $"near {nearColour}, far {farColour}");
        var sky = shot.Mean(600, 10, 20, 20);
        Assert.True(Vector3.Distance(farColour, sky) > 0.03f, $"the far box should still show through the fog: {farColour} against {sky}");
    }

    [Fact]
    public void A_torch_lights_the_corridor_it_points_down_and_nothing_else()
    {
        var world = new World();
        // Almost no ambient light, so whatever is bright in the picture has to come from the
        // torch.
        AddSettings(world, new Color(0.03f, 0.03f, 0.03f));
        var camera = AddCamera(world, new Vector3(0, 1.2f, -8), new Vector3(0, 1.2f, 10));
        var concrete = new Exclusion.Rendering.Material(Color.White, "concrete") { tiling = new Vector2(6, 1) };
        AddShape(world, "Floor", PrimitiveShape.Box, new Vector3(0, -0.05f, 0), new Vector3(3, 0.1f, 20), concrete, true);
        AddShape(world, "Left wall", PrimitiveShape.Box, new Vector3(-1.6f, 1.5f, 0), new Vector3(0.2f, 3, 20), concrete, true);
        AddShape(world, "Right wall", PrimitiveShape.Box, new Vector3(1.6f, 1.5f, 0), new Vector3(0.2f, 3, 20), concrete, true);
        AddShape(world, "End wall", PrimitiveShape.Box, new Vector3(0, 1.5f, 8), new Vector3(3, 3, 0.2f), concrete, true);
        // The end wall is about 16 units from the camera, well inside the range of 25.
        var torch = AddLight(world, LightType.Spot, Vector3.Zero, Vector3.Zero, new Color(1, 0.95f, 0.8f), 2.5f, 25, 30);
        // With keepWorldPose false the zero position and rotation become relative to the camera,
        // so the torch sits at the eye and points along the view. Keeping the world pose would
        // leave it at the origin.
        torch.Transform.SetParent(camera.Transform, keepWorldPose: false);
        var shot = Shoot("corridor-torch", world);
        var centre = shot.Mean(300, 160, 40, 40);
        var corner = shot.Mean(0, 0, 40, 40);
        Assert.True(centre.Length() > 0.25f, $"the beam's spot is dark: {centre}");
        Assert.True(centre.Length() > corner.Length() * 4, $"centre {centre}, corner {corner}");
    }

    [Fact]
    public void Shadows_darken_the_floor_under_a_box_only_when_switched_on()
    {
        // Each call builds a fresh world, so the two pictures differ only in the shadow distance.
        World Scene(bool shadows)
        {
            var world = new World();
            AddSettings(world, new Color(0.2f, 0.2f, 0.2f));
            AddCamera(world, new Vector3(0, 6, -6), new Vector3(0, 0, 0));
            AddShape(world, "Floor", PrimitiveShape.Plane, Vector3.Zero, new Vector3(20, 1, 20), new Exclusion.Rendering.Material(Color.White), true);
            AddShape(world, "Box", PrimitiveShape.Box, new Vector3(0, 2, 0), new Vector3(1.5f), Red);
            AddLight(world, LightType.Directional, Vector3.Zero, new Vector3(90, 0, 0), Color.White, 1f); // straight down
            var q = QualitySettings.For(world);
            // Shadows need a level that draws them as well as a distance, so the level is fixed
            // here and not left to the default.
            q.Level = 3;
            q.ShadowDistance = shadows ? 45 : 0;
            return world;
        }
        var lit = Shoot("shadows-off", Scene(false));
        var shadowed = Shoot("shadows-on", Scene(true));
        // The box hangs over the origin; the floor right under it, seen past its front edge, is at the screen centre's lower half.
        var cam = new World();
        // This world is never drawn. Its camera repeats the scene's pose so that floor points can
        // be turned into pixels.
        var c = AddCamera(cam, new Vector3(0, 6, -6), Vector3.Zero);
        // With the sun straight above, the shadow reaches 0.75 from the origin, so z = 0.5 is
        // inside it and x = 3.5 well outside. The line of sight passes the box's lower edge at z
        // of about -0.85, just in front of its face at -0.75; moving the camera or the box could
        // put the box itself under the patch.
        var under = c.WorldToScreenPoint(new Vector3(0, 0, 0.5f), 640, 360);
        var open = c.WorldToScreenPoint(new Vector3(3.5f, 0, 0.5f), 640, 360);
        float Brightness(ScreenImage s, Vector3 p) => s.Mean((int)p.X - 4, (int)p.Y - 4, 8, 8).Length();
        Assert.True(Brightness(shadowed, under) < Brightness(lit, under) * 0.6f, $"under the box: {Brightness(shadowed, under)} with shadows, {Brightness(lit, under)} without");
        // Compared to one decimal place: switching shadows on must leave the open floor as bright
        // as before.
        Assert.Equal(Brightness(lit, open), Brightness(shadowed, open), 1);
    }

    [Fact]
    public void The_fader_half_way_halves_the_picture_and_the_render_resolution_only_changes_sharpness()
    {
        var plain = Shoot("lit-boxes-low-res", LowRes(LitBoxes()));
        var world = LowRes(LitBoxes());
        world.Create("Fader").AddComponent<OverlayProbe>().Draw = (o, screen) =>
        {
            // Low depths draw last, so the fader covers anything else in the overlay.
            o.Depth = -1000;
            o.DrawTexture(new Rect(0, 0, screen.Width, screen.Height), "fader", new Color(1, 1, 1, 0.5f));
        };
        var faded = Shoot("fader-half", world);
        Assert.Equal((640, 360), (plain.Width, plain.Height));
        // Scaled up from 320×180, the red box is still on the right.
        Assert.True(plain.CountWhere(IsRed, 320, 0, 320, 360) > 2000);
        // Black at half opacity should leave about 0.5 of the brightness; the range allows 0.1
        // either way.
        var ratio = faded.Mean().Length() / plain.Mean().Length();
        Assert.InRange(ratio, 0.4f, 0.6f);

        static World LowRes(World w)
        {
            // Only the render resolution drops; the window and the saved picture stay at 640 by
            // 360.
            w.Screen.SetResolution(320, 180, true);
            return w;
        }
    }

    [Fact]
    public void Sounds_play_through_the_device_or_the_game_runs_silently_with_one_line()
    {
        var world = LitBoxes();
        // 4410 samples at 44,100 a second last 0.1 seconds, shorter than the 0.2 seconds of game
        // time, so the source has to loop to be still playing at the end.
        var clip = Exclusion.Audio.AudioClip.FromSamples("tone", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.06f) * 0.2f).ToArray(), 1, 44100);
        Exclusion.Audio.AudioSource? source = null;
        var shot = Shoot("with-audio", world, at: 0.2, audio: true, install: loop =>
        {
            Exclusion.Audio.AudioModule.Install(world, loop);
            source = world.Create("Speaker").AddComponent<Exclusion.Audio.AudioSource>();
            source.clip = clip;
            source.loop = true;
            source.spatialBlend = 1;
            source.Transform.Position = new Vector3(3, 1, 0);
            source.Play();
        });
        Assert.True(shot.DistinctColours() > 50);
        Assert.True(source!.IsClipPlaying);
        var silentLines = world.Log.Lines.Count(l => l.Contains("without sound"));
        // A machine with no sound device may log this line once, but not once per frame or per
        // sound. The source must report that it is playing in either case.
        Assert.InRange(silentLines, 0, 1);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("Error"));
    }
}
