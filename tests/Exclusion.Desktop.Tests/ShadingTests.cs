using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Exclusion.Rendering;
using static Exclusion.Desktop.Tests.TestScenes;

namespace Exclusion.Desktop.Tests;

[Collection("Window")]
public class ShadingTests
{
    private static readonly Vector3 Camera = new(0, 2, 0);
    private static readonly Vector3 LookAt = new(0, 2, 1);
    private const float Fov = 30;
    private const int QualityLevel = 2;
    private static readonly Vector3 NearCentre = new(-2, 2, 12);
    private const float NearSize = 2;
    // Far enough to be drawn at a coarser level, big enough to still cover a few hundred pixels.
    private static readonly Vector3 FarCentre = new(12, 2, 90);
    private const float FarSize = 6;

    /// <summary>
    /// A sun shining from the left: every sphere is bright on its left and dark on its right. The
    /// shadow pass covers both spheres, so each mesh is drawn by the depth shader before the lit
    /// one, as in a game frame (a mix-up there leaves a sphere one flat colour).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sphere_lit_from_one_side_is_bright_there_and_dark_opposite_near_and_at_a_coarser_detail(bool isStatic)
    {
        var world = new World();
        AddSettings(world, new Color(0.1f, 0.1f, 0.1f));
        AddCamera(world, Camera, LookAt, Fov);
        var near = AddShape(world, "Near sphere", PrimitiveShape.Sphere, NearCentre, new Vector3(NearSize), Red, isStatic);
        var far = AddShape(world, "Far sphere", PrimitiveShape.Sphere, FarCentre, new Vector3(FarSize), Red, isStatic);
        AddLight(world, LightType.Directional, Vector3.Zero, new Vector3(20, 90, 0), Color.White, 1f); // travelling +X, a little down
        var q = QualitySettings.For(world);
        q.Level = QualityLevel;
        q.ShadowDistance = 200;

        var lod = QualitySettings.Levels[QualityLevel].LodScale;
        Assert.Equal(0, DetailLevels.For(Vector3.Distance(Camera, NearCentre), near.WorldBoundingRadius, lod));
        Assert.True(DetailLevels.For(Vector3.Distance(Camera, FarCentre), far.WorldBoundingRadius, lod) > 0, "the far sphere should be drawn coarser");

        var shot = Shoot(isStatic ? "sphere-shading-static" : "sphere-shading", world);
        var view = AddCamera(new World(), Camera, LookAt, Fov);
        void AssertGradient(string name, Vector3 centre, float size)
        {
            var offset = new Vector3(size * 0.3f, 0, 0);
            var lit = view.WorldToScreenPoint(centre - offset, shot.Width, shot.Height);
            var unlit = view.WorldToScreenPoint(centre + offset, shot.Width, shot.Height);
            float Brightness(Vector3 p) => shot.Mean((int)p.X - 2, (int)p.Y - 2, 4, 4).Length();
            Assert.True(Brightness(lit) > 0.3f, $"{name}: its lit side is dark ({Brightness(lit)})");
            Assert.True(Brightness(lit) > Brightness(unlit) * 2.5f, $"{name}: lit side {Brightness(lit)}, unlit side {Brightness(unlit)}");
        }
        AssertGradient("near sphere", NearCentre, NearSize);
        AssertGradient("far sphere", FarCentre, FarSize);
    }
}
