using Velmora.Lua.Native;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>
/// Reads and writes the items of a host list or array by position for scripts: positions count
/// from 0, as the host counts, and a position outside the list raises an error that names it.
/// </summary>
internal static unsafe class ListAccess
{
    /// <summary>The item type of a list or array type, or null when the type is neither.</summary>
    public static Type? ItemTypeOf(Type type)
    {
        if (type == typeof(string))
        {
            return null;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IList<>))
        {
            return type.GetGenericArguments()[0];
        }

        return type.GetInterfaces()
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
            ?.GetGenericArguments()[0];
    }

    /// <summary>The host functions that read (list, position) and write (list, position, value) items of T.</summary>
    public static (HostFunction Get, HostFunction Set) For(Type itemType, LuaMarshal marshal, string listName)
    {
        var access = (IItemAccess)Activator.CreateInstance(typeof(ItemAccess<>).MakeGenericType(itemType), marshal, listName)!;
        return (access.Get, access.Set);
    }

    private interface IItemAccess
    {
        int Get(IntPtr L);

        int Set(IntPtr L);
    }

    private sealed unsafe class ItemAccess<T>(LuaMarshal marshal, string listName) : IItemAccess
    {
        public int Get(IntPtr L)
        {
            var list = (IList<T>)marshal.Self(L, typeof(IList<T>));
            marshal.Push(L, list[Position(L, list.Count)]);
            return 1;
        }

        public int Set(IntPtr L)
        {
            var list = (IList<T>)marshal.Self(L, typeof(IList<T>));
            int position = Position(L, list.Count);
            T value;
            try
            {
                value = marshal.Read<T>(L, 3);
            }
            catch (LuaArgumentTypeException e)
            {
                throw new LuaArgumentException($"cannot store in {listName}[{position}]: {e.Message}");
            }
            list[position] = value;
            return 0;
        }

        private int Position(IntPtr L, int count)
        {
            double value = lua_tonumber(L, 2);
            if (value != Math.Floor(value))
            {
                throw new LuaArgumentException($"position {value} of {listName} is not a whole number");
            }

            if (value < 0 || value >= count)
            {
                throw new LuaArgumentException($"position {value} is out of range of {listName} with {count} items (positions count from 0)");
            }

            return (int)value;
        }
    }
}
