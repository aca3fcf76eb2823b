namespace Exclusion.Navigation;

/// <summary>
/// How a navigation mesh is built: the grid resolution and the agent it is built for. The mesh keeps
/// the agent's centre at least <see cref="AgentRadius"/> from walls and ledges, where it has
/// <see cref="AgentHeight"/> of headroom, on ground no steeper than <see cref="MaxSlope"/>, and lets it
/// step up or down <see cref="StepHeight"/> between neighbouring cells.
/// </summary>
public sealed class NavBuildSettings
{
    /// <summary>Side of one grid cell in metres; smaller is finer and slower to build.</summary>
    public float CellSize { get; set; } = 0.2f;
    public float AgentRadius { get; set; } = 0.5f;
    public float AgentHeight { get; set; } = 2f;
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float MaxSlope { get; set; } = 45f;
    public float StepHeight { get; set; } = 0.4f;

    public NavBuildSettings Clone() => (NavBuildSettings)MemberwiseClone();

    internal void Validate()
    {
        if (!(CellSize > 0.005f) || CellSize > 10f) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "Navigation cell size must be between 0.005 and 10 metres.");
        if (!(AgentRadius >= 0)) throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "Navigation agent radius must not be negative.");
        if (!(AgentHeight > 0)) throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "Navigation agent height must be positive.");
        if (!(MaxSlope >= 0 && MaxSlope < 90)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), MaxSlope, "Navigation slope limit must be 0..90 degrees.");
        if (!(StepHeight >= 0)) throw new ArgumentOutOfRangeException(nameof(StepHeight), StepHeight, "Navigation step height must not be negative.");
    }

    /// <summary>Cells eroded from every border so the agent's centre keeps its radius from walls.</summary>
    internal int ErosionCells => AgentRadius <= 0 ? 0 : (int)MathF.Ceiling(AgentRadius / CellSize - 1e-4f);
}
