using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Rendering.Figures;

/// <summary>
/// A figure asset (<c>figure:NAME</c>, content/figures/NAME.yaml): its recipe, and its meshes at
/// three levels of detail, each built (or read from the cache) the first time it is asked for and kept. The middle level
/// has about a third of the near level's triangles and the far one about a tenth: each is the
/// same field on a grid whose cells are √3 and √10 times as wide.
/// </summary>
public sealed class Figure
{
    public const int DetailLevels = 3;
    private static readonly float[] CellScale = { 1f, MathF.Sqrt(3f), MathF.Sqrt(10f) };
    private readonly FigureMesh?[] _meshes = new FigureMesh?[DetailLevels];
    private readonly object _gate = new();

    public Figure(FigureRecipe recipe)
    {
        Recipe = recipe;
        BindPoses = recipe.BindPoses();
        InverseBindPoses = BindPoses.Select(m => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity).ToArray();
    }

    public FigureRecipe Recipe { get; }
    public string Name => Recipe.Name;
    public int BoneCount => BindPoses.Length;
    /// <summary>Each bone's rest pose in the figure's space; index 0 is the root.</summary>
    public Matrix4x4[] BindPoses { get; }
    public Matrix4x4[] InverseBindPoses { get; }

    /// <summary>
    /// Starts building every level on a worker, so the first frame that draws the figure does not
    /// wait for it (a scene that names the figure starts this as it loads). The meshes are the same
    /// whichever thread builds them.
    /// </summary>
    public void BuildAhead()
    {
        lock (_gate)
        {
            if (_ahead != null) return;
            _ahead = Task.Run(() => { for (int level = DetailLevels - 1; level >= 0; level--) Mesh(level); });
        }
    }

    private Task? _ahead;

    /// <summary>
    /// Whether figures start building their meshes as soon as a renderer shows them: set by a host
    /// that draws (a headless run never needs the meshes, so it never pays for them).
    /// </summary>
    public static bool BuildAheadWhenShown { get; set; }

    /// <summary>Where built meshes are kept between runs (set by a host that draws), or null to build every run.</summary>
    public static FigureMeshCache? Cache { get; set; }

    /// <summary>
    /// The mesh of a level if it is built already; otherwise starts building every level on a
    /// worker and returns null, so a drawing frame never waits for the mesher.
    /// </summary>
    public FigureMesh? TryMesh(int level)
    {
        level = Math.Clamp(level, 0, DetailLevels - 1);
        if (Volatile.Read(ref _meshes[level]) is { } m) return m;
        BuildAhead();
        return null;
    }

    public FigureMesh Mesh(int level)
    {
        level = Math.Clamp(level, 0, DetailLevels - 1);
        lock (_gate)
        {
            if (_meshes[level] is { } m) return m;
            var cache = Cache;
            var key = cache != null ? FigureMeshCache.Key(Recipe, level) : "";
            if (cache?.TryRead(key) is { } kept) { Volatile.Write(ref _meshes[level], kept); return kept; }
            var built = Build(level);
            cache?.Write(key, built);
            Volatile.Write(ref _meshes[level], built);
            return built;
        }
    }

    /// <summary>
    /// The thinnest radius a shape keeps at each level, in that level's cells. A limb thinner
    /// than about two thirds of a cell falls between the grid's samples and meshes as a chain of
    /// flakes (a spider's leg seen across the room), so the coarse levels thicken it to that; the
    /// near level keeps a little under half a cell, so fingers and straps stay fine close up.
    /// </summary>
    private static readonly float[] ThinnestInCells = { 0.45f, 0.7f, 0.62f };

    private FigureMesh Build(int level)
    {
        var cell = Recipe.Cell * CellScale[level];
        var thinnest = cell * ThinnestInCells[level];
        var parts = new List<FigureMesh>();
        var field = new FigureField(Recipe, inflate: thinnest);
        if (!field.IsEmpty && Recipe.Detail is { } detail)
        {
            // The detailed box (a face) on its own finer grid, the rest around it on the coarse one.
            var fine = detail.Cell * CellScale[level];
            var fineField = new FigureField(Recipe, inflate: fine * ThinnestInCells[level]);
            var outer = SurfaceNets.Mesh(field, cell, field.BoundsMin, field.BoundsMax, (detail.Min, detail.Max));
            var inner = SurfaceNets.Mesh(fineField, fine, detail.Min, detail.Max, null);
            SinkWhereOverlapping(outer, detail, cell, coarse: true);
            SinkWhereOverlapping(inner, detail, cell, coarse: false);
            parts.Add(outer);
            parts.Add(inner);
        }
        else if (!field.IsEmpty) parts.Add(SurfaceNets.Mesh(field, cell));
        // What is set apart (a rifle in the hand) is a closed piece of its own beside the body.
        var apart = new FigureField(Recipe, inflate: thinnest, apart: true);
        if (!apart.IsEmpty) parts.Add(SurfaceNets.Mesh(apart, cell));
        return SurfaceNets.Merge(parts);
    }

    /// <summary>How deep, in coarse cells, each mesh is sunk at its own edge of the overlap.</summary>
    private const float SinkDepth = 0.35f;

    /// <summary>
    /// The fine mesh of the detail box and the coarse one around it overlap in a band about a
    /// coarse cell wide along the box's faces. Two meshes of the same surface there cross each
    /// other at random, which shows as a ragged seam (across a neck, say). So each is sunk a
    /// little under the surface towards its own edge: the coarse one deeper the further it runs
    /// into the box, the fine one deeper the nearer it comes out of it, and the picture passes
    /// from one to the other along a single clean line.
    /// </summary>
    private static void SinkWhereOverlapping(FigureMesh mesh, FigureDetail box, float band, bool coarse)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            // How far inside the box the vertex lies (negative outside).
            var inside = Vector3.Min(p - box.Min, box.Max - p);
            var s = MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z));
            var t = Math.Clamp(coarse ? s / band : 1f - s / band, 0f, 1f);
            if (t > 0) positions[i] = p - normals[i] * (SinkDepth * band * t);
        }
    }

    /// <summary>The radius around the root of a sphere that holds the figure at rest, with room for its limbs to swing.</summary>
    public float Reach
    {
        get
        {
            if (_reach > 0) return _reach;
            var m = Mesh(DetailLevels - 1);
            return _reach = ReachOf(m);
        }
    }

    /// <summary>The reach once any level is built, without waiting for one; 0 before.</summary>
    public float TryReach()
    {
        if (_reach > 0) return _reach;
        for (int level = DetailLevels - 1; level >= 0; level--)
            if (Volatile.Read(ref _meshes[level]) is { } m) return _reach = ReachOf(m);
        return 0;
    }

    private static float ReachOf(FigureMesh m) => MathF.Max(m.BoundsMin.Length(), m.BoundsMax.Length()) * 1.15f + 0.1f;

    private float _reach;

    public override string ToString() => $"figure:{Name}";
}

/// <summary>Registers the figure asset kind: <c>figure:NAME</c> reads content/figures/NAME.yaml once and keeps it.</summary>
public static class FigureAssets
{
    public const string Kind = "figure";
    public const string Folder = "figures";

    public static void Register(AssetRegistry registry) => registry.RegisterKind(Kind, name => Load(registry, name));

    public static Figure? Load(AssetRegistry registry, string name)
    {
        var recipe = LoadRecipe(registry.Content, name, new HashSet<string>());
        if (recipe == null) return null;
        return new Figure(recipe);
    }

    private static FigureRecipe? LoadRecipe(ContentLibrary content, string name, HashSet<string> chain)
    {
        var path = content.PathFor(Folder, name, ".yaml");
        if (path == null || !File.Exists(path)) return null;
        var display = content.DisplayPath(path);
        if (!chain.Add(name)) throw new SceneFileException(display, 0, "base", $"the figures' bases run in a circle through '{name}'");
        try
        {
            return FigureRecipeReader.Parse(YamlFiles.ReadRoot(path, display), name, display, b => LoadRecipe(content, b, chain));
        }
        catch (SceneFileException e) { throw new AssetException(e.Message, e); }
    }
}
