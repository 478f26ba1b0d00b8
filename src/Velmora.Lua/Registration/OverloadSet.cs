using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>One callable form of a bound method or constructor; <paramref name="rest"/> is the element
/// kind of a trailing params array, which takes any number of further arguments.</summary>
internal sealed unsafe class Overload(MemberCode code, ArgumentKind[] inputs, int required, int selfCount, ArgumentKind? rest = null)
{
    public MemberCode Code { get; } = code;

    private ArgumentKind[] Inputs => inputs;

    private int SelfCount => selfCount;

    /// <summary>How many arguments this form takes, self not counted: "2", "1 to 3" or "at least 1".</summary>
    public string ArgumentCountText =>
        rest != null ? $"at least {required}" : required == inputs.Length ? $"{required}" : $"{required} to {inputs.Length}";

    /// <summary>The number of arguments given in <paramref name="top"/> stack values, self not counted.</summary>
    public int GivenCount(int top) => Math.Max(top - selfCount, 0);

    private ArgumentKind? Rest => rest;

    /// <summary>Whether <paramref name="top"/> stack values (self included) fit this form.</summary>
    public bool Fits(int top)
    {
        int given = top - selfCount;
        return given >= required && (rest != null || given <= inputs.Length);
    }

    public int Score(LuaMarshal marshal, IntPtr L, int top)
    {
        int score = 0;
        for (int i = 0; i < top - selfCount; i++)
        {
            var kind = i < inputs.Length ? inputs[i] : rest!;
            int one = kind.Score(marshal, L, selfCount + i + 1);
            if (one == 0)
            {
                return 0;
            }

            score += one;
        }
        return score + 1;
    }

    /// <summary>Whether the two forms take the same parameters but for the delegate types of some.</summary>
    public bool DiffersOnlyInDelegates(Overload other)
    {
        if (selfCount != other.SelfCount || inputs.Length != other.Inputs.Length || rest?.Type != other.Rest?.Type)
        {
            return false;
        }

        for (int i = 0; i < inputs.Length; i++)
        {
            ArgumentKind mine = inputs[i], theirs = other.Inputs[i];
            if (mine.Type != theirs.Type && (mine.DelegateParameterCount == null || theirs.DelegateParameterCount == null))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether every script function given for a delegate parameter declares as many
    /// parameters as that delegate passes.</summary>
    public bool DelegatesFitFunctions(LuaMarshal marshal, IntPtr L, int top)
    {
        for (int i = 0; i < Math.Min(top - selfCount, inputs.Length); i++)
        {
            int index = selfCount + i + 1;
            if (inputs[i].DelegateParameterCount is int count && lua_type(L, index) == TFunction
                && marshal.DeclaredParameterCount(L, index) != count)
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>
/// All forms of a method (or the constructors) of one name: the one to run is chosen by the number
/// of arguments, then by their script types. The forms are built by <paramref name="build"/>
/// on the first call, so a member that no script calls costs nothing to bind.
/// </summary>
internal sealed unsafe class OverloadSet(string name, Func<Overload[]> build, LuaMarshal marshal)
{
    private Overload[]? _overloads;

    public int Invoke(IntPtr L)
    {
        int top = lua_gettop(L);
        _overloads ??= build();
        Overload chosen = Choose(L, top);
        try
        {
            return chosen.Code.Run(L, top);
        }
        catch (LuaArgumentTypeException e)
        {
            throw new LuaArgumentException($"bad argument #{e.Index} to '{name}' ({e.Message})");
        }
    }

    private Overload Choose(IntPtr L, int top)
    {
        Overload[] overloads = _overloads!;
        if (overloads.Length == 1)
        {
            if (overloads[0].Fits(top))
            {
                return overloads[0];
            }

            Overload only = overloads[0];
            throw new LuaArgumentException($"wrong number of arguments to '{name}' (it takes {only.ArgumentCountText}, {only.GivenCount(top)} given)");
        }
        Overload? best = null;
        int bestScore = 0;
        foreach (Overload overload in overloads)
        {
            if (!overload.Fits(top))
            {
                continue;
            }

            int score = overload.Score(marshal, L, top);
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
            else if (score == bestScore && score > 0 && PrefersByCallback(overload, best!, L, top))
            {
                best = overload;
            }
        }
        return best ?? throw NoForm(L, top);
    }

    /// <summary>Forms that differ only in delegate types score alike for any function; the later one
    /// wins only when its delegates fit the functions' declared parameter counts and the earlier's do not.</summary>
    private bool PrefersByCallback(Overload later, Overload earlier, IntPtr L, int top) =>
        later.DiffersOnlyInDelegates(earlier)
        && !earlier.DelegatesFitFunctions(marshal, L, top)
        && later.DelegatesFitFunctions(marshal, L, top);

    // Kept apart from Choose: its closure would otherwise be allocated on every call.
    private LuaArgumentException NoForm(IntPtr L, int top)
    {
        var given = string.Join(", ", Enumerable.Range(1, top).Select(i => marshal.TypeNameAt(L, i)));
        return new LuaArgumentException($"no form of '{name}' takes ({given})");
    }
}
