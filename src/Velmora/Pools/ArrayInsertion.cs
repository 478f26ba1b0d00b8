/// <summary>The insert step shared by the pooled lists, once their array has room for one more item.</summary>
internal static class ArrayInsertion
{
    /// <summary>Stores the item at index, shifting the later items up; an index outside 0 .. size-1 appends.</summary>
    public static void Insert<T>(T[] buffer, ref int size, int index, T item)
    {
        if (index >= 0 && index < size)
        {
            Array.Copy(buffer, index, buffer, index + 1, size - index);
            buffer[index] = item;
            size++;
        }
        else
        {
            buffer[size++] = item;
        }
    }
}
