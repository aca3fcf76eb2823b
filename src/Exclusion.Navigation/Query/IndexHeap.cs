/*
 * Stores the heap as an implicit tree in two parallel arrays: slot i has its parent at (i - 1) / 2
 * and its children at 2i + 1 and 2i + 2, and no key is smaller than its parent's. Push and Pop
 * both move a hole along one branch and write the entry once, where it settles.
 */
namespace Exclusion.Navigation;

/// <summary>A binary min-heap of (index, priority) that allows stale duplicates; the path searches share it.</summary>
internal sealed class IndexHeap
{
    private int[] _items;
    private float[] _keys;
    public int Count { get; private set; }
    public IndexHeap(int capacity) { _items = new int[capacity]; _keys = new float[capacity]; }
    public void Clear() => Count = 0;

    public void Push(int item, float key)
    {
        if (Count == _items.Length) { Array.Resize(ref _items, Count * 2); Array.Resize(ref _keys, Count * 2); }
        int i = Count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_keys[parent] <= key) break;
            _items[i] = _items[parent]; _keys[i] = _keys[parent];
            i = parent;
        }
        _items[i] = item; _keys[i] = key;
    }

    public (int item, float key) Pop()
    {
        var top = (_items[0], _keys[0]);
        int last = --Count;
        if (last > 0)
        {
            int item = _items[last]; float key = _keys[last];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= last) break;
                // Lifting the smaller child keeps the order: with children 5 and 3 and key 4, the
                // 3 moves up and the hole follows its branch.
                if (c + 1 < last && _keys[c + 1] < _keys[c]) c++;
                if (_keys[c] >= key) break;
                _items[i] = _items[c]; _keys[i] = _keys[c];
                i = c;
            }
            _items[i] = item; _keys[i] = key;
        }
        return top;
    }
}
