using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>Runs one compiled host member with the values on the stack; returns its result count.</summary>
internal delegate int StackInvoker(IntPtr L, int top);

/// <summary>One callable form of a bound method or constructor.</summary>
internal sealed unsafe class Overload(StackInvoker invoker, ArgumentKind[] inputs, int required, int selfCount)
{
    public StackInvoker Invoker { get; } = invoker;

    /// <summary>Whether <paramref name="top"/> stack values (self included) fit this form.</summary>
    public bool Fits(int top)
    {
        int given = top - selfCount;
        return given >= required && given <= inputs.Length;
    }

    public int Score(LuaMarshal marshal, IntPtr L, int top)
    {
        int score = 0;
        for (int i = 0; i < top - selfCount; i++)
        {
            int one = inputs[i].Score(marshal, L, selfCount + i + 1);
            if (one == 0) return 0;
            score += one;
        }
        return score + 1;
    }
}

/// <summary>
/// All forms of a method (or the constructors) of one name: the one to run is chosen by the number
/// of arguments, then by their script types.
/// </summary>
internal sealed unsafe class OverloadSet(string name, Overload[] overloads, LuaMarshal marshal)
{
    public int Invoke(IntPtr L)
    {
        int top = lua_gettop(L);
        Overload chosen = Choose(L, top);
        try
        {
            return chosen.Invoker(L, top);
        }
        catch (LuaArgumentTypeException e)
        {
            throw new LuaArgumentException($"bad argument #{e.Index} to '{name}' ({e.Message})");
        }
    }

    private Overload Choose(IntPtr L, int top)
    {
        if (overloads.Length == 1)
        {
            if (overloads[0].Fits(top)) return overloads[0];
            throw new LuaArgumentException($"wrong number of arguments to '{name}' ({top} given)");
        }
        Overload? best = null;
        int bestScore = 0;
        foreach (Overload overload in overloads)
        {
            if (!overload.Fits(top)) continue;
            int score = overload.Score(marshal, L, top);
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }
        return best ?? throw NoForm(L, top);
    }

    // Kept apart from Choose: its closure would otherwise be allocated on every call.
    private LuaArgumentException NoForm(IntPtr L, int top)
    {
        var given = string.Join(", ", Enumerable.Range(1, top).Select(i => marshal.TypeNameAt(L, i)));
        return new LuaArgumentException($"no form of '{name}' takes ({given})");
    }
}
