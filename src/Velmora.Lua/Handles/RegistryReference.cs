using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>
/// The registry slot behind a host handle to a script value. It is freed once: by <see cref="Release"/>,
/// or, when the handle is dropped unreleased, by the finalizer through the VM's next collection step
/// (finalizers run on another thread).
/// </summary>
internal sealed unsafe class RegistryReference
{
    private readonly LuaVM _vm;
    private readonly int _reference;
    private int _released;

    /// <summary>References the value at <paramref name="index"/> of <paramref name="L"/>, leaving the stack as it was.</summary>
    public RegistryReference(LuaVM vm, IntPtr L, int index)
    {
        _vm = vm;
        Identity = lua_topointer(L, index);
        lua_pushvalue(L, index);
        _reference = luaL_ref(L, RegistryIndex);
    }

    ~RegistryReference()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            _vm.ReleaseLater(_reference);
        }
    }

    /// <summary>The value's address in the VM: equal for two references to the same value.</summary>
    public IntPtr Identity { get; }

    public bool IsReleased => _released != 0;

    /// <summary>Pushes the value; once released, refuses in the name of the handle that holds it.</summary>
    public void Push(IntPtr L, object handle)
    {
        ObjectDisposedException.ThrowIf(IsReleased, handle);
        lua_rawgeti(L, RegistryIndex, _reference);
    }

    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0)
        {
            return;
        }

        GC.SuppressFinalize(this);
        _vm.Release(_reference);
    }
}
