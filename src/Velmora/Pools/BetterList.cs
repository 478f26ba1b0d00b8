using System.Collections;
using System.Runtime.CompilerServices;
using Velmora.Engine;

/// <summary>
/// A growable list whose backing arrays come from a pool of arrays shared by every list of the
/// same T, grouped by exact length. Pooled arrays of lengths that are not powers of two are dropped
/// after <see cref="collectCondition"/> frames without use. Main thread only.
/// </summary>
public sealed partial class BetterList<T> : IEnumerable<T>
{
    /// <summary>Positive when left belongs after right.</summary>
    public delegate int CompareFunc(T left, T right);

    /// <summary>The free arrays of one exact length.</summary>
    public sealed class BufferPoolNode
    {
        public int bufferLength;
        public int lastUsedFrame;
        public LinkedList<T[]> bufferPool = new();
    }

    public sealed class PoolNodeCompare : IComparer<BufferPoolNode>
    {
        public int Compare(BufferPoolNode? x, BufferPoolNode? y) => x!.bufferLength - y!.bufferLength;
    }

    private const int MinimumLength = 32;

    // Sorted by buffer length, at most one node per length.
    private static readonly BufferPoolNodeList<BufferPoolNode> _bufferMap = new();

    // Spare linked-list nodes, holding no array, reused so that pooling allocates no list nodes.
    private static readonly LinkedList<T[]> _invalidNode = new();

    private static readonly BufferPoolNode _cachedSerchNode = new();
    private static readonly PoolNodeCompare _poolCompare = new();
    private static int _collectIndex;
    private static int _lastCleanFrame = -1;
    private static readonly int _collectCondition = 12000;

    // The pool is the process's; worlds running side by side (tests) take from it at once.
    private static readonly Lock _poolLock = new();

    public T[]? buffer;
    public int size;

    /// <summary>Element i of the backing array: indexes up to its length are accepted, not only below size.</summary>
    public T this[int i]
    {
        get => (buffer ?? [])[i];
        set => (buffer ?? [])[i] = value;
    }

    /// <summary>Yields the items 0 .. size-1, reading size anew at each step.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        if (buffer is null)
        {
            yield break;
        }
        for (int i = 0; i < size; i++)
        {
            yield return buffer[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Reserve(int capacity)
    {
        if (buffer is null || buffer.Length < capacity)
        {
            ResizeBuffer(expand: true, capacity);
        }
    }

    /// <summary>Forgets the items but keeps the backing array.</summary>
    public void Clear() => size = 0;

    /// <summary>Forgets the items and hands the backing array back to the pool.</summary>
    public void Release()
    {
        size = 0;
        RecycleBuffer(buffer);
        buffer = null;
    }

    public void Add(T item) => Insert(size, item);

    /// <summary>Stores the item at index, shifting the later items up; an index outside 0 .. size-1 appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer is null || size == buffer.Length)
        {
            ResizeBuffer(expand: true);
        }
        ArrayInsertion.Insert(buffer!, ref size, index, item);
    }

    public void AddRange(T[]? collection, int rangeCount) => InsertRange(size, 0, collection, rangeCount);

    public void InsertRange(int index, T[]? collection, int rangeCount) => InsertRange(index, 0, collection, rangeCount);

    /// <summary>
    /// Inserts up to rangeCount items of the collection, starting at collectionStartIndex, at index.
    /// A null collection does nothing; an index outside 0 .. size, or a start or range outside the
    /// collection, throws.
    /// </summary>
    public void InsertRange(int index, int collectionStartIndex, T[]? collection, int rangeCount)
    {
        if (collection is null)
        {
            return;
        }
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, size);
        ArgumentOutOfRangeException.ThrowIfNegative(collectionStartIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(collectionStartIndex, collection.Length);
        int count = Math.Min(collection.Length, rangeCount);
        if (count <= 0)
        {
            return;
        }
        if (collectionStartIndex + count > collection.Length)
        {
            throw new ArgumentException("The range runs past the end of the collection.", nameof(rangeCount));
        }
        if (buffer is null || buffer.Length < size + count)
        {
            ResizeBuffer(expand: true, size + count);
        }
        Array.Copy(buffer!, index, buffer!, index + count, size - index);
        Array.Copy(collection, collectionStartIndex, buffer!, index, count);
        size += count;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item) => buffer is null ? -1 : Array.IndexOf(buffer, item, 0, size);

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }
        RemoveAt(index);
        return true;
    }

    /// <summary>Removes the item at index; an index outside 0 .. size-1 does nothing.</summary>
    public void RemoveAt(int index)
    {
        if (index < 0 || buffer is null || index >= size)
        {
            return;
        }
        size--;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>Takes out the last item; the default value when the list is empty.</summary>
    public T? Pop()
    {
        if (buffer is null || size == 0)
        {
            return default;
        }
        var item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>
    /// The items in a new array of exactly size (null when empty). The list's own buffer is never
    /// handed out: a later resize returns it to the shared pool, where another list would write into it.
    /// </summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer is null ? null : (T[])buffer.Clone();
    }

    /// <summary>Stable neighbour-swap sort by the comparer.</summary>
    public void Sort(CompareFunc comparer)
    {
        if (buffer is null)
        {
            return;
        }
        bool changed = true;
        int start = 0;
        while (changed)
        {
            changed = false;
            for (int i = start; i < size - 1; i++)
            {
                if (comparer(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }

    /// <summary>Shrinks the backing array to exactly size, or hands it back when the list is empty.</summary>
    public void Trim()
    {
        if (size <= 0)
        {
            RecycleBuffer(buffer);
            buffer = null;
        }
        else if (buffer is not null && size < buffer.Length)
        {
            ResizeBuffer(expand: false, size);
        }
    }

    // Expanding takes any free pooled array of at least minLen, else makes one of the desired
    // length; trimming always ends with an array of exactly min.
    private void ResizeBuffer(bool expand, int min = 1)
    {
        int minLen;
        int desired;
        if (expand)
        {
            int length = buffer?.Length ?? 0;
            minLen = Math.Max(Math.Max(min, length + 1), MinimumLength);
            desired = Math.Max(length * 2, MinimumLength);
            if (desired < min)
            {
                desired = Math.Max(MinimumLength, min) / MinimumLength * MinimumLength * 2;
            }
        }
        else
        {
            minLen = desired = min;
        }
        T[]? grown = null;
        lock (_poolLock)
        {
            var node = GetCachedBufferPoolNode(minLen, desired, strict: !expand);
            var first = node.bufferPool.First;
            if (first is not null)
            {
                grown = first.Value;
                node.bufferPool.RemoveFirst();
                first.Value = [];
                _invalidNode.AddLast(first);
            }
        }
        grown ??= new T[desired];
        if (buffer is not null)
        {
            Array.Copy(buffer, grown, size);
        }
        RecycleBuffer(buffer);
        buffer = grown;
    }

    private static BufferPoolNode GetCachedBufferPoolNode(int minLength, int desiredLength, bool strict)
    {
        CleanOldBuffer();
        int frame = CurrentFrame;
        if (_bufferMap.size > 0)
        {
            int index = Search(minLength);
            if (strict)
            {
                if (index >= 0)
                {
                    return Touch(_bufferMap.buffer![index], frame);
                }
            }
            else
            {
                for (int i = index >= 0 ? index : ~index; i < _bufferMap.size; i++)
                {
                    if (_bufferMap.buffer![i].bufferPool.Count > 0)
                    {
                        return Touch(_bufferMap.buffer[i], frame);
                    }
                }
            }
        }
        int at = Search(desiredLength);
        if (at >= 0)
        {
            return Touch(_bufferMap.buffer![at], frame);
        }
        var node = new BufferPoolNode { bufferLength = desiredLength, lastUsedFrame = frame };
        _bufferMap.Insert(~at, node);
        return node;
    }

    private static BufferPoolNode Touch(BufferPoolNode node, int frame)
    {
        node.lastUsedFrame = frame;
        return node;
    }

    // Index of the node of exactly this length, or the complement of where it would go.
    private static int Search(int length)
    {
        if (_bufferMap.size == 0)
        {
            return ~0;
        }
        _cachedSerchNode.bufferLength = length;
        return Array.BinarySearch(_bufferMap.buffer!, 0, _bufferMap.size, _cachedSerchNode, _poolCompare);
    }

    // Arrays of reference types are cleared first, so the pool keeps no items alive and the next
    // list that takes the array sees none of the old ones.
    private static void RecycleBuffer(T[]? array)
    {
        if (array is null)
        {
            return;
        }
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            Array.Clear(array);
        }
        lock (_poolLock)
        {
            var node = GetCachedBufferPoolNode(array.Length, array.Length, strict: true);
            var spare = _invalidNode.First;
            if (spare is null)
            {
                node.bufferPool.AddLast(array);
            }
            else
            {
                _invalidNode.RemoveFirst();
                spare.Value = array;
                node.bufferPool.AddLast(spare);
            }
        }
    }

    // At most one node examined per frame.
    private static void CleanOldBuffer()
    {
        int frame = CurrentFrame;
        if (_bufferMap.size == 0 || _lastCleanFrame == frame)
        {
            return;
        }
        _lastCleanFrame = frame;
        if (_collectIndex >= _bufferMap.size)
        {
            _collectIndex = 0;
        }
        var node = _bufferMap.buffer![_collectIndex++];
        if ((node.bufferLength & (node.bufferLength - 1)) == 0)
        {
            return;
        }
        if (frame - node.lastUsedFrame >= _collectCondition)
        {
            node.bufferPool.Clear();
            node.lastUsedFrame = frame;
        }
    }
}
