namespace Brindle.Engine.Core;

/// <summary>
/// An ordered list of behaviours with O(1) removal by slot; removed slots are nulled during iteration
/// and compacted afterwards, so adding and removing while iterating is safe.
/// </summary>
internal sealed class SlotList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private readonly Func<Behaviour, int> _get;
    private readonly Action<Behaviour, int> _set;

    public SlotList(Func<Behaviour, int> get, Action<Behaviour, int> set)
    {
        _get = get;
        _set = set;
    }

    public int Count => _count;

    public Behaviour?[] Items => _items;

    public void Add(Behaviour b)
    {
        if (_get(b) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        _set(b, _count);
        _count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = _get(b);
        if (slot < 0) return;
        _items[slot] = null;
        _set(b, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            _set(b, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
