using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering.Figures;
using static Exclusion.Desktop.Tests.TestScenes;

namespace Exclusion.Desktop.Tests;

[Collection("Window")]
public class FigureTests
{
    private static Figure ArmFigure() => new(FigureRecipeReader.Parse(YamlFiles.ParseRoot("""
        bones:
          Arm: { position: [0, 1, 0] }
        materials:
          pale: { pattern: plain, color: [0.9, 0.9, 0.9] }
        shapes:
          - { ellipsoid: [0, 1, 0], size: [0.15, 0.15, 0.15], bone: ., material: pale }
          - { capsule: [[0, 1, 0], [0, 0.25, 0]], radius: 0.08, bone: Arm, material: pale, blend: 0.05 }
        """, "figures/Arm.yaml"), "Arm", "figures/Arm.yaml", _ => null));

    /// <summary>
    /// A figure with one arm hanging from a bone: drawn at rest the arm is below the shoulder;
    /// with the bone turned a quarter round it stands out to the side, and below is empty. The
    /// skin follows the bone on the GPU.
    /// </summary>
    [Fact]
    public void A_figures_arm_is_drawn_where_its_bone_turns_it()
    {
        ScreenImage Draw(string name, float armTurn)
        {
            var world = new World();
            AddSettings(world, new Color(1, 1, 1));
            var view = AddCamera(world, new Vector3(0, 0.8f, -3), new Vector3(0, 0.8f, 0), 50);
            view.backgroundColor = new Color(0, 0, 0);
            var root = world.Create("Figure");
            var arm = world.Create("Arm");
            arm.Transform.SetParent(root.Transform, keepWorldPose: false);
            arm.Transform.LocalPosition = new Vector3(0, 1, 0);
            arm.Transform.LocalEulerAngles = new Vector3(0, 0, armTurn);
            // Built before the first frame, as a scene's figures are while it loads: a frame never waits for them.
            var figure = ArmFigure();
            for (int level = 0; level < Figure.DetailLevels; level++) figure.Mesh(level);
            root.AddComponent<FigureRenderer>().figure = figure;
            return Shoot(name, world);
        }
        var camera = AddCamera(new World(), new Vector3(0, 0.8f, -3), new Vector3(0, 0.8f, 0), 50);
        float Brightness(ScreenImage shot, Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world, shot.Width, shot.Height);
            return shot.Mean((int)p.X - 2, (int)p.Y - 2, 4, 4).Length();
        }
        var rest = Draw("figure-arm-rest", 0);
        var turned = Draw("figure-arm-turned", 90);
        var below = new Vector3(0, 0.45f, 0);
        Assert.True(Brightness(rest, below) > 0.8f, $"at rest the arm should hang below the shoulder ({Brightness(rest, below)})");
        Assert.True(Brightness(turned, below) < 0.1f, $"turned, nothing should be below the shoulder ({Brightness(turned, below)})");
        var side = MathF.Max(Brightness(turned, new Vector3(0.55f, 1, 0)), Brightness(turned, new Vector3(-0.55f, 1, 0)));
        Assert.True(side > 0.8f, $"turned, the arm should stand out to one side ({side})");
    }
    private sealed class TurnAt : Component
    {
        public double At;
        public Transform? Bone;
        public float ToDegrees;
        protected override void Update()
        {
            if (Bone != null && Time.Time >= At) Bone.LocalEulerAngles = new Vector3(0, 0, ToDegrees);
        }
    }

    /// <summary>
    /// The shadow map keeps a figure that stands exactly still from one frame to the next, so it
    /// must notice a bone that turns: a figure holding its arm out to one side for a while, then to
    /// the other, casts the arm's shadow on the side it is on now, and none on the side it left.
    /// </summary>
    [Fact]
    public void A_figure_that_stood_still_casts_its_arm_where_it_turned_to()
    {
        var world = new World();
        AddSettings(world, new Color(0.2f, 0.2f, 0.2f));
        AddCamera(world, new Vector3(0, 5, -2), new Vector3(0, 0, 0), 60);
        AddShape(world, "Floor", Exclusion.Rendering.PrimitiveShape.Plane, Vector3.Zero, new Vector3(20, 1, 20), new Exclusion.Rendering.Material(Color.White), true);
        AddLight(world, Exclusion.Rendering.LightType.Directional, Vector3.Zero, new Vector3(90, 0, 0), Color.White, 1f);
        var q = Exclusion.Rendering.QualitySettings.For(world);
        q.Level = 3;
        q.ShadowDistance = 45;
        var root = world.Create("Figure");
        var arm = world.Create("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        arm.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var figure = ArmFigure();
        for (int level = 0; level < Figure.DetailLevels; level++) figure.Mesh(level);
        root.AddComponent<FigureRenderer>().figure = figure;
        // Where the arm's middle stands over the floor, held out one way and then the other.
        var before = arm.Transform.TransformPoint(new Vector3(0, -0.45f, 0)) with { Y = 0 };
        var turn = world.Create("Turn").AddComponent<TurnAt>();
        (turn.At, turn.Bone, turn.ToDegrees) = (0.4, arm.Transform, -90);
        var shot = Shoot("figure-shadow-turned", world, at: 0.6);
        var after = new Vector3(-before.X, 0, before.Z);

        var view = AddCamera(new World(), new Vector3(0, 5, -2), new Vector3(0, 0, 0), 60);
        float Brightness(Vector3 floor)
        {
            var p = view.WorldToScreenPoint(floor, shot.Width, shot.Height);
            return shot.Mean((int)p.X - 2, (int)p.Y - 2, 4, 4).Length();
        }
        var open = Brightness(new Vector3(0, 0, 1.5f));
        Assert.True(open > 0.5f, $"the open floor is dark: {open}");
        Assert.True(Brightness(after) < open * 0.6f, $"no shadow under the arm where it is now: {Brightness(after)}, open floor {open}");
        Assert.Equal(open, Brightness(before), 0.05f);
    }
}
