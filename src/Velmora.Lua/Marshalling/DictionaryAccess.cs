using System.Collections.Concurrent;
using Velmora.Lua.Native;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>
/// Reads and writes the entries of a host dictionary by key for scripts, hands them to a script's
/// pairs, and makes a dictionary from a script table for a parameter that takes one.
/// </summary>
internal static unsafe class DictionaryAccess
{
    private static readonly ConcurrentDictionary<(Type Key, Type Value), IEntryAccess> _byEntryTypes = new();

    /// <summary>The key and value types of a dictionary type, or null when the type is none.</summary>
    public static (Type Key, Type Value)? EntryTypesOf(Type type)
    {
        Type? dictionary = IsGeneric(type, typeof(IDictionary<,>)) ? type
            : type.GetInterfaces().FirstOrDefault(i => IsGeneric(i, typeof(IDictionary<,>)));
        return dictionary?.GetGenericArguments() is [Type key, Type value] ? (key, value) : null;
    }

    /// <summary>Whether a script table can stand for a parameter of this type (a Dictionary or one of its interfaces).</summary>
    public static bool TakesTable(Type parameterType) =>
        IsGeneric(parameterType, typeof(Dictionary<,>)) || IsGeneric(parameterType, typeof(IDictionary<,>))
        || IsGeneric(parameterType, typeof(IReadOnlyDictionary<,>));

    /// <summary>A new Dictionary with the entries of the script table at <paramref name="index"/>.</summary>
    public static object FromTable(LuaMarshal marshal, IntPtr L, int index, Type parameterType) =>
        Access((parameterType.GetGenericArguments()[0], parameterType.GetGenericArguments()[1]))
            .FromTable(marshal, L, index > 0 ? index : lua_gettop(L) + index + 1);

    /// <summary>The host functions that read (dictionary, key), write (dictionary, key, value) and list
    /// (dictionary: keys, values, count) the entries of dictionaries with these key and value types.</summary>
    public static (HostFunction Get, HostFunction Set, HostFunction Entries) For((Type Key, Type Value) entry, LuaMarshal marshal, string name)
    {
        IEntryAccess access = Access(entry);
        return (L => access.Get(marshal, L, name), L => access.Set(marshal, L, name), L => access.Entries(marshal, L));
    }

    private static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;

    private static IEntryAccess Access((Type Key, Type Value) entry) =>
        _byEntryTypes.GetOrAdd(entry, static e => (IEntryAccess)Activator.CreateInstance(typeof(EntryAccess<,>).MakeGenericType(e.Key, e.Value))!);

    private interface IEntryAccess
    {
        int Get(LuaMarshal marshal, IntPtr L, string name);

        int Set(LuaMarshal marshal, IntPtr L, string name);

        int Entries(LuaMarshal marshal, IntPtr L);

        object FromTable(LuaMarshal marshal, IntPtr L, int index);
    }

    private sealed class EntryAccess<TKey, TValue> : IEntryAccess where TKey : notnull
    {
        private static readonly string _entries = $"table of {LuaBinding.ScriptName(typeof(TKey))} to {LuaBinding.ScriptName(typeof(TValue))}";

        /// <summary>d[k]: the value, or nil when there is no such key.</summary>
        public int Get(LuaMarshal marshal, IntPtr L, string name)
        {
            var dictionary = (IDictionary<TKey, TValue>)marshal.Self(L, typeof(IDictionary<TKey, TValue>));
            if (!marshal.IsNil(L, 2) && dictionary.TryGetValue(ReadKey(marshal, L, name), out TValue? value))
            {
                marshal.Push(L, value);
            }
            else
            {
                lua_pushnil(L);
            }
            return 1;
        }

        /// <summary>d[k] = v stores the value; d[k] = nil removes the key, as in a script table.</summary>
        public int Set(LuaMarshal marshal, IntPtr L, string name)
        {
            var dictionary = (IDictionary<TKey, TValue>)marshal.Self(L, typeof(IDictionary<TKey, TValue>));
            if (marshal.IsNil(L, 2))
            {
                throw new LuaArgumentException($"cannot store in {name}: the key is nil");
            }

            TKey key = ReadKey(marshal, L, name);
            if (marshal.IsNil(L, 3))
            {
                dictionary.Remove(key);
                return 0;
            }

            TValue value;
            try
            {
                value = marshal.Read<TValue>(L, 3);
            }
            catch (LuaArgumentTypeException e)
            {
                throw new LuaArgumentException($"cannot store in {name}[{KeyText(marshal, L, 2)}]: {e.Message}");
            }
            dictionary[key] = value;
            return 0;
        }

        /// <summary>Two sequences, the keys and the values in the same order, and their length: pairs walks
        /// this copy, so a script may change the dictionary while it walks.</summary>
        public int Entries(LuaMarshal marshal, IntPtr L)
        {
            var dictionary = (IDictionary<TKey, TValue>)marshal.Self(L, typeof(IDictionary<TKey, TValue>));
            lua_createtable(L, dictionary.Count, 0);
            lua_createtable(L, dictionary.Count, 0);
            int keys = lua_gettop(L) - 1;
            int count = 0;
            foreach (var (key, value) in dictionary)
            {
                count++;
                marshal.Push(L, key);
                lua_rawseti(L, keys, count);
                marshal.Push(L, value);
                lua_rawseti(L, keys + 1, count);
            }
            lua_pushnumber(L, count);
            return 3;
        }

        public object FromTable(LuaMarshal marshal, IntPtr L, int index)
        {
            var dictionary = new Dictionary<TKey, TValue>();
            lua_pushnil(L);
            while (lua_next(L, index) != 0)
            {
                // A copy of the key is read: reading a number as text changes the value in place, and
                // lua_next must go on from the key as it was.
                lua_pushvalue(L, -2);
                int key = lua_gettop(L);
                try
                {
                    dictionary[marshal.Read<TKey>(L, key)] = marshal.Read<TValue>(L, key - 1);
                }
                catch (LuaArgumentTypeException e)
                {
                    string place = e.Index == key ? "a key" : $"the value at key {KeyText(marshal, L, key)}";
                    throw new LuaArgumentTypeException(index, _entries, $"{e.Got} as {place}");
                }
                Pop(L, 2);
            }
            return dictionary;
        }

        private static TKey ReadKey(LuaMarshal marshal, IntPtr L, string name)
        {
            try
            {
                return marshal.Read<TKey>(L, 2);
            }
            catch (LuaArgumentTypeException e)
            {
                throw new LuaArgumentException($"bad key for {name} ({e.Message})");
            }
        }

        /// <summary>A key as an error message shows it: a string quoted, a number as it reads, else its type.</summary>
        private static string KeyText(LuaMarshal marshal, IntPtr L, int index) => lua_type(L, index) switch
        {
            TString => $"\"{ToStringValue(L, index)}\"",
            TNumber => lua_tonumber(L, index).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => marshal.TypeNameAt(L, index),
        };
    }
}
