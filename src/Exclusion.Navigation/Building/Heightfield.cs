using System.Numerics;

namespace Exclusion.Navigation;

/// <summary>
/// Solid geometry rasterised into vertical spans per grid column, the way a voxel field would hold it
/// but with exact float heights. Each span remembers what its top face is: walkable ground of an
/// area, a steep face, or an obstacle that must never be walked on.
/// </summary>
internal sealed class Heightfield
{
    public const int SteepTop = -1;
    public const int ObstacleTop = -2;

    public readonly int Width, Depth;
    public readonly float OriginX, OriginZ, CellSize;
    private readonly float _mergeThreshold;
    private readonly int[] _head;
    private float[] _min = new float[1024], _max = new float[1024];
    private int[] _top = new int[1024], _next = new int[1024];
    private int _count, _free = -1;

    public Heightfield(int width, int depth, float originX, float originZ, float cellSize, float mergeThreshold)
    {
        Width = width; Depth = depth; OriginX = originX; OriginZ = originZ; CellSize = cellSize;
        _mergeThreshold = mergeThreshold;
        _head = new int[width * depth];
        Array.Fill(_head, -1);
    }

    public int FirstSpan(int column) => _head[column];
    public int NextSpan(int span) => _next[span];
    public float SpanMin(int span) => _min[span];
    public float SpanMax(int span) => _max[span];
    public int SpanTop(int span) => _top[span];

    /// <summary>Adds a solid interval to a column, merging it with the intervals it touches.</summary>
    public void AddSpan(int column, float min, float max, int top)
    {
        int prev = -1, cur = _head[column];
        while (cur != -1)
        {
            if (_min[cur] > max) break;
            if (_max[cur] < min) { prev = cur; cur = _next[cur]; continue; }
            // Overlap: the merged span's top face belongs to whichever reaches higher; faces at
            // (nearly) the same height combine, with obstacles winning over everything.
            if (_min[cur] < min) min = _min[cur];
            if (MathF.Abs(_max[cur] - max) <= _mergeThreshold) top = Combine(top, _top[cur]);
            else if (_max[cur] > max) top = _top[cur];
            if (_max[cur] > max) max = _max[cur];
            var next = _next[cur];
            Free(cur);
            if (prev == -1) _head[column] = next; else _next[prev] = next;
            cur = next;
        }
        var s = Allocate();
        _min[s] = min; _max[s] = max; _top[s] = top;
        _next[s] = cur;
        if (prev == -1) _head[column] = s; else _next[prev] = s;
    }

    private static int Combine(int a, int b)
    {
        if (a == ObstacleTop || b == ObstacleTop) return ObstacleTop;
        return Math.Max(a, b);
    }

    private int Allocate()
    {
        if (_free != -1) { var f = _free; _free = _next[f]; return f; }
        if (_count == _min.Length)
        {
            var n = _count * 2;
            Array.Resize(ref _min, n); Array.Resize(ref _max, n); Array.Resize(ref _top, n); Array.Resize(ref _next, n);
        }
        return _count++;
    }

    private void Free(int s) { _next[s] = _free; _free = s; }

    /// <summary>An axis-aligned box fills every column it overlaps by more than a sliver.</summary>
    public void RasterizeBox(Vector3 min, Vector3 max, int top)
    {
        const float eps = 1e-3f;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - OriginX) / CellSize + eps));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling((max.X - OriginX) / CellSize - eps) - 1);
        int z0 = Math.Max(0, (int)MathF.Floor((min.Z - OriginZ) / CellSize + eps));
        int z1 = Math.Min(Depth - 1, (int)MathF.Ceiling((max.Z - OriginZ) / CellSize - eps) - 1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                AddSpan(z * Width + x, min.Y, max.Y, top);
    }

    /// <summary>A triangle fills every column its footprint touches, from its lowest to its highest point there.</summary>
    public void RasterizeTriangle(Vector3 a, Vector3 b, Vector3 c, int top)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - OriginZ) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - OriginZ) / CellSize));
        int x0 = Math.Max(0, (int)MathF.Floor((minX - OriginX) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - OriginX) / CellSize));
        if (z1 < z0 || x1 < x0) return;

        Span<Vector3> tri = [a, b, c];
        Span<Vector3> row = stackalloc Vector3[8];
        Span<Vector3> cell = stackalloc Vector3[10];
        Span<Vector3> tmp = stackalloc Vector3[10];
        for (int z = z0; z <= z1; z++)
        {
            float cz0 = OriginZ + z * CellSize, cz1 = cz0 + CellSize;
            int n = Clip(tri, tmp, 2, cz0, +1);
            n = Clip(tmp[..n], row, 2, cz1, -1);
            if (n < 3) continue;
            for (int x = x0; x <= x1; x++)
            {
                float cx0 = OriginX + x * CellSize, cx1 = cx0 + CellSize;
                int m = Clip(row[..n], tmp, 0, cx0, +1);
                m = Clip(tmp[..m], cell, 0, cx1, -1);
                if (m < 3) continue;
                float lo = cell[0].Y, hi = cell[0].Y;
                for (int i = 1; i < m; i++) { lo = MathF.Min(lo, cell[i].Y); hi = MathF.Max(hi, cell[i].Y); }
                AddSpan(z * Width + x, lo, hi, top);
            }
        }
    }

    /// <summary>Keeps the part of a convex polygon on one side of an axis plane (sign +1: coordinate ≥ d, −1: ≤ d).</summary>
    private static int Clip(ReadOnlySpan<Vector3> poly, Span<Vector3> output, int axis, float d, int sign)
    {
        int n = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i, i++)
        {
            float di = sign * (Axis(poly[i], axis) - d), dj = sign * (Axis(poly[j], axis) - d);
            bool inI = di >= 0, inJ = dj >= 0;
            if (inI != inJ)
            {
                var t = dj / (dj - di);
                output[n++] = poly[j] + (poly[i] - poly[j]) * t;
            }
            if (inI) output[n++] = poly[i];
        }
        return n;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Z;
}
