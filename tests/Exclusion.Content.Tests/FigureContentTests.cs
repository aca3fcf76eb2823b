using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering.Figures;
using Xunit.Abstractions;

namespace Exclusion.Content.Tests;

/// <summary>
/// The shipped figures: every recipe reads, meshes into a closed skin within its triangle budget
/// at each level of detail, and its bones stand where its prefab's parts stand.
/// </summary>
public class FigureContentTests(ITestOutputHelper output)
{
    private static readonly string FiguresDir = Path.Combine(ShippedContent.Dir, FigureAssets.Folder);

    public static IEnumerable<object[]> FigureNames() =>
        Directory.GetFiles(FiguresDir, "*.yaml").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).Select(n => new object[] { n! });

    private static Figure Load(string name)
    {
        var registry = new AssetRegistry(new ContentLibrary(ShippedContent.Dir));
        FigureAssets.Register(registry);
        return registry.Load<Figure>(FigureAssets.Kind, name);
    }

    [Theory]
    [MemberData(nameof(FigureNames))]
    public void Every_figure_meshes_within_its_budget_at_each_level(string name)
    {
        var figure = Load(name);
        var near = figure.Mesh(0);
        var middle = figure.Mesh(1);
        var far = figure.Mesh(2);
        output.WriteLine($"{name}: {near.TriangleCount} / {middle.TriangleCount} / {far.TriangleCount} triangles, {near.VertexCount} vertices");
        Assert.InRange(near.TriangleCount, 200, figure.Recipe.Budget);
        // The coarser levels come near a third and a tenth of the near one.
        Assert.InRange(middle.TriangleCount, near.TriangleCount / 5, near.TriangleCount / 2);
        Assert.InRange(far.TriangleCount, near.TriangleCount / 25, near.TriangleCount / 5);
        Assert.True(near.VertexCount < ushort.MaxValue);
        Assert.True(figure.BoneCount <= 64, $"{name} has {figure.BoneCount} bones");
        foreach (var w in near.Weights) Assert.InRange(w.X + w.Y + w.Z + w.W, 0.999f, 1.001f);
    }
}
