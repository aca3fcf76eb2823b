/*
 * Tests the choice of the last covering camera twice, first as a bare calculation and then by its
 * effect on drawing. The theory builds small camera lists and compares the index that
 * SceneRenderer.LastCoveringCamera returns, without opening a window. The fact renders a world
 * through a hidden DesktopHost and counts draw calls with the cutscene camera on and then off.
 */
using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Rendering;
using static Exclusion.Desktop.Tests.TestScenes;
using EngineCamera = Exclusion.Engine.Camera;
using Material = Exclusion.Rendering.Material;

namespace Exclusion.Desktop.Tests;

/// <summary>A camera whose picture a later full-screen camera paints over is not drawn at all.</summary>
[Collection("Window")]
public class CoveredCameraTests
{
    /// <summary>
    /// Leaving out the rect gives the whole image, so by default a camera is enabled, clears and
    /// covers everything before it.
    /// </summary>
    private static EngineCamera Camera(World world, string name, float depth, Rect? rect = null, bool clears = true, bool enabled = true)
    {
        var c = world.Create(name).AddComponent<EngineCamera>();
        c.depth = depth;
        c.rect = rect ?? new Rect(0, 0, 1, 1);
        c.clearBackground = clears;
        c.Enabled = enabled;
        return c;
    }

    /// <summary>
    /// The number is an index into the camera list, where the player is 0 and the cutscene 1. A
    /// cutscene that is small, does not clear or is off leaves the player as the last covering
    /// camera, hence 0; -1 means that no camera covers the image.
    /// </summary>
    public static TheoryData<string, int> Orders => new()
    {
        { "cutscene over the player", 1 },
        { "cutscene in a corner", 0 },
        { "cutscene that does not clear", 0 },
        { "cutscene switched off", 0 },
        { "weapon camera after the cutscene", 1 },
        { "nothing clears", -1 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_last_enabled_camera_clearing_the_whole_image_covers_the_ones_before(string order, int expected)
    {
        var world = new World();
        // Cameras are added in rising depth, so list order matches drawing order.
        var cameras = new List<EngineCamera> { Camera(world, "Player", 0, clears: order != "nothing clears") };
        cameras.Add(order switch
        {
            "cutscene in a corner" => Camera(world, "Cutscene", 5, new Rect(0.7f, 0.7f, 0.3f, 0.3f)),
            "cutscene that does not clear" => Camera(world, "Cutscene", 5, clears: false),
            "cutscene switched off" => Camera(world, "Cutscene", 5, enabled: false),
            "nothing clears" => Camera(world, "Weapon", 1, clears: false),
            _ => Camera(world, "Cutscene", 5),
        });
        // Drawn later at depth 6 but without clearing, so it lies over the cutscene's picture and
        // the answer stays 1.
        if (order == "weapon camera after the cutscene") cameras.Add(Camera(world, "Weapon", 6, clears: false));
        Assert.Equal(expected, SceneRenderer.LastCoveringCamera(cameras));
    }

    [Fact]
    public void A_full_screen_cutscene_camera_looking_at_nothing_leaves_the_covered_player_view_undrawn()
    {
        var world = new World();
        AddSettings(world, new Color(0.3f, 0.3f, 0.3f));
        AddCamera(world, new Vector3(0, 2, -7), Vector3.Zero);
        for (int i = 0; i < 3; i++)
            AddShape(world, "Box " + i, PrimitiveShape.Box, new Vector3(i * 2 - 2, 0.5f, 0), Vector3.One, new Material(new Color(0.2f * i, 0.5f, 0.5f)));
        var cutscene = Camera(world, "Cutscene", 5);
        cutscene.Transform.Position = new Vector3(0, 50, 0);
        // Looks straight up from a height of 50, away from the boxes near the ground, so this
        // camera adds no draw calls and any that are counted come from the player's view.
        cutscene.Transform.LookAt(new Vector3(0, 100, 0));
        var loop = new GameLoop(world);
        using var host = new DesktopHost(world, new HostOptions { Size = (320, 180), Hidden = true, Audio = false });
        Assert.True(host.Open(out var code), $"the window did not open ({code})");
        // Steps the world and draws one frame, so each count reflects the cameras' state at the
        // time of the call.
        int DrawsNow()
        {
            loop.Frame(1 / 60.0);
            host.DrawFrame(null, out _);
            return host.Renderer.LastDrawCalls;
        }
        Assert.Equal(0, DrawsNow());
        cutscene.Enabled = false;
        // One draw for each box shows that the zero above came from the covering, not from an
        // empty player view.
        Assert.Equal(3, DrawsNow());
    }
}
