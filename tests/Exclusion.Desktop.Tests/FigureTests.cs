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
}
