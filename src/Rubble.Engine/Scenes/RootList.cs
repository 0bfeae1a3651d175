namespace Rubble.Engine;

/// <summary>
/// A scene's root objects in the order they became roots, with membership and removal in constant time: a removed
/// root leaves a hole that enumeration skips, and the holes are squeezed out when the list would otherwise grow. Falling
/// debris joins and leaves the roots by the thousand in a collapse (a piece is a root on its own and a child of its
/// cluster while it falls with it), and a plain list searched and shifted its whole length each time.
/// </summary>
internal sealed class RootList : IEnumerable<GameObject>
{
    private GameObject?[] _items = new GameObject?[16];
    private int _end, _count;

    public int Count => _count;

    public bool Contains(GameObject go) => go.rootList == this;

    public void Add(GameObject go)
    {
        if (go.rootList == this) return;
        go.rootList?.Remove(go);
        if (_end == _items.Length)
        {
            if (_count < _end / 2) Compact();
            else Array.Resize(ref _items, _items.Length * 2);
        }
        go.rootList = this;
        go.rootSlot = _end;
        _items[_end++] = go;
        _count++;
    }

    public bool Remove(GameObject go)
    {
        if (go.rootList != this) return false;
        _items[go.rootSlot] = null;
        go.rootList = null;
        go.rootSlot = -1;
        _count--;
        if (_count == 0) _end = 0;
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < _end; i++)
            if (_items[i] is { } go) { go.rootList = null; go.rootSlot = -1; _items[i] = null; }
        _end = _count = 0;
    }

    public GameObject[] ToArray()
    {
        var a = new GameObject[_count];
        int k = 0;
        for (int i = 0; i < _end; i++) if (_items[i] is { } go) a[k++] = go;
        return a;
    }

    private void Compact()
    {
        int k = 0;
        for (int i = 0; i < _end; i++)
        {
            var go = _items[i];
            if (go == null) continue;
            go.rootSlot = k;
            _items[k++] = go;
        }
        Array.Clear(_items, k, _end - k);
        _end = k;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the roots in order (a root added during the walk is seen; one removed is skipped).</summary>
    public struct Enumerator(RootList list) : IEnumerator<GameObject>
    {
        private int _i = -1;
        public GameObject Current { get; private set; } = null!;
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_i < list._end)
                if (list._items[_i] is { } go) { Current = go; return true; }
            return false;
        }

        public void Reset() => _i = -1;
        public void Dispose() { }
    }
}
