namespace Engine.Physics;

/// <summary>
/// The colliders whose fixtures are on one body, in the order they joined it, with removal in constant time. A
/// turning ground holds thousands of tile colliders on one body and every rebuilt tile leaves and joins again (at
/// the end): a plain list searched the whole body for it each time. A removed collider leaves an empty slot behind,
/// skipped when walked; the slots are closed up, in order, when the list would otherwise grow. Walking it gives
/// exactly the order a list with removals and appends would, which the world's rebuilds follow.
/// <para>A collider is on at most one body's list at a time (its <see cref="Collider2D.attachedSlot"/> says where).</para>
/// </summary>
internal sealed class AttachedColliders
{
    private Collider2D?[] _slots = new Collider2D?[4];
    private int _used; // slots handed out, live or empty
    private int _version;

    /// <summary>Colliders on the list.</summary>
    public int Count { get; private set; }

    /// <summary>Appends a collider that is on no body's list.</summary>
    public void Add(Collider2D c)
    {
        if (c.attachedSlot >= 0) throw new InvalidOperationException($"The collider '{c.Name}' is already on a body.");
        if (_used == _slots.Length)
        {
            if (Count <= _slots.Length / 2) Compact();
            else Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[_used] = c;
        c.attachedSlot = _used++;
        Count++;
        _version++;
    }

    /// <summary>Takes a collider off; false when it is not on this list.</summary>
    public bool Remove(Collider2D c)
    {
        var slot = c.attachedSlot;
        if ((uint)slot >= (uint)_used || !ReferenceEquals(_slots[slot], c)) return false;
        _slots[slot] = null;
        c.attachedSlot = -1;
        Count--;
        _version++;
        if (Count == 0) _used = 0;
        return true;
    }

    public void Clear()
    {
        for (var i = 0; i < _used; i++)
            if (_slots[i] is { } c)
            {
                c.attachedSlot = -1;
                _slots[i] = null;
            }
        _used = 0;
        Count = 0;
        _version++;
    }

    public Collider2D[] ToArray()
    {
        var all = new Collider2D[Count];
        var n = 0;
        for (var i = 0; i < _used; i++)
            if (_slots[i] is { } c) all[n++] = c;
        return all;
    }

    /// <summary>Closes up the empty slots, keeping the order.</summary>
    private void Compact()
    {
        var n = 0;
        for (var i = 0; i < _used; i++)
        {
            if (_slots[i] is not { } c) continue;
            _slots[n] = c;
            c.attachedSlot = n++;
        }
        Array.Clear(_slots, n, _used - n);
        _used = n;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the colliders in order; the list must not change meanwhile.</summary>
    public struct Enumerator
    {
        private readonly AttachedColliders _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(AttachedColliders list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
        }

        public readonly Collider2D Current => _list._slots[_index]!;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("The body's colliders changed while they were walked.");
            while (++_index < _list._used)
                if (_list._slots[_index] != null) return true;
            return false;
        }
    }
}
