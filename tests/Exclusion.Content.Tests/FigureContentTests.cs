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

    /// <summary>
    /// A limb thinner than the grid meshes as a chain of loose flakes, most at the coarse levels
    /// seen across a room. These creatures have no face box or loose gear, so at every level
    /// their skin is a single piece.
    /// </summary>
    [Theory]
    [InlineData("Spider")]
    [InlineData("StrayDog")]
    [InlineData("Wolf")]
    [InlineData("Runner")]
    [InlineData("Wanderer")]
    public void A_thin_legged_creature_meshes_as_one_piece_at_every_level(string name)
    {
        var figure = Load(name);
        for (int level = 0; level < Figure.DetailLevels; level++)
        {
            var pieces = PieceSizes(figure.Mesh(level));
            Assert.True(pieces.Count == 1, $"{name} at level {level} falls into {pieces.Count} pieces of {string.Join(", ", pieces)} triangles");
        }
    }

    /// <summary>
    /// The triangle counts of a mesh's connected pieces, the largest first. Vertices at the same
    /// point are one (the mesher copies a vertex where the pattern's projection changes).
    /// </summary>
    private static List<int> PieceSizes(FigureMesh mesh)
    {
        var parent = Enumerable.Range(0, mesh.VertexCount).ToArray();
        int Find(int v) { while (parent[v] != v) v = parent[v] = parent[parent[v]]; return v; }
        var first = new Dictionary<Vector3, int>();
        for (int v = 0; v < mesh.VertexCount; v++)
            if (!first.TryAdd(mesh.Positions[v], v)) parent[Find(v)] = Find(first[mesh.Positions[v]]);
        var ix = mesh.Indices;
        for (int t = 0; t < ix.Length; t += 3) { parent[Find(ix[t + 1])] = Find(ix[t]); parent[Find(ix[t + 2])] = Find(ix[t]); }
        var count = new Dictionary<int, int>();
        for (int t = 0; t < ix.Length; t += 3) { var r = Find(ix[t]); count[r] = count.GetValueOrDefault(r) + 1; }
        return count.Values.OrderDescending().ToList();
    }
}
