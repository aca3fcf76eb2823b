/*
 * Runs full-screen effects over known pictures and measures the pixels that come back. The picture
 * tests build a camera with CameraWith, pass it with a source texture to the window's Apply, and
 * hold the returned Picture against thresholds on single pixels, area means or whole-picture
 * differences, with channels running from 0 to 1. The binding tests skip the drawing and look at
 * which passes become active after Bind. The EffectsWindow is shared state: its passes keep the
 * last binding and its log gathers lines, so a test that reads bindings calls Bind first. Pictures
 * made here with Pattern are unloaded by the test that made them, while LitScene is left alone.
 */
using System.Numerics;
using Exclusion.Desktop.Effects;
using Exclusion.Engine;
using Raylib_cs;
using static Exclusion.Effects.Tests.EffectsWindow;
using RColor = Raylib_cs.Color;

namespace Exclusion.Effects.Tests;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters because they
/// draw through one window and rebind the same passes.
/// </summary>
[Collection("Effects window")]
public class ScreenEffectTests
{
    /// <summary>
    /// Handed in by xunit, not created here, so a change made to its passes can still be there when
    /// the next test begins.
    /// </summary>
    private readonly EffectsWindow _w;
    public ScreenEffectTests(EffectsWindow window) => _w = window;

    /// <summary>Every kind of effect by name, as the screenshots are named.</summary>
    public static TheoryData<string> Effects => new()
    {
        "blur", "bloom", "mobile-bloom", "blur-hole", "vcr", "tape-rewind",
        "tv-chromatic", "tv-red-tint", "tv-colour-fringe", "noise-and-scratches", "frost-half", "frost-full",
    };

    /// <summary>
    /// Builds a fresh effect on each call, so two calls share no settings. The television looks and
    /// the two frost amounts reuse one type each, which is how twelve names come from nine types. A
    /// name added to Effects without an arm here throws, so its theory case fails instead of being
    /// skipped.
    /// </summary>
    internal static ScreenEffect Make(string name) => name switch
    {
        "blur" => new BlurEffect(),
        "bloom" => new BloomEffect(),
        "mobile-bloom" => new MobileBloomEffect(),
        "blur-hole" => new BlurHoleEffect(),
        "vcr" => new VcrEffect(),
        "tape-rewind" => new TapeRewindEffect(),
        "tv-chromatic" => new TelevisionEffect { look = TelevisionLook.Chromatic },
        "tv-red-tint" => new TelevisionEffect { look = TelevisionLook.RedTint },
        "tv-colour-fringe" => new TelevisionEffect { look = TelevisionLook.ColorFringe },
        "noise-and-scratches" => new NoiseAndScratchesEffect(),
        "frost-half" => new FrostEffect { FrostAmount = 0.5f },
        "frost-full" => new FrostEffect { FrostAmount = 1f },
        _ => throw new ArgumentException(name),
    };

    [Fact]
    public void Every_pass_has_its_own_linked_shaders_and_they_run_in_ascending_order()
    {
        // Eight effect types plus three television looks make 11; the two frost names differ only
        // in amount and add no pass. Adding an effect with its own pass means raising this number.
        Assert.Equal(11, _w.Passes.Passes.Count);
        // The log lines go into the message because Ready alone does not tell which shader error
        // caused the failure.
        foreach (var p in _w.Passes.Passes) Assert.True(p.Ready, $"{p.Name} did not compile or link: {string.Join(" | ", _w.Log.Lines)}");
        var orders = _w.Passes.Passes.Select(p => p.Order).ToArray();
        // Comparing with a sorted copy lets equal neighbours through, so the rule is that no pass
        // has a lower Order than the one before it.
        Assert.Equal(orders.OrderBy(o => o), orders);
        Assert.DoesNotContain(_w.Log.Lines, l => l.Contains("Screen effect"));
    }

    [Fact]
    public void A_shader_that_fails_to_link_is_caught_and_named_in_one_line()
    {
        // A log of its own keeps this deliberate failure out of the window's log, which the test
        // above searches for shader messages.
        var log = new Log();
        // Mixed GLSL versions: compiles, fails to link against the 330 vertex shader, and raylib would fall back silently.
        using var broken = new EffectShader(log, "Broken", "#version 100\nprecision mediump float;\nvarying vec2 fragTexCoord;\nvoid main() { gl_FragColor = vec4(1.0); }\n");
        Assert.False(broken.Ready);
        // The default shader has a non-zero id, so after a fallback the id alone would look valid.
        // That is why Ready has to be false here.
        Assert.NotEqual(0u, Rlgl.GetShaderIdDefault());
        var line = Assert.Single(log.Lines);
        Assert.Contains("'Broken'", line);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_visibly_changes_the_lit_scene_and_leaves_a_picture(string name)
    {
        var plain = Picture.Read(_w.LitScene.Texture);
        var shot = _w.Apply(_w.LitScene, CameraWith(Make(name)), time: 2.3f);
        // Saved before the assertions, so the picture is there to look at when one of them fails.
        shot.Save(name);
        // An all-black result would differ a lot from the lit scene and pass the difference check
        // below, so the number of colours is checked as well.
        Assert.True(shot.DistinctColours() > 100, $"{name} left a blank picture");
        var diff = shot.Difference(plain);
        // The blur hole leaves the centre, where this scene's detail is, untouched by design.
        var least = name == "blur-hole" ? 0.003f : 0.01f;
        Assert.True(diff > least, $"{name} changed the picture by only {diff:0.0000}");
    }

    [Fact]
    public void Disabled_effects_and_effects_of_inactive_cameras_draw_nothing_and_each_television_look_binds_its_own_pass()
    {
        var blur = new BlurEffect();
        var chromatic = new TelevisionEffect { look = TelevisionLook.Chromatic };
        var red = new TelevisionEffect { look = TelevisionLook.RedTint };
        var camera = CameraWith(blur, chromatic, red);
        // Bind has to be repeated after each change below, since the counts are read from the
        // latest binding.
        _w.Passes.Bind(camera, 0);
        Assert.Equal(3, _w.Passes.ActiveCount);
        blur.Enabled = false;
        _w.Passes.Bind(camera, 0);
        Assert.Equal(2, _w.Passes.ActiveCount);
        // Two television effects sit on one camera, so this shows that the red one has a pass of
        // its own and is not displaced by the chromatic one.
        Assert.Contains(_w.Passes.Passes, p => p.Active && p.Effect == red);
        camera.SetActive(false);
        _w.Passes.Bind(camera, 0);
        Assert.Equal(0, _w.Passes.ActiveCount);
        // The cast picks the overload that takes a camera object. Having no camera is a valid
        // input and leaves no pass active.
        _w.Passes.Bind((SceneObject?)null, 0);
        Assert.Equal(0, _w.Passes.ActiveCount);
    }

    [Fact]
    public void Binding_a_world_takes_the_effects_of_its_enabled_cameras()
    {
        var world = new World();
        var player = world.Create("PlayerCamera");
        player.AddComponent<Camera>();
        player.AddComponent<VcrEffect>();
        var other = world.Create("CameraSerega");
        var otherCamera = other.AddComponent<Camera>();
        other.AddComponent<FrostEffect>().FrostAmount = 0.4f;
        // Effects from both cameras are bound together, one VCR and one frost, hence 2.
        _w.Passes.Bind(world);
        Assert.Equal(2, _w.Passes.ActiveCount);
        // Only the Camera component is switched off. The frost effect itself stays enabled, yet
        // must drop out with its camera.
        otherCamera.Enabled = false;
        _w.Passes.Bind(world);
        Assert.Single(_w.Passes.Passes, p => p.Active && p.Effect is VcrEffect);
        Assert.Equal(1, _w.Passes.ActiveCount);
    }

    /// <summary>
    /// The first white column is Width / 2, which the edge measurements rely on. As with the other
    /// pattern helpers, the caller unloads the texture.
    /// </summary>
    private static RenderTexture2D HalfBlackHalfWhite() => Pattern(RColor.Black, () => Raylib.DrawRectangle(Width / 2, 0, Width / 2, Height, RColor.White));
    /// <summary>
    /// 128 of 255 reads back as about 0.502, the reason untouched grey is expected between 0.49 and
    /// 0.52.
    /// </summary>
    private static RenderTexture2D Grey() => Pattern(new RColor(128, 128, 128, 255), () => { });
    /// <summary>
    /// Draws squares of 8 pixels. Every second row of squares starts 8 pixels further right: y = 0
    /// starts at x = 0, y = 8 at x = 8, y = 16 at x = 0 again.
    /// </summary>
    private static RenderTexture2D Checker() => Pattern(RColor.Black, () =>
    {
        for (int y = 0; y < Height; y += 8)
            for (int x = (y / 8 % 2) * 8; x < Width; x += 16) Raylib.DrawRectangle(x, y, 8, 8, RColor.White);
    });

    /// <summary>
    /// Reads the red channel, and one column past the area, so x0 + w must still lie inside the
    /// picture. On the sharp checker a 40 pixel wide area crosses 5 square borders per row, each a
    /// jump of 1, which gives 5 / 40 = 0.125.
    /// </summary>
    private static float Contrast(Picture p, int x0, int y0, int w, int h)
    {
        // Mean difference between horizontal neighbours: high for sharp detail, low once blurred.
        float sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) sum += MathF.Abs(p.Pixel(x + 1, y).X - p.Pixel(x, y).X);
        return sum / (w * h);
    }

    [Fact]
    public void Blur_softens_an_edge_and_blur_hole_keeps_the_centre_sharp()
    {
        var edge = HalfBlackHalfWhite();
        var blurred = _w.Apply(edge, CameraWith(new BlurEffect()));
        int mid = Width / 2;
        // The two samples lie equally far from the edge, which runs between mid - 1 and mid.
        // Without blur the step would be 1.
        var step = blurred.Pixel(mid + 3, 180).X - blurred.Pixel(mid - 4, 180).X;
        Assert.True(step < 0.8f, $"the edge is still sharp: {step}");
        // Sixty pixels out, white and black must be nearly pure again, so a blur that greys the
        // whole picture does not pass.
        Assert.True(blurred.Pixel(mid + 60, 180).X > 0.95f && blurred.Pixel(mid - 60, 180).X < 0.05f, "the blur reaches too far");
        var stronger = _w.Apply(edge, CameraWith(new BlurEffect { radius = 8 }));
        // Measured further out, where a wider blur has flattened more of the step than the default
        // radius has.
        Assert.True(stronger.Pixel(mid + 8, 180).X - stronger.Pixel(mid - 9, 180).X < blurred.Pixel(mid + 8, 180).X - blurred.Pixel(mid - 9, 180).X);

        var checker = Checker();
        var plain = Picture.Read(checker.Texture);
        var hole = _w.Apply(checker, CameraWith(new BlurHoleEffect()));
        var centre = Contrast(hole, 300, 160, 40, 40);
        var corner = Contrast(hole, 10, 10, 40, 40);
        // Compared with the untreated checker instead of a fixed number; with a plain contrast of
        // 0.125 the centre must keep more than 0.1125.
        Assert.True(centre > Contrast(plain, 300, 160, 40, 40) * 0.9f, $"the centre was blurred: {centre}");
        Assert.True(corner < centre * 0.4f, $"the corner is not blurred: {corner} against {centre}");
        // Render textures hold graphics memory that the garbage collector does not free, so they
        // are released by hand.
        Raylib.UnloadRenderTexture(edge);
        Raylib.UnloadRenderTexture(checker);
    }

    [Theory]
    [InlineData("bloom")]
    [InlineData("mobile-bloom")]
    public void Bloom_makes_a_bright_spot_glow_into_the_dark_around_it(string name)
    {
        // Both pictures share a background of 20 / 255, about 0.08, and differ only in the patch:
        // full white here, 90 / 255 or about 0.35 in the dim one.
        var spot = Pattern(new RColor(20, 20, 20, 255), () => Raylib.DrawRectangle(300, 160, 40, 40, RColor.White));
        var dim = Pattern(new RColor(20, 20, 20, 255), () => Raylib.DrawRectangle(300, 160, 40, 40, new RColor(90, 90, 90, 255)));
        var glow = _w.Apply(spot, CameraWith(Make(name)));
        // The patch ends at x = 339 and the sample starts at 345, so brightness found here has
        // spread out of the patch.
        var beside = glow.Mean(345, 170, 6, 20).X;
        Assert.True(beside > 0.2f, $"no glow next to the spot: {beside}");
        Assert.True(glow.Mean(20, 20, 20, 20).X < 0.1f, "the far corner lit up");
        var dimGlow = _w.Apply(dim, CameraWith(Make(name)));
        // The limit of 0.12 is just above the 0.08 background, leaving room for rounding but not
        // for a glow.
        Assert.True(dimGlow.Mean(345, 170, 6, 20).X < 0.12f, "a patch below the threshold glowed");
        Raylib.UnloadRenderTexture(spot);
        Raylib.UnloadRenderTexture(dim);
    }

    [Fact]
    public void Frost_whitens_the_edges_before_the_centre_and_more_with_a_higher_amount()
    {
        var grey = Grey();
        // Averages strips of 12 pixels along the top, bottom and left sides.
        float Edges(Picture p) => (p.Mean(0, 0, Width, 12).X + p.Mean(0, Height - 12, Width, 12).X + p.Mean(0, 0, 12, Height).X) / 3;
        float Centre(Picture p) => p.Mean(300, 160, 40, 40).X;
        var none = _w.Apply(grey, CameraWith(new FrostEffect { FrostAmount = 0 }));
        var light = _w.Apply(grey, CameraWith(new FrostEffect { FrostAmount = 0.3f }));
        var heavy = _w.Apply(grey, CameraWith(new FrostEffect { FrostAmount = 0.8f }));
        // An amount of 0 must leave the grey as it was, which also gives the base the other
        // amounts are judged from.
        Assert.InRange(Edges(none), 0.49f, 0.52f);
        Assert.True(Edges(light) > 0.6f, $"light frost edges {Edges(light)}");
        Assert.InRange(Centre(light), 0.49f, 0.52f);
        Assert.True(Edges(heavy) > Edges(light), $"{Edges(heavy)} <= {Edges(light)}");
        // Samples an area between border and centre, because brighter edges alone would not show
        // that the frost spreads inwards.
        Assert.True(heavy.Mean(100, 60, 60, 40).X > light.Mean(100, 60, 60, 40).X + 0.05f, "heavier frost did not grow inwards");
        Raylib.UnloadRenderTexture(grey);
    }

    [Theory]
    [InlineData("vcr")]
    [InlineData("tape-rewind")]
    [InlineData("noise-and-scratches")]
    public void Tape_and_film_noise_move_between_two_moments(string name)
    {
        // Scene and settings are the same in both runs, so the time passed in is what can make the
        // pictures differ.
        var a = _w.Apply(_w.LitScene, CameraWith(Make(name)), time: 1.0f);
        var b = _w.Apply(_w.LitScene, CameraWith(Make(name)), time: 1.37f);
        Assert.True(a.Difference(b) > 0.01f, $"{name} looks the same at two times: {a.Difference(b):0.0000}");
    }

    [Fact]
    public void Scratches_run_down_the_picture_and_rewinding_tears_it_sideways()
    {
        var grey = Grey();
        // Grain is set to 0 so that the scratches can be measured without it on flat grey.
        var film = _w.Apply(grey, CameraWith(new NoiseAndScratchesEffect { grain = 0 }), time: 4.2f);
        float Spread(Func<int, float> mean, int count)
        {
            var values = Enumerable.Range(0, count).Select(mean).ToArray();
            return values.Max() - values.Min();
        }
        // A scratch running the full height shifts the mean of its whole column, while a row mean
        // spreads it over the full width. Columns must therefore vary far more than rows.
        var columns = Spread(x => film.Mean(x, 0, 1, Height).X, Width);
        var rows = Spread(y => film.Mean(0, y, Width, 1).X, Height);
        Assert.True(columns > 0.25f && columns > rows * 3, $"no vertical scratches: columns {columns}, rows {rows}");

        var stripes = Pattern(RColor.Black, () => { for (int x = 0; x < Width; x += 40) Raylib.DrawRectangle(x, 0, 20, Height, RColor.White); });
        var torn = _w.Apply(stripes, CameraWith(new TapeRewindEffect()), time: 3.1f);
        // Unchanged, every row is the same; torn, rows far apart show their stripes at different places.
        int differing = 0;
        for (int y = 20; y < Height - 20; y += 20)
            for (int x = 0; x < Width; x += 4)
                if (MathF.Abs(torn.Pixel(x, y).Y - torn.Pixel(x, y + 10).Y) > 0.5f) differing++;
        Assert.True(differing > 150, $"the picture is not torn: {differing}");
        Raylib.UnloadRenderTexture(grey);
        Raylib.UnloadRenderTexture(stripes);
    }

    [Fact]
    public void Television_looks_tint_red_and_split_colours_at_outlines()
    {
        var scene = Picture.Read(_w.LitScene.Texture);
        var red = _w.Apply(_w.LitScene, CameraWith(new TelevisionEffect { look = TelevisionLook.RedTint }));
        Vector3 m0 = scene.Mean(0, 0, Width, Height), m1 = red.Mean(0, 0, Width, Height);
        // The ratio of red to green is compared, so simply brightening or darkening the picture
        // does not count as a tint.
        Assert.True(m1.X / m1.Y > m0.X / m0.Y * 2, $"not red: {m0} -> {m1}");

        // A white bar on black near the left edge: both looks leave coloured (not grey) pixels beside it.
        var bar = Pattern(RColor.Black, () => Raylib.DrawRectangle(60, 0, 30, Height, RColor.White));
        foreach (var look in new[] { TelevisionLook.Chromatic, TelevisionLook.ColorFringe })
        {
            var p = _w.Apply(bar, CameraWith(new TelevisionEffect { look = look }));
            int coloured = 0;
            for (int y = 100; y < 260; y++)
                for (int x = 40; x < 110; x++)
                {
                    var c = p.Pixel(x, y);
                    // Largest minus smallest channel is 0 for any grey and, for example, 0.8 for
                    // (1, 0.2, 0.2). The area has 160 rows, so 300 hits means about two coloured
                    // pixels per row.
                    if (MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z)) > 0.3f) coloured++;
                }
            Assert.True(coloured > 300, $"{look}: only {coloured} coloured pixels at the bar's outline");
        }
        Raylib.UnloadRenderTexture(bar);
    }
}
