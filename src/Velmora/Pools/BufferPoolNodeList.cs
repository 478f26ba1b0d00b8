/// <summary>A minimal growable array; items live at 0 .. size-1.</summary>
public sealed class BufferPoolNodeList<T>
{
    public T[]? buffer;
    public int size;

    public int Count() => size;

    public void Add(T item) => Insert(size, item);

    /// <summary>Stores the item at index, shifting the later items up; an index outside 0 .. size-1 appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer is null || size == buffer.Length)
        {
            EnsureCapacity();
        }
        ArrayInsertion.Insert(buffer!, ref size, index, item);
    }

    /// <summary>Doubles the array (4 when there is none), keeping the items.</summary>
    public void EnsureCapacity()
    {
        var grown = new T[buffer is null ? 4 : buffer.Length * 2];
        if (buffer is not null)
        {
            Array.Copy(buffer, grown, size);
        }
        buffer = grown;
    }
}
