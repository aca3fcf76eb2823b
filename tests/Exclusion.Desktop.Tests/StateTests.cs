/*
 * Checks rules of quality settings, render lists, saved window settings, display detection,
 * overlay order and generated images, without opening a window. The test classes are independent
 * of each other. Where state is shared it hangs on a World: QualitySettings.For and
 * RenderScene.For are asked for the object of that world, and the tests then change the world or
 * its components and look at that object again. The settings tests go through real files in a
 * temporary directory, and one display test tries a real connection.
 */
using Exclusion.Desktop.Overlay;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Rendering;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// The setters tested here correct what they are given instead of throwing, so each test writes a
/// value and reads back what was kept.
/// </summary>
public class QualitySettingsTests
{
    [Fact]
    public void Six_named_levels_that_draw_more_as_they_rise()
    {
        Assert.Equal(new[] { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" }, QualitySettings.Names);
        // Compares each level with the one below it. Draw distance must rise at every step, while
        // the other three may stay equal but never fall, so a new level has to fit between its
        // neighbours.
        for (int i = 1; i < QualitySettings.Levels.Length; i++)
        {
            var lower = QualitySettings.Levels[i - 1];
            var higher = QualitySettings.Levels[i];
            Assert.True(higher.DrawDistance > lower.DrawDistance);
            Assert.True(higher.PixelLights >= lower.PixelLights);
            Assert.True(higher.ShadowResolution >= lower.ShadowResolution);
            Assert.True(higher.DetailDensity >= lower.DetailDensity);
        }
    }

    [Theory]
    // Levels that light fewer lamps per pixel top up to four with vertex lights; the levels that
    // already light at least that many per pixel draw exactly as many lights as before.
    [InlineData(0, 4, 1)]
    [InlineData(1, 4, 2)]
    [InlineData(2, 4, 2)]
    [InlineData(3, 6, 6)]
    [InlineData(4, 8, 8)]
    [InlineData(5, 8, 8)]
    public void A_level_lights_its_pixel_lights_per_pixel_and_the_rest_per_vertex(int level, int viewLights, int perPixel)
    {
        var l = QualitySettings.Levels[level];
        Assert.Equal(viewLights, Exclusion.Desktop.Graphics.LitShader.ViewLights(l));
        // Split takes the light count and the per-pixel limit and returns (per pixel, per vertex).
        // At level 1, four lights with two per pixel give (2, 2); at level 3, six lights with six
        // per pixel give (6, 0).
        Assert.Equal((perPixel, viewLights - perPixel), Exclusion.Desktop.Graphics.LitShader.Split(viewLights, l.PixelLights));
        // A draw reached by fewer lights than the pixel count lights them all per pixel.
        Assert.Equal((1, 0), Exclusion.Desktop.Graphics.LitShader.Split(1, l.PixelLights));
        Assert.Equal((0, 0), Exclusion.Desktop.Graphics.LitShader.Split(0, l.PixelLights));
    }

    /// <summary>
    /// Levels are indexes into six entries, so -3 becomes 0 and 9 becomes 5, the last one.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 5)]
    public void The_level_is_clamped(int set, int expected)
    {
        var q = new QualitySettings { Level = set };
        Assert.Equal(expected, q.Level);
    }

    /// <summary>
    /// Values are rounded down to 0, 2, 4 or 8: 3 gives 2, and 16 gives 8. A single sample counts
    /// as off, so 1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(16, 8)]
    public void Anti_aliasing_takes_the_sample_counts_a_driver_has(int set, int expected) =>
        Assert.Equal(expected, new QualitySettings { AntiAliasing = set }.AntiAliasing);

    [Fact]
    public void Shadows_need_both_a_distance_and_a_level_that_draws_them()
    {
        var q = new QualitySettings { Level = 2, ShadowDistance = 45 };
        Assert.True(q.ShadowsOn);
        q.ShadowDistance = 0;
        Assert.False(q.ShadowsOn);
        // NaN is false in every ordered comparison and can slip through a plain range check, so it
        // has its own case; it must be stored as 0.
        q.ShadowDistance = float.NaN;
        Assert.Equal(0, q.ShadowDistance);
        q.ShadowDistance = 50;
        // The distance is still 50 here, so it is the level alone that turns the shadows off.
        q.Level = 0;
        Assert.False(q.ShadowsOn);
    }

    [Fact]
    public void A_frame_rate_target_of_zero_or_less_means_uncapped_and_changes_are_counted()
    {
        var q = new QualitySettings();
        var before = q.Changes;
        q.TargetFrameRate = 50;
        Assert.Equal(50, q.TargetFrameRate);
        q.TargetFrameRate = 0;
        Assert.Equal(-1, q.TargetFrameRate);
        // Both writes count, the one to 50 and the one to 0, which is stored as -1.
        Assert.Equal(before + 2, q.Changes);
    }

    [Fact]
    public void A_world_keeps_one_settings_object_across_scenes()
    {
        var world = new World();
        QualitySettings.For(world).Level = 4;
        // The settings belong to the world and not to its scene, so clearing the scene must not
        // bring back the default level.
        world.ClearScene();
        Assert.Equal(4, QualitySettings.For(world).Level);
    }
}

/// <summary>
/// A renderer is listed only while its object is active and in the world and the component itself
/// is enabled. These tests switch each condition and expect the lists to follow at once, with no
/// update call between.
/// </summary>
public class RenderSceneTests
{
    [Fact]
    public void Renderers_and_lights_are_listed_while_active_and_enabled()
    {
        var world = new World();
        var box = world.Create("Box");
        var renderer = box.AddComponent<MeshRenderer>();
        var lamp = world.Create("Lamp");
        var light = lamp.AddComponent<Light>();
        // Asked for only after the components exist; they must be listed all the same.
        var scene = RenderScene.For(world);
        Assert.Contains(renderer, scene.Dynamic);
        Assert.Contains(light, scene.Lights);

        box.SetActive(false);
        light.Enabled = false;
        Assert.Empty(scene.Dynamic);
        Assert.Empty(scene.Lights);

        box.SetActive(true);
        Assert.Single(scene.Dynamic);
        world.DestroyImmediate(box);
        Assert.Empty(scene.Dynamic);
    }

    [Fact]
    public void Static_renderers_are_listed_apart_and_every_change_to_them_is_versioned()
    {
        var world = new World();
        // Built outside the world so that isStatic is set before the renderer is listed, and so
        // that the version can be read before the wall is added.
        var wall = new SceneObject("Wall");
        var r = wall.AddComponent<MeshRenderer>();
        r.isStatic = true;
        var scene = RenderScene.For(world);
        var v0 = scene.StaticVersion;
        world.Add(wall);
        Assert.Contains(r, scene.Static);
        Assert.Empty(scene.Dynamic);
        var v1 = scene.StaticVersion;
        Assert.NotEqual(v0, v1);
        wall.SetActive(false);
        // Leaving the list must change the version as adding did. Only inequality is checked, so a
        // reader may compare versions for change but should not count on the step between them.
        Assert.NotEqual(v1, scene.StaticVersion);
        Assert.Empty(scene.Static);
    }

    [Fact]
    public void Removing_from_the_middle_keeps_the_others_listed()
    {
        var world = new World();
        var rs = Enumerable.Range(0, 5).Select(i => world.Create("R" + i).AddComponent<MeshRenderer>()).ToList();
        // Disabled out of order, from the middle and then the front, leaving R2 and R4. A removal
        // that moves other entries must keep track of their new places, or a later one would take
        // out the wrong renderer.
        rs[1].Enabled = false;
        rs[3].Enabled = false;
        rs[0].Enabled = false;
        var scene = RenderScene.For(world);
        // Both sides are sorted by name because the order of the list is not part of what is
        // promised.
        Assert.Equal(new[] { rs[2], rs[4] }.OrderBy(r => r.Name), scene.Dynamic.OrderBy(r => r.Name));
        rs[3].Enabled = true;
        Assert.Equal(3, scene.Dynamic.Count);
    }
}

public class DesktopSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("exclusion-settings-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Settings_round_trip_beside_the_prefs_file()
    {
        var path = DesktopSettings.DefaultPath(Path.Combine(_dir, "prefs.json"));
        Assert.Equal(Path.Combine(_dir, "settings.json"), path);
        var log = new Log();
        // There is no file yet, so this load gives the defaults checked on the next line.
        var s = DesktopSettings.Load(path, log);
        Assert.Equal((1280, 720), (s.WindowWidth, s.WindowHeight));
        s.WindowWidth = 1600; s.WindowHeight = 900; s.Fullscreen = true; s.WindowX = 10; s.WindowY = 20;
        s.Save(log);
        var again = DesktopSettings.Load(path, log);
        Assert.Equal((1600, 900, true, 10, 20), (again.WindowWidth, again.WindowHeight, again.Fullscreen, again.WindowX, again.WindowY));
        // Saving must leave no temporary file behind beside the settings.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_broken_file_is_moved_aside_under_a_stamped_name_that_never_overwrites_an_earlier_one()
    {
        var path = Path.Combine(_dir, "settings.json");
        var log = new Log();
        // One text is cut short and the other has an invalid value. Both pass through the same
        // path moments apart, so the stamped names must differ even when the clock has hardly
        // moved.
        foreach (var broken in new[] { "{ \"WindowWidth\": 12", "{ \"Fullscreen\": maybe }" })
        {
            File.WriteAllText(path, broken);
            var s = DesktopSettings.Load(path, log);
            Assert.Equal(1280, s.WindowWidth);
            // The broken file has been moved away and Load wrote no new one in its place.
            Assert.False(File.Exists(path));
        }
        // The stamps cannot be known beforehand, so the files are found by pattern and compared by
        // sorted content; "Fullscreen" therefore comes before "WindowWidth", though it was written
        // second.
        var asides = Directory.GetFiles(_dir, "settings.json.broken-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "{ \"Fullscreen\": maybe }", "{ \"WindowWidth\": 12" }, asides);
        Assert.Equal(2, log.Lines.Count(l => l.Contains("could not be read") && l.Contains(".broken-")));
    }

    [Fact]
    public void Impossible_sizes_are_brought_into_range()
    {
        var path = Path.Combine(_dir, "settings.json");
        // Sizes are clamped, -5 up to MinWidth and 999999 down to MaxSize, but an impossible
        // position is dropped: WindowX becomes null.
        File.WriteAllText(path, "{ \"WindowWidth\": -5, \"WindowHeight\": 999999, \"WindowX\": 2147483647 }");
        var s = DesktopSettings.Load(path, new Log());
        Assert.Equal(DesktopSettings.MinWidth, s.WindowWidth);
        Assert.Equal(DesktopSettings.MaxSize, s.WindowHeight);
        Assert.Null(s.WindowX);
    }
}

public class DisplayCheckTests
{
    /// <summary>
    /// The third value is what the connection attempt reports, null meaning that the server
    /// answers; the fourth is the expected message, null meaning that a window may be tried. Empty
    /// and blank variables count as unset, and when both displays are set the X one decides.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", "  ", null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":0", null, null, null)]
    [InlineData(":0", "wayland-0", null, null)] // XWayland
    [InlineData(null, "wayland-0", null, "only a Wayland display is set (WAYLAND_DISPLAY=wayland-0)")]
    [InlineData(":9", null, "the X server is gone", "cannot open its window: the X server is gone")]
    public void A_window_is_only_attempted_with_an_X_server_that_answers(string? display, string? wayland, string? connectProblem, string? message)
    {
        // The variable lookup and the connection attempt are passed in as functions, so the result
        // does not depend on the machine's own display.
        var ok = DisplayCheck.HasDisplay(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null,
            _ => connectProblem, out var said);
        Assert.Equal(message == null, ok);
        if (message != null) Assert.Contains(message, said);
    }

    [Fact]
    public void A_display_whose_server_is_not_there_is_found_out_before_the_window()
    {
        // Needs a number with neither socket nor lock file, or a running server might answer.
        // First throws if 150 to 199 are all in use.
        var free = Enumerable.Range(150, 50).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        Assert.Contains("does not answer", DisplayCheck.TryX11($":{free}"));
    }
}

public class OverlayOrderTests
{
    [Fact]
    public void Higher_depths_draw_first_and_equal_depths_keep_their_order()
    {
        OverlayCommand At(int depth) => new(OverlayCommandKind.FillRect, new Rect(0, 0, 1, 1), Color.White, null, 0, TextAlign.Left, depth);
        var commands = new[] { At(0), At(-1000), At(5), At(0), At(5) };
        // Starts too short for the five commands on purpose: SortedOrder takes the array by
        // reference and has to replace it with a larger one. It returns how many entries count, so
        // only the first n are read.
        var order = new long[1];
        var n = OverlayRenderer.SortedOrder(commands, ref order);
        // The low 32 bits of each sort key hold the command's index. Depth 5 gives 2 and 4, depth
        // 0 gives 0 and 3, and depth -1000 gives 1; ties stay in the order they were issued.
        var indices = order.Take(n).Select(k => (int)(k & 0xFFFFFFFF)).ToArray();
        // The fader (depth -1000) lands on top, i.e. last.
        Assert.Equal(new[] { 2, 4, 0, 3, 1 }, indices);
    }
}

public class AssetTests
{
    [Fact]
    public void Every_surface_texture_has_detail_and_unknown_names_have_none()
    {
        foreach (var name in ProceduralTextures.Names)
        {
            var px = ProceduralTextures.Generate(name, 64)!;
            // Four bytes make a pixel, so size 64 gives 4096 of them. Alpha is left out, so
            // transparency alone cannot pass for detail.
            var distinct = Enumerable.Range(0, px.Length / 4).Select(i => (px[i * 4], px[i * 4 + 1], px[i * 4 + 2])).Distinct().Count();
            Assert.True(distinct > 20, $"'{name}' looks flat ({distinct} colours)");
        }
        Assert.Null(ProceduralTextures.Generate("marble"));
    }

    /// <summary>
    /// Letters, digits, underscore and hyphen pass; a name with path separators or an empty one is
    /// refused before it can become part of a file path.
    /// </summary>
    [Theory]
    [InlineData("mask", true)]
    [InlineData("item_Medkit-2", true)]
    [InlineData("../../etc/passwd", false)]
    [InlineData("/abs", false)]
    [InlineData("", false)]
    public void Only_plain_sprite_names_reach_the_disk(string name, bool plain) =>
        Assert.Equal(plain, SpriteLibrary.IsPlainName(name));

    [Fact]
    public void Sprites_have_shape_and_item_icons_differ_by_name()
    {
        foreach (var name in SpriteLibrary.DrawnNames.Except(new[] { "white", "black", "fader" }))
        {
            var px = SpritePainter.Paint(name, 32);
            // Shape is judged by the alpha byte alone: a sprite with one alpha throughout would be
            // a plain square, whatever its colours.
            var alphas = Enumerable.Range(0, 32 * 32).Select(i => px[i * 4 + 3]).Distinct().Count();
            Assert.True(alphas > 1, $"'{name}' has no shape");
        }
        // NotEqual compares the contents, so two separate arrays holding the same picture would
        // fail here.
        Assert.NotEqual(SpritePainter.Paint("Medkit", 16), SpritePainter.Paint("Vodka", 16));
    }
}
