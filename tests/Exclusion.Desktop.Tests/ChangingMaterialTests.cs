using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering;
using static Exclusion.Desktop.Tests.TestScenes;
using Material = Exclusion.Rendering.Material;
using Exclusion.Testing;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// Materials changed while a level runs: a scrolling texture costs nothing once it runs, and a
/// change to a merged static prop's material shows on that prop alone.
/// </summary>
[Collection("Window")]
public class ChangingMaterialTests
{
    /// <summary>Scrolls its material every frame and counts the bytes allocated on the main thread between two frames.</summary>
    private sealed class Scroll : Component
    {
        public Material Material = null!;
        public int From, To;
        /// <summary>Out of the view (behind the camera) for a long stretch inside the counted frames, then back.</summary>
        public SceneObject? Away;
        public long Bytes = -1;
        private long _start;
        private int _frames;

        protected override void Update()
        {
            Material.offset.Y += Time.DeltaTime;
            _frames++;
            if (Away != null && _frames == From + 30) Away.Transform.Position += new Vector3(0, 0, -100);
            if (Away != null && _frames == To - 200) Away.Transform.Position += new Vector3(0, 0, 100);
            if (_frames == From) _start = ThreadAllocations.Start();
            if (_frames == To) Bytes = ThreadAllocations.Since(_start);
        }
    }

    private sealed class At : Component
    {
        public double Time_;
        public Action Then = null!;
        private bool _done;
        protected override void Update()
        {
            if (_done || Time.Time < Time_) return;
            _done = true;
            Then();
        }
    }

    private static Material Water() => new(new Color(0.6f, 0.7f, 0.9f), "concrete") { name = "water", tiling = new Vector2(2, 2) };

    [Fact]
    public void Materials_scrolled_every_frame_on_static_and_moving_props_allocate_nothing_per_frame()
    {
        var world = LitBoxes(staticGeometry: true);
        // Each scrolled material has a look-alike neighbour that stays still, on a static and a moving prop.
        var staticWater = Water();
        var movingWater = Water();
        AddShape(world, "Static fall", PrimitiveShape.Box, new Vector3(0, 1, 2), new Vector3(1, 2, 0.2f), staticWater, isStatic: true);
        AddShape(world, "Static still", PrimitiveShape.Box, new Vector3(1, 1, 2), new Vector3(1, 2, 0.2f), Water(), isStatic: true);
        AddShape(world, "Moving fall", PrimitiveShape.Box, new Vector3(-1, 1, 2), new Vector3(1, 2, 0.2f), movingWater);
        AddShape(world, "Moving still", PrimitiveShape.Box, new Vector3(-2, 1, 2), new Vector3(1, 2, 0.2f), Water());
        // A prop of its own look and shape, out of the picture for most of the counted frames: its group waits for it.
        var away = AddShape(world, "Away", PrimitiveShape.Sphere, new Vector3(2, 1, 0), new Vector3(0.5f), Red).SceneObject;
        var scrolls = world.Create("Scrolls");
        var first = scrolls.AddComponent<Scroll>();
        first.Material = staticWater;
        first.Away = away;
        var second = scrolls.AddComponent<Scroll>();
        second.Material = movingWater;
        // Past the first frames (shaders, textures, the one rebuild that sets the static fall apart).
        first.From = 120;
        first.To = 1320;
        second.To = -1;
        Shoot("scrolled-materials", world, at: 1400 / 60.0);
        Assert.Equal(0, first.Bytes);
    }

    [Fact]
    public void A_merged_static_prop_whose_material_changes_shows_the_change_and_its_look_alike_neighbour_does_not()
    {
        var world = new World();
        AddSettings(world, new Color(1f, 1f, 1f));
        var view = AddCamera(world, new Vector3(0, 0, -6), Vector3.Zero);
        var left = new Material(new Color(0.2f, 0.2f, 0.9f)) { name = "left" };
        var right = new Material(new Color(0.2f, 0.2f, 0.9f)) { name = "right" };
        AddShape(world, "Left", PrimitiveShape.Box, new Vector3(-1.5f, 0, 0), Vector3.One, left, isStatic: true);
        AddShape(world, "Right", PrimitiveShape.Box, new Vector3(1.5f, 0, 0), Vector3.One, right, isStatic: true);
        var at = world.Create("Switch").AddComponent<At>();
        at.Time_ = 0.2;
        at.Then = () => right.color = new Color(0.9f, 0.1f, 0.1f);
        var shot = Shoot("static-material-change", world, at: 0.4);

        Vector3 ColourAt(Vector3 p)
        {
            var s = view.WorldToScreenPoint(p, shot.Width, shot.Height);
            return shot.Mean((int)s.X - 3, (int)s.Y - 3, 6, 6);
        }
        var l = ColourAt(new Vector3(-1.5f, 0, -0.5f));
        var r = ColourAt(new Vector3(1.5f, 0, -0.5f));
        Assert.True(l.Z > l.X * 2, $"the unchanged box is no longer blue: {l}");
        Assert.True(r.X > r.Z * 2, $"the changed box is not red: {r}");
    }
}
