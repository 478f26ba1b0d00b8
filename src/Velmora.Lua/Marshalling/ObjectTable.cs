namespace Velmora.Lua;

/// <summary>
/// Host objects that scripts hold, by handle. A slot keeps its object alive until the script's
/// userdata is collected. Reference objects map back to their newest handle so that pushing the same
/// object again finds the same userdata.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[1024];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    public object? Get(int handle) => (uint)handle < (uint)_slots.Length ? _slots[handle] : null;

    public bool TryGetHandle(object value, out int handle) => _handles.TryGetValue(value, out handle);

    public int Add(object value)
    {
        int handle = _free.Count > 0 ? _free.Pop() : _next++;
        if (handle >= _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
        }

        _slots[handle] = value;
        if (!value.GetType().IsValueType)
        {
            _handles[value] = handle;
        }

        return handle;
    }

    public void Remove(int handle)
    {
        object? value = Get(handle);
        if (value == null)
        {
            return;
        }

        _slots[handle] = null;
        _free.Push(handle);
        if (_handles.TryGetValue(value, out int current) && current == handle)
        {
            _handles.Remove(value);
        }
    }

    public int Count => _next - 1 - _free.Count;
}
