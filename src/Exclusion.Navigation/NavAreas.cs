namespace Exclusion.Navigation;

/// <summary>
/// Area indices (0..31) and masks. An area is a kind of ground (walkable, jump, mud...): each has a
/// traversal cost, and agents and queries say which areas they may use with a bit mask.
/// </summary>
public static class NavAreas
{
    public const int Walkable = 0;
    /// <summary>Surfaces authored with this area are left out of the mesh altogether.</summary>
    public const int NotWalkable = 1;
    /// <summary>The default area of off-mesh links.</summary>
    public const int Jump = 2;
    public const int Count = 32;
    public const int AllAreas = -1;

    public static int MaskOf(int area) => 1 << area;
    public static bool InMask(int area, int mask) => (mask & (1 << area)) != 0;

    internal static void Check(int area, string where)
    {
        if ((uint)area >= Count)
            throw new ArgumentOutOfRangeException(nameof(area), area, $"Navigation area of {where} must be 0..31.");
    }
}
