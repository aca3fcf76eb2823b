using System.Numerics;

namespace Exclusion.Navigation;

/// <summary>
/// A computed path: its corners from start to end (string-pulled, so straight between corners) and
/// its status. Reusable: a query fills an existing path without allocating once it has grown to fit.
/// Corner i followed by corner i+1 may be the two ends of an off-mesh link (<see cref="GetLink"/>).
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[64];
    private PathLink[] _links = new PathLink[64];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public int CornerCount { get; private set; }
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);
    public Vector3 GetCorner(int index) => (uint)index < (uint)CornerCount ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The path has {CornerCount} corners.");
    /// <summary>The last corner, or zero for an empty path.</summary>
    public Vector3 EndPosition => CornerCount > 0 ? _corners[CornerCount - 1] : Vector3.Zero;

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, CornerCount);
        Array.Copy(_corners, results, n);
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < CornerCount; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        Array.Clear(_links, 0, CornerCount);
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>The off-mesh link that starts at corner <paramref name="index"/> (and ends at the next), if any.</summary>
    public bool GetLink(int index, out OffMeshLink? owner, out int linkId)
    {
        var l = (uint)index < (uint)CornerCount ? _links[index] : default;
        owner = l.Owner;
        linkId = l.Id - 1;
        return l.Id > 0;
    }

    internal void AddCorner(Vector3 p, int linkId = -1, OffMeshLink? owner = null)
    {
        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, CornerCount * 2);
            Array.Resize(ref _links, CornerCount * 2);
        }
        _corners[CornerCount] = p;
        _links[CornerCount] = new PathLink { Id = linkId + 1, Owner = owner };
        CornerCount++;
    }

    /// <summary>Adds a corner unless it repeats the last one.</summary>
    internal void AddCornerDistinct(Vector3 p)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(_corners[CornerCount - 1], p) < 1e-8f && _links[CornerCount - 1].Id == 0) return;
        AddCorner(p);
    }

    /// <summary>Reverses the corners from <paramref name="first"/> on (a search that finds its path end first).</summary>
    internal void ReverseCorners(int first)
    {
        Array.Reverse(_corners, first, CornerCount - first);
        Array.Reverse(_links, first, CornerCount - first);
    }

    internal void MarkLink(int cornerIndex, int linkId, OffMeshLink? owner) => _links[cornerIndex] = new PathLink { Id = linkId + 1, Owner = owner };

    public void CopyFrom(NavPath other)
    {
        if (ReferenceEquals(other, this)) return;
        ClearCorners();
        for (int i = 0; i < other.CornerCount; i++)
        {
            var l = other._links[i];
            AddCorner(other._corners[i], l.Id - 1, l.Owner);
        }
        Status = other.Status;
    }

    private struct PathLink
    {
        public int Id; // link id + 1, 0 for none
        public OffMeshLink? Owner;
    }
}
