using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Exclusion.Rendering;
using static Exclusion.Desktop.Tests.TestScenes;
using Material = Exclusion.Rendering.Material;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// What a closed doorway hides, worked out without a window: a doorway 1.2 wide and 2.2 high in
/// the plane z = 0, centred at (0, 1.1, 0), seen from 6 units in front of it.
/// </summary>
public class PortalVolumeTests
{
    private static readonly Vector3 Eye = new(0, 1.5f, -6);

    private static (World World, OcclusionPortal Portal) Doorway()
    {
        var world = new World();
        var o = world.Create("Doorway");
        o.Transform.Position = new Vector3(0, 1.1f, 0);
        var p = o.AddComponent<OcclusionPortal>();
        p.size = new Vector3(1.2f, 2.2f, 0.2f);
        return (world, p);
    }

    private static Frustum LookingAtDoor(Vector3 eye) =>
        new(eye, Quaternion.Identity, 60, 16f / 9f, 0.3f, 1000);

    [Theory]
    [InlineData(0, 1, 4, 0.3f, true)]       // behind, well inside the doorway's view
    [InlineData(0, 1, 40, 2f, true)]        // far behind: the view through the doorway widens
    [InlineData(0, 1, -2, 0.3f, false)]     // in front of the doorway
    [InlineData(0, 1, 0.2f, 0.3f, false)]   // straddling the doorway's plane
    [InlineData(0.9f, 1, 4, 0.3f, false)]   // behind, but partly beside the doorway's view
    [InlineData(4.5f, 1, 4, 0.3f, false)]   // behind the wall, beside the doorway
    [InlineData(0, 3.6f, 4, 0.3f, false)]   // above the doorway's view
    public void A_closed_doorway_hides_only_spheres_wholly_inside_its_view(float x, float y, float z, float radius, bool hidden)
    {
        var (world, _) = Doorway();
        var occluders = new PortalOcclusion().Gather(OcclusionPortals.For(world).All, LookingAtDoor(Eye), Eye, 0.3f, ~0);
        Assert.NotNull(occluders);
        var centre = new Vector3(x, y, z);
        Assert.Equal(hidden, occluders!.Hides(centre, radius));
        Assert.Equal(hidden, occluders.Hides(centre - new Vector3(radius), centre + new Vector3(radius)));
    }

    [Fact]
    public void A_doorway_hides_nothing_while_open_disabled_on_a_layer_the_camera_skips_or_with_the_eye_in_it()
    {
        var behind = new Vector3(0, 1, 4);
        var (world, portal) = Doorway();
        var all = OcclusionPortals.For(world).All;
        var gather = new PortalOcclusion();
        PortalOcclusion? From(Vector3 eye, int mask = ~0) => gather.Gather(all, LookingAtDoor(eye), eye, 0.3f, mask);

        Assert.True(From(Eye)!.Hides(behind, 0.3f));
        portal.open = true;
        Assert.Null(From(Eye));
        portal.open = false;
        portal.Enabled = false;
        Assert.Empty(all);
        Assert.Null(From(Eye));
        portal.Enabled = true;
        portal.SceneObject.Layer = 5;
        Assert.Null(From(Eye, mask: ~(1 << 5)));
        // Standing in the doorway, or so near that the near plane may cut the door open.
        Assert.Null(From(new Vector3(0, 1.5f, -0.2f)));
        // From the other side the hidden side is the other one.
        var otherSide = new Vector3(0, 1.5f, 6);
        var fromBehind = gather.Gather(all, new Frustum(otherSide, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), 60, 16f / 9f, 0.3f, 1000), otherSide, 0.3f, ~0);
        Assert.False(fromBehind!.Hides(behind, 0.3f));
        Assert.True(fromBehind.Hides(new Vector3(0, 1, -4), 0.3f));
    }

    [Fact]
    public void A_turned_and_scaled_doorway_hides_along_its_own_plane()
    {
        var (world, portal) = Doorway();
        // Turned a quarter about Y: the doorway now spans Z in the plane x = 0, half as wide by scale.
        portal.Transform.EulerAngles = new Vector3(0, 90, 0);
        portal.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        var eye = new Vector3(-6, 1.5f, 0);
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var occluders = new PortalOcclusion().Gather(OcclusionPortals.For(world).All, new Frustum(eye, look, 60, 16f / 9f, 0.3f, 1000), eye, 0.3f, ~0);
        Assert.NotNull(occluders);
        Assert.True(occluders!.Hides(new Vector3(4, 1, 0), 0.2f));
        // 0.6 units off the middle at 10 units from the eye: inside at full width, outside at half.
        Assert.False(occluders.Hides(new Vector3(4, 1, 0.6f), 0.2f));
    }
}

/// <summary>A wall with a doorway, things behind and beside it, drawn with the doorway closed and open.</summary>
[Collection("Window")]
public class PortalRenderingTests
{
    private static readonly Vector3 Eye = new(0, 1.5f, -6);
    private static readonly Vector3 Target = new(0, 1.5f, 0);
    private static readonly Material Wall = new(new Color(0.5f, 0.5f, 0.5f)) { name = "portal wall" };
    private static readonly Material Green = new(new Color(0.1f, 0.8f, 0.1f)) { name = "portal green" };
    private static readonly Material Yellow = new(new Color(0.9f, 0.8f, 0.1f)) { name = "portal yellow" };
    private static readonly Material BehindRed = new(new Color(0.9f, 0.1f, 0.1f)) { name = "portal red" };
    private static readonly Material Beside = new(new Color(0.1f, 0.2f, 0.9f)) { name = "portal blue" };

    private static readonly Vector3 Hidden = new(0, 0.8f, 3);
    private static readonly Vector3 Aside = new(6, 1, 4);
    private static readonly Vector3 InFront = new(0.3f, 0.4f, -2);
    private static readonly Vector3 Wide = new(0, 1.9f, 6);

    private static World Scene(bool open, bool isStatic)
    {
        var world = new World();
        AddSettings(world, new Color(0.6f, 0.6f, 0.6f));
        AddCamera(world, Eye, Target);
        AddLight(world, LightType.Directional, Vector3.Zero, new Vector3(30, 20, 0), Color.White, 0.6f).shadows = false;
        // A wall 6 wide and 4 high in the plane z = 0 with a doorway 1.2 by 2.2 in its middle.
        AddShape(world, "Wall left", PrimitiveShape.Box, new Vector3(-1.8f, 2, 0), new Vector3(2.4f, 4, 0.2f), Wall, true);
        AddShape(world, "Wall right", PrimitiveShape.Box, new Vector3(1.8f, 2, 0), new Vector3(2.4f, 4, 0.2f), Wall, true);
        AddShape(world, "Lintel", PrimitiveShape.Box, new Vector3(0, 3.1f, 0), new Vector3(1.2f, 1.8f, 0.2f), Wall, true);
        var door = world.Create("Doorway");
        door.Transform.Position = new Vector3(0, 1.1f, 0);
        var portal = door.AddComponent<OcclusionPortal>();
        portal.size = new Vector3(1.2f, 2.2f, 0.2f);
        portal.open = open;

        AddShape(world, "Behind", PrimitiveShape.Box, Hidden, new Vector3(0.6f), BehindRed, isStatic);
        AddShape(world, "Beside", PrimitiveShape.Box, Aside, new Vector3(1f), Beside, isStatic);
        AddShape(world, "In front", PrimitiveShape.Box, InFront, new Vector3(0.5f), Green, isStatic);
        // Wider than the view through the doorway at its distance: part of it shows through.
        AddShape(world, "Wide", PrimitiveShape.Box, Wide, new Vector3(3, 0.4f, 0.4f), Yellow, isStatic);
        QualitySettings.For(world).Level = 3;
        return world;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_behind_a_closed_doorway_is_not_drawn_and_is_once_it_opens_while_the_rest_stays(bool isStatic)
    {
        var kind = isStatic ? "static" : "moving";
        var closed = Shoot($"portal-closed-{kind}", Scene(open: false, isStatic));
        var open = Shoot($"portal-open-{kind}", Scene(open: true, isStatic));
        var view = AddCamera(new World(), Eye, Target);

        int Count(ScreenImage shot, Vector3 at, Func<Vector3, bool> colour)
        {
            var p = view.WorldToScreenPoint(at, shot.Width, shot.Height);
            return shot.CountWhere(colour, (int)p.X - 4, (int)p.Y - 4, 8, 8);
        }
        static bool Red(Vector3 c) => c.X > 0.3f && c.X > 2 * c.Y && c.X > 2 * c.Z;
        static bool Blue(Vector3 c) => c.Z > 0.3f && c.Z > 1.5f * c.X && c.Z > 1.5f * c.Y;
        static bool Green(Vector3 c) => c.Y > 0.3f && c.Y > 2 * c.X && c.Y > 2 * c.Z;
        static bool Yellow(Vector3 c) => c.X > 0.3f && c.Y > 0.3f && c.Z < 0.5f * c.Y;

        Assert.Equal(64, Count(open, Hidden, Red));
        Assert.Equal(0, Count(closed, Hidden, Red));
        foreach (var shot in new[] { closed, open })
        {
            Assert.Equal(64, Count(shot, Aside, Blue));
            Assert.Equal(64, Count(shot, InFront, Green));
            // The middle of the wide box, seen through the doorway.
            Assert.Equal(64, Count(shot, Wide, Yellow));
        }
    }
}
