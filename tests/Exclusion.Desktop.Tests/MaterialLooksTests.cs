using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Material = Exclusion.Rendering.Material;

namespace Exclusion.Desktop.Tests;

/// <summary>Materials written inline, one per prop, must batch by how they look, and follow a change of look.</summary>
public class MaterialLooksTests
{
    /// <summary>
    /// Builds a new object on each call, so a shared result must come from comparing values and not
    /// references.
    /// </summary>
    private static Material Rust(string name = "rust") => new(new Color(0.5f, 0.3f, 0.2f), "rust") { name = name, tiling = new Vector2(2, 2) };

    [Fact]
    public void Materials_that_look_alike_share_one_and_any_difference_in_look_splits_them()
    {
        var looks = new MaterialLooks();
        var shared = looks.Shared(Rust());
        Assert.Same(shared, looks.Shared(Rust()));
        Assert.Same(shared, looks.Shared(Rust("crate rust"))); // a name draws nothing

        // Each entry changes one property of the rust look, so a property left out of the
        // comparison fails on its own entry.
        var other = new[]
        {
            new Material(new Color(0.5f, 0.3f, 0.21f), "rust") { tiling = new Vector2(2, 2) },
            new Material(new Color(0.5f, 0.3f, 0.2f), "metal") { tiling = new Vector2(2, 2) },
            new Material(new Color(0.5f, 0.3f, 0.2f), "rust") { tiling = new Vector2(2, 3) },
            new Material(new Color(0.5f, 0.3f, 0.2f), "rust") { tiling = new Vector2(2, 2), offset = new Vector2(0.5f, 0) },
            new Material(new Color(0.5f, 0.3f, 0.2f), "rust") { tiling = new Vector2(2, 2), emission = new Color(0.1f, 0, 0) },
        };
        foreach (var m in other) Assert.NotSame(shared, looks.Shared(m));
        // One rust look plus five variants gives 6; the repeated and renamed lookups must have
        // added nothing.
        Assert.Equal(1 + other.Length, looks.Count);
    }

    [Fact]
    public void A_material_changed_at_run_time_moves_to_its_new_look_and_leaves_the_shared_one_as_it_was()
    {
        var looks = new MaterialLooks();
        var lamp = Rust();
        var neighbour = Rust();
        var before = looks.Shared(lamp);
        Assert.Same(before, looks.Shared(neighbour));

        // Edits the same object already looked up, so an answer remembered per instance would be
        // stale here.
        lamp.emission = new Color(1, 0.8f, 0.3f);
        var after = looks.Shared(lamp);
        Assert.NotSame(before, after);
        Assert.Equal(new Color(1, 0.8f, 0.3f), after.emission);
        Assert.Equal(Color.Black, before.emission); // the neighbour still draws unlit
        Assert.Same(before, looks.Shared(neighbour));
    }

    [Fact]
    public void A_material_changed_every_frame_keeps_one_group_and_its_first_look_goes_when_nothing_else_uses_it()
    {
        var looks = new MaterialLooks();
        var water = Rust("water");
        var first = looks.Shared(water);
        Assert.Equal(1, looks.Count);
        for (int frame = 1; frame <= 100; frame++)
        {
            water.offset = new Vector2(0, frame * 0.01f);
            Assert.Same(water, looks.Shared(water)); // drawn as itself, with its values as they are
        }
        Assert.Equal(0, looks.Count);
        Assert.Equal(1, looks.LiveCount);
        Assert.Equal(Vector2.Zero, first.offset);
        Assert.False(looks.InUse(first)); // its groups can go
        Assert.True(looks.InUse(water));

        // A still look-alike made afterwards gets a shared look of its own and is not pulled along.
        var still = Rust("still");
        Assert.NotSame(water, looks.Shared(still));
        Assert.Equal(Vector2.Zero, looks.Shared(still).offset);
        Assert.True(looks.InUse(looks.Shared(still)));

        // Rebuilt in the same scene, the scrolling one stays live; a new scene forgets it.
        looks.Clear(keepLive: true);
        Assert.Same(water, looks.Shared(water));
        looks.Clear();
        Assert.NotSame(water, looks.Shared(water));
    }
}
