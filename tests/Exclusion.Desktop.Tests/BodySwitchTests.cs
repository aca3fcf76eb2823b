using Exclusion.Desktop.Bench;
using Exclusion.Engine;
using Exclusion.Rendering;
using Exclusion.Rendering.Figures;

namespace Exclusion.Desktop.Tests;

public class BodySwitchTests
{
    private static MeshRenderer Part(World world, string name, Transform parent, bool on)
    {
        var o = world.Create(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Enabled = on;
        return r;
    }

    private static bool Listed(World world, MeshRenderer r) => RenderScene.For(world).Dynamic.Contains(r);
    private static bool Listed(World world, FigureRenderer f) => FigureScene.For(world).Renderers.Contains(f);

    /// <summary>
    /// A dog drawn as a figure over switched-off parts (one nested under another), with a collar
    /// its figure does not replace, a rider with a figure of its own, and hands whose figure is
    /// switched off: showing primitives switches each showing figure off and the parts under it on,
    /// and showing figures puts back exactly what it changed.
    /// </summary>
    [Fact]
    public void Primitive_bodies_replace_the_showing_figures_and_switch_back_exactly()
    {
        var world = new World();
        var dog = world.Create("Dog");
        var dogFigure = dog.AddComponent<FigureRenderer>();
        var body = Part(world, "Body", dog.Transform, on: false);
        var snout = Part(world, "Snout", body.Transform, on: false);
        var collar = Part(world, "Collar", dog.Transform, on: true);
        var rider = world.Create("Rider", dog.Transform);
        var riderFigure = rider.AddComponent<FigureRenderer>();
        var riderArm = Part(world, "Arm", rider.Transform, on: false);
        var hands = world.Create("Hands", dog.Transform);
        var handsFigure = hands.AddComponent<FigureRenderer>();
        handsFigure.Enabled = false;
        var glove = Part(world, "Glove", hands.Transform, on: false);

        var bodies = new BodySwitch();
        bodies.ShowPrimitives(world);
        Assert.True(bodies.Primitives);
        Assert.False(dogFigure.Enabled);
        Assert.False(riderFigure.Enabled);
        Assert.False(Listed(world, dogFigure));
        Assert.All(new[] { body, snout, collar, riderArm }, r => Assert.True(r.Enabled && Listed(world, r), r.Name));
        Assert.False(glove.Enabled, "hands whose figure is off show nothing either way");
        Assert.Equal((2, 3), (bodies.FiguresSwitched, bodies.PartsSwitched));

        // A figure that comes in later (and one already in) is taken by the next switch, once.
        var stray = world.Create("Stray");
        var strayFigure = stray.AddComponent<FigureRenderer>();
        var strayBody = Part(world, "Body", stray.Transform, on: false);
        bodies.ShowPrimitives(world);
        Assert.False(strayFigure.Enabled);
        Assert.True(strayBody.Enabled);
        Assert.Equal((3, 4), (bodies.FiguresSwitched, bodies.PartsSwitched));

        world.DestroyImmediate(snout.SceneObject);
        bodies.ShowFigures();
        Assert.False(bodies.Primitives);
        Assert.All(new[] { dogFigure, riderFigure, strayFigure }, f => Assert.True(f.Enabled && Listed(world, f), f.Name));
        Assert.All(new[] { body, riderArm, strayBody, glove }, r => Assert.False(r.Enabled || Listed(world, r), r.Name));
        Assert.True(collar.Enabled, "a part that showed with the figure stays on");
        Assert.False(handsFigure.Enabled, "a figure that was off stays off");
    }

    /// <summary>A creature not in play yet (its object switched off) comes in with its primitive body.</summary>
    [Fact]
    public void A_figure_on_a_switched_off_object_comes_in_as_primitives()
    {
        var world = new World();
        var wolf = world.Create("Wolf");
        var figure = wolf.AddComponent<FigureRenderer>();
        var body = Part(world, "Body", wolf.Transform, on: false);
        wolf.SetActive(false);
        new BodySwitch().ShowPrimitives(world);
        wolf.SetActive(true);
        Assert.False(Listed(world, figure));
        Assert.True(Listed(world, body));
    }
}
