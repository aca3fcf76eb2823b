/*
 * Checks that prefab instances are independent copies, that overrides and additions change one
 * instance and not the template, and that references inside an instance point into it. The tests
 * read scenes through a TestWorld, mainly the fixture scene Crates, and inspect the roots by
 * position: First, Crate, then Pile. The last test loads that scene into the world and spawns a
 * further copy from a prefab field.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Scenes.Tests;

public class PrefabTests
{
    [Fact]
    public void Instances_take_their_overrides_and_leave_the_template_alone()
    {
        var w = new TestWorld();
        var scene = w.Scenes.Reader.ReadScene("Crates");
        var (first, second) = (scene.Roots[0], scene.Roots[1]);

        Assert.Equal("First", first.Name);
        Assert.Equal("Crate", second.Name); // the prefab's own name when the scene gives none
        Assert.Equal("Crate", first.Tag);
        Assert.Equal(new Vector3(5, 0, 0), first.Transform.LocalPosition);
        Assert.Equal(11, first.GetComponent<Marker>()!.id);
        Assert.Equal(50f, first.Transform.Find("Body")!.SceneObject.GetComponent<Health>()!.max);
        var lid = first.Transform.Find("Body/Lid")!.SceneObject;
        Assert.False(lid.ActiveSelf);
        Assert.Equal("Open", lid.Tag);

        Assert.Equal(10, second.GetComponent<Marker>()!.id);
        Assert.Equal(100f, second.Transform.Find("Body")!.SceneObject.GetComponent<Health>()!.max);
        Assert.True(second.Transform.Find("Body/Lid")!.SceneObject.ActiveSelf);

        // Checked after both instances exist: an override written into the shared template instead
        // of a copy would show here as id 11, max 50 or an inactive lid.
        var template = w.Scenes.Assets.Load<SceneObject>("prefab", "Crate");
        Assert.Equal(10, template.GetComponent<Marker>()!.id);
        Assert.Equal(100f, template.Transform.Find("Body")!.SceneObject.GetComponent<Health>()!.max);
        Assert.True(template.Transform.Find("Body/Lid")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Instances_own_their_lists()
    {
        var w = new TestWorld();
        var scene = w.Read("""
            objects:
              - prefab: Bag
              - prefab: Bag
            """);
        var (a, b) = (scene.Roots[0].GetComponent<Everything>()!, scene.Roots[1].GetComponent<Everything>()!);
        // With a shared list this Add would turn b.ints into 1, 2, 4.
        a.ints.Add(4);
        Assert.Equal(new[] { 1, 2 }, b.ints);
        Assert.NotSame(a.curve, b.curve);
    }

    [Fact]
    public void References_inside_an_instance_point_into_that_instance()
    {
        var w = new TestWorld();
        var scene = w.Scenes.Reader.ReadScene("Crates");
        // Pile, the third root, is left out because its Body sits one level deeper, under Bottom.
        foreach (var crate in scene.Roots.Take(2))
        {
            var health = crate.Transform.Find("Body")!.SceneObject.GetComponent<Health>()!;
            Assert.Same(crate.Transform.Find("Body/Head"), health.head);
        }
    }

    [Fact]
    public void Prefabs_nest_and_instances_add_components_and_children()
    {
        var w = new TestWorld();
        var pile = w.Scenes.Reader.ReadScene("Crates").Roots[2];
        Assert.Equal("Pile", pile.Name);
        Assert.NotNull(pile.GetComponent<Receiver>());
        Assert.NotNull(pile.Transform.Find("Extra"));
        // Bottom/Body lies inside the nested instance; 5 instead of Health's default of 100 shows
        // that a set value reaches that depth.
        Assert.Equal(5f, pile.Transform.Find("Bottom/Body")!.SceneObject.GetComponent<Health>()!.max);
    }

    [Fact]
    public void Loaded_instances_come_alive_and_the_prefab_field_spawns_more()
    {
        var w = new TestWorld();
        Assert.True(w.Scenes.LoadImmediately("Crates"));
        var spawner = w.Component<Everything>("/Spawner");
        // The field must hold the very template that the asset library returns. The template's own
        // Health is not among the 4 counted below, so it does not take part in the world.
        Assert.Same(w.Scenes.Assets.Load<SceneObject>("prefab", "Crate"), spawner.prefab);

        var copy = w.World.Spawn(spawner.prefab!, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.Position);
        Assert.Equal("Crates", copy.SceneName);
        Assert.Equal(4, w.World.FindObjectsOfType<Health>().Count); // two instances, the stack's crate, the spawned copy
    }
}
