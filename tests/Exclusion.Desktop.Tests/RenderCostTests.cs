using System.Numerics;
using Exclusion.Desktop.Bench;
using Exclusion.Engine;
using Exclusion.Rendering;
using static Exclusion.Desktop.Tests.TestScenes;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// The short cuts that keep the frame time down must not change the picture: the cached shadow
/// map follows the camera and moving casters, and the benchmark level still draws lit and fogged.
/// </summary>
[Collection("Window")]
public class RenderCostTests
{
    private sealed class Jump : Component
    {
        public double At;
        public Action? Then;
        private bool _done;
        protected override void Update()
        {
            if (_done || Time.Time < At) return;
            _done = true;
            Then?.Invoke();
        }
    }

    /// <summary>
    /// A sun straight down. The camera starts far from two boxes, so the first frames cache a shadow
    /// map without them; then it jumps over to them and one box moves. The static box's shadow needs
    /// the cache drawn again for the new place; the moving box's shadow must be where it is now,
    /// not where it was.
    /// </summary>
    [Fact]
    public void Cached_shadows_follow_a_camera_that_moves_away_and_a_caster_that_moves()
    {
        var world = new World();
        AddSettings(world, new Color(0.2f, 0.2f, 0.2f));
        var camera = AddCamera(world, new Vector3(0, 8, -4), new Vector3(0, 0, 2));
        AddShape(world, "Floor", PrimitiveShape.Plane, new Vector3(15, 0, 0), new Vector3(60, 1, 30), new Exclusion.Rendering.Material(Color.White), true);
        AddShape(world, "Static box", PrimitiveShape.Box, new Vector3(28, 3, 0), Vector3.One, Red, isStatic: true);
        var moving = AddShape(world, "Moving box", PrimitiveShape.Box, new Vector3(32, 3, 4), Vector3.One, Blue);
        AddLight(world, LightType.Directional, Vector3.Zero, new Vector3(90, 0, 0), Color.White, 1f);
        var q = QualitySettings.For(world);
        q.Level = 3;
        q.ShadowDistance = 45;
        var jump = world.Create("Jump").AddComponent<Jump>();
        jump.At = 0.3;
        jump.Then = () =>
        {
            camera.Transform.Position = new Vector3(30, 8, -4);
            camera.Transform.LookAt(new Vector3(30, 0, 2));
            moving.Transform.Position = new Vector3(32, 3, 0);
        };
        var shot = Shoot("shadow-cache-follows", world, at: 0.6);

        var view = AddCamera(new World(), new Vector3(30, 8, -4), new Vector3(30, 0, 2));
        float Brightness(Vector3 floor)
        {
            var p = view.WorldToScreenPoint(floor, shot.Width, shot.Height);
            return shot.Mean((int)p.X - 4, (int)p.Y - 4, 8, 8).Length();
        }
        var open = Brightness(new Vector3(30, 0, 2));
        Assert.True(open > 0.5f, $"the open floor is dark: {open}");
        Assert.True(Brightness(new Vector3(28, 0, 0)) < open * 0.6f, $"under the static box {Brightness(new Vector3(28, 0, 0))}, open floor {open}");
        Assert.True(Brightness(new Vector3(32, 0, 0)) < open * 0.6f, $"under the moved box {Brightness(new Vector3(32, 0, 0))}, open floor {open}");
        Assert.Equal(open, Brightness(new Vector3(32, 0, 4)), 0.05f);
    }

    /// <summary>
    /// The moving casters' shadows are kept while none of them moves: a box that stood still for a
    /// while and then moves, with the camera and the static casters put, casts where it is now.
    /// </summary>
    [Fact]
    public void A_moving_caster_that_stood_still_casts_where_it_moved_to()
    {
        var world = new World();
        AddSettings(world, new Color(0.2f, 0.2f, 0.2f));
        AddCamera(world, new Vector3(0, 8, -4), new Vector3(0, 0, 2));
        AddShape(world, "Floor", PrimitiveShape.Plane, Vector3.Zero, new Vector3(30, 1, 30), new Exclusion.Rendering.Material(Color.White), true);
        var box = AddShape(world, "Box", PrimitiveShape.Box, new Vector3(-2, 3, 0), Vector3.One, Blue);
        AddLight(world, LightType.Directional, Vector3.Zero, new Vector3(90, 0, 0), Color.White, 1f);
        var q = QualitySettings.For(world);
        q.Level = 3;
        q.ShadowDistance = 45;
        var jump = world.Create("Jump").AddComponent<Jump>();
        jump.At = 0.4;
        jump.Then = () => box.Transform.Position = new Vector3(2, 3, 0);
        var shot = Shoot("shadow-kept-then-moved", world, at: 0.6);

        var view = AddCamera(new World(), new Vector3(0, 8, -4), new Vector3(0, 0, 2));
        float Brightness(Vector3 floor)
        {
            var p = view.WorldToScreenPoint(floor, shot.Width, shot.Height);
            return shot.Mean((int)p.X - 4, (int)p.Y - 4, 8, 8).Length();
        }
        var open = Brightness(new Vector3(0, 0, 4));
        Assert.True(open > 0.5f, $"the open floor is dark: {open}");
        Assert.True(Brightness(new Vector3(2, 0, 0)) < open * 0.6f, $"no shadow where the box is now: {Brightness(new Vector3(2, 0, 0))}, open floor {open}");
        Assert.Equal(open, Brightness(new Vector3(-2, 0, 0)), 0.05f);
    }

    /// <summary>The benchmark level at the levels from "Simple" up: a full picture, with the fog's grey in the distance.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_benchmark_level_draws_a_full_picture_at_every_level_from_simple_up(int level)
    {
        var world = new World();
        QualitySettings.For(world).Level = level;
        BenchScene.Build(world, objects: 3000, lights: 8);
        var shot = Shoot($"bench-level-{level}", world, 1280, 720, at: 1.0);
        Assert.True(shot.DistinctColours() > 500, $"only {shot.DistinctColours()} colours");
        // Props and lamps below the horizon, plain fog above it.
        var ground = shot.Mean(0, 400, 1280, 320);
        var sky = shot.Mean(0, 0, 1280, 80);
        Assert.True(ground.Length() > 0.05f, $"the ground half is black: {ground}");
        Assert.True(MathF.Abs(ground.Length() - sky.Length()) > 0.01f, $"ground {ground} and sky {sky} look the same");
    }
}
