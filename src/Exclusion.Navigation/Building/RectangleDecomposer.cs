namespace Exclusion.Navigation;

/// <summary>
/// Merges walkable cells into axis-aligned rectangles of one area and one connected layer, and finds
/// the portals (shared boundary runs) between neighbouring rectangles. Open ground becomes a few large
/// rectangles, so a path search visits far fewer nodes than there are cells.
/// </summary>
internal static class RectangleDecomposer
{
    /// <summary>Longest rectangle side in cells; keeps the entry-point estimates of the search honest.</summary>
    private const int MaxSide = 128;

    public static NavMesh Decompose(WalkableCells g, NavBuildSettings s)
    {
        var rectOf = new int[g.Count];
        Array.Fill(rectOf, -1);
        var rects = new List<NavRect>();
        int w = g.Width;
        var strip = new int[MaxSide];
        var next = new int[MaxSide];

        for (int z = 0; z < g.Depth; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                for (int n = g.ColStart[c]; n < g.ColStart[c + 1]; n++)
                {
                    if (rectOf[n] >= 0) continue;
                    byte area = g.Area[n];
                    // Grow along +X.
                    int width = 1;
                    strip[0] = n;
                    while (width < MaxSide)
                    {
                        int m = g.Neighbour(strip[width - 1], c + width - 1, 2);
                        if (m < 0 || rectOf[m] >= 0 || g.Area[m] != area) break;
                        strip[width++] = m;
                    }
                    // Grow along +Z while the whole next row is free, of the same area and internally connected.
                    int height = 1;
                    float minY = float.MaxValue, maxY = float.MinValue;
                    int id = rects.Count;
                    Claim(strip, width, id, rectOf, g, ref minY, ref maxY);
                    while (height < MaxSide && z + height < g.Depth)
                    {
                        int rowCol = (z + height - 1) * w + x;
                        bool ok = true;
                        for (int i = 0; i < width && ok; i++)
                        {
                            int up = g.Neighbour(strip[i], rowCol + i, 1);
                            if (up < 0 || rectOf[up] >= 0 || g.Area[up] != area) ok = false;
                            else if (i > 0 && g.Neighbour(next[i - 1], rowCol + w + i - 1, 2) != up) ok = false;
                            next[i] = up;
                        }
                        if (!ok) break;
                        Array.Copy(next, strip, width);
                        Claim(strip, width, id, rectOf, g, ref minY, ref maxY);
                        height++;
                    }
                    rects.Add(new NavRect { X0 = x, Z0 = z, X1 = x + width - 1, Z1 = z + height - 1, Area = area, MinY = minY, MaxY = maxY });
                }
            }

        var rectArray = rects.ToArray();
        var portals = new List<NavPortal>(rectArray.Length * 4);
        for (int r = 0; r < rectArray.Length; r++)
        {
            ref var rect = ref rectArray[r];
            rect.PortalStart = portals.Count;
            for (int dir = 0; dir < 4; dir++) AddSidePortals(g, rectOf, r, ref rect, dir, portals);
            rect.PortalCount = portals.Count - rect.PortalStart;
        }
        return new NavMesh(s, g, rectOf, rectArray, portals.ToArray());
    }

    private static void Claim(int[] strip, int width, int id, int[] rectOf, WalkableCells g, ref float minY, ref float maxY)
    {
        for (int i = 0; i < width; i++)
        {
            rectOf[strip[i]] = id;
            minY = MathF.Min(minY, g.Y[strip[i]]);
            maxY = MathF.Max(maxY, g.Y[strip[i]]);
        }
    }

    private static void AddSidePortals(WalkableCells g, int[] rectOf, int r, ref NavRect rect, int dir, List<NavPortal> portals)
    {
        bool alongZ = dir == 0 || dir == 2; // a -X or +X side runs along Z
        int fixedCell = dir switch { 0 => rect.X0, 2 => rect.X1, 1 => rect.Z1, _ => rect.Z0 };
        int from = alongZ ? rect.Z0 : rect.X0, to = alongZ ? rect.Z1 : rect.X1;
        float cs = g.CellSize;
        // The side's line in world units: the far face of the edge cells.
        float line = alongZ
            ? g.OriginX + (dir == 2 ? fixedCell + 1 : fixedCell) * cs
            : g.OriginZ + (dir == 1 ? fixedCell + 1 : fixedCell) * cs;

        int runStart = -1, runRect = -1;
        for (int i = from; i <= to + 1; i++)
        {
            int other = -1;
            if (i <= to)
            {
                int x = alongZ ? fixedCell : i, z = alongZ ? i : fixedCell;
                int col = z * g.Width + x;
                int n = NodeOfRect(g, rectOf, col, r);
                int m = n < 0 ? -1 : g.Neighbour(n, col, dir);
                other = m < 0 ? -1 : rectOf[m];
            }
            if (other == runRect && i <= to) continue;
            if (runRect >= 0)
            {
                float a = (alongZ ? g.OriginZ : g.OriginX) + runStart * cs, b = (alongZ ? g.OriginZ : g.OriginX) + i * cs;
                portals.Add(alongZ
                    ? new NavPortal { To = runRect, Ax = line, Az = a, Bx = line, Bz = b, Dir = (byte)dir }
                    : new NavPortal { To = runRect, Ax = a, Az = line, Bx = b, Bz = line, Dir = (byte)dir });
            }
            runRect = other;
            runStart = i;
        }
    }

    internal static int NodeOfRect(WalkableCells g, int[] rectOf, int column, int rect)
    {
        for (int n = g.ColStart[column]; n < g.ColStart[column + 1]; n++)
            if (rectOf[n] == rect) return n;
        return -1;
    }
}

/// <summary>A rectangle of walkable cells (inclusive cell bounds) of one area.</summary>
internal struct NavRect
{
    public int X0, Z0, X1, Z1;
    public byte Area;
    public float MinY, MaxY;
    public int PortalStart, PortalCount;
}

/// <summary>A shared boundary segment from one rectangle into a neighbour, in world X/Z.</summary>
internal struct NavPortal
{
    public int To;
    public float Ax, Az, Bx, Bz;
    /// <summary>Direction out of the owning rectangle (0 −X, 1 +Z, 2 +X, 3 −Z).</summary>
    public byte Dir;
}
