namespace Exclusion.Engine;

/// <summary>
/// The components of one frame phase, in the order they joined. Joining and leaving are O(1):
/// leaving leaves a hole that iteration skips and the next compaction closes, so the list can be
/// changed while it is being walked.
/// </summary>
internal sealed class PhaseList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private readonly int _slot;

    public PhaseList(int slot) => _slot = slot;

    public int Count => _count - _holes;
    public int Capacity => _count;

    public void Add(Component c)
    {
        if (c.PhaseIndex[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.PhaseIndex[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        var i = c.PhaseIndex[_slot];
        if (i < 0) return;
        _items[i] = null;
        c.PhaseIndex[_slot] = -1;
        _holes++;
    }

    /// <summary>Slot access for iteration; null slots are components that left.</summary>
    public Component? this[int i] => _items[i];

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            c.PhaseIndex[_slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
