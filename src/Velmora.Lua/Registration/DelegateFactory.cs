using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>
/// Turns script functions into typed host delegates. The same live script function asked for the
/// same delegate type gives the same delegate, so host code can remove a listener by delegate.
/// </summary>
internal sealed unsafe class DelegateFactory(LuaVM vm)
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptCallback, Delegate>> _builders = new();

    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _cache = [];
    private readonly ConditionalWeakTable<Delegate, LuaFunction> _functions = new();

    public int CachedCount => _cache.Count;

    /// <summary>The delegate for the script function at <paramref name="index"/>.</summary>
    public Delegate Get(IntPtr L, int index, Type delegateType)
    {
        var key = (lua_topointer(L, index), delegateType);
        if (_cache.TryGetValue(key, out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? cached))
        {
            return cached;
        }

        var function = new LuaFunction(vm, L, index);
        Delegate created = _builders.GetOrAdd(delegateType, Build)(new ScriptCallback(vm, function));
        _cache[key] = new WeakReference<Delegate>(created);
        _functions.AddOrUpdate(created, function);
        return created;
    }

    /// <summary>The delegate for a script function the host holds a handle to.</summary>
    public Delegate Get(LuaFunction function, Type delegateType)
    {
        IntPtr L = vm.State;
        function.Push(L);
        try
        {
            return Get(L, -1, delegateType);
        }
        finally
        {
            Pop(L, 1);
        }
    }

    /// <summary>The script function a delegate was made from, if it was made here.</summary>
    public bool TryGetFunction(Delegate d, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LuaFunction? function) =>
        _functions.TryGetValue(d, out function);

    /// <summary>Drops the entries whose delegate the host no longer holds.</summary>
    public void Prune()
    {
        foreach (var (key, weak) in _cache.ToArray())
        {
            if (!weak.TryGetTarget(out _))
            {
                _cache.Remove(key);
            }
        }
    }

    /// <summary>
    /// Makes, once per delegate type, a maker of delegates that call a script function. Delegates of up
    /// to four parameters are bound to one of the callback's generic methods, which costs no code
    /// generation; longer ones are compiled from an expression of the same steps.
    /// </summary>
    private static Func<ScriptCallback, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        ParameterInfo[] parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
        {
            throw new NotSupportedException($"delegate type {delegateType.Name} has ref or out parameters");
        }

        bool returns = invoke.ReturnType != typeof(void);
        if (ScriptCallback.Shape(parameters.Length, returns) is { } shape)
        {
            Type[] typeArguments = [.. parameters.Select(p => p.ParameterType), .. returns ? [invoke.ReturnType] : Type.EmptyTypes];
            MethodInfo target = typeArguments.Length == 0 ? shape : shape.MakeGenericMethod(typeArguments);
            return callback => Delegate.CreateDelegate(delegateType, callback, target);
        }
        return Compile(delegateType, invoke, parameters, returns);
    }

    private static Func<ScriptCallback, Delegate> Compile(Type delegateType, MethodInfo invoke, ParameterInfo[] parameters, bool returns)
    {
        ParameterExpression callback = Expression.Parameter(typeof(ScriptCallback), "callback");
        ParameterExpression[] arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        var call = new List<Expression>();
        foreach (ParameterExpression argument in arguments)
        {
            call.Add(Expression.Call(callback, nameof(ScriptCallback.Push), [argument.Type], argument));
        }

        call.Add(Expression.Call(callback, nameof(ScriptCallback.Invoke), null, top,
            Expression.Constant(arguments.Length), Expression.Constant(returns ? 1 : 0)));
        if (returns)
        {
            call.Add(Expression.Call(callback, nameof(ScriptCallback.Result), [invoke.ReturnType], top));
        }
        // The stack is settled back to top however the call ends, a failed argument push included.
        Expression body = Expression.Block(invoke.ReturnType, [top],
            Expression.Assign(top, Expression.Call(callback, nameof(ScriptCallback.Begin), null)),
            Expression.TryFinally(Expression.Block(invoke.ReturnType, call), Expression.Call(callback, nameof(ScriptCallback.End), null, top)));
        LambdaExpression inner = Expression.Lambda(delegateType, body, arguments);
        return Expression.Lambda<Func<ScriptCallback, Delegate>>(inner, callback).Compile();
    }
}

/// <summary>What a delegate made from a script function calls: one protected call per invocation.</summary>
internal sealed unsafe class ScriptCallback(LuaVM vm, LuaFunction function)
{
    private const int ShapedParameters = 4;

    private static readonly MethodInfo[] _calls = ShapesNamed(nameof(Call));
    private static readonly MethodInfo[] _returns = ShapesNamed(nameof(Return));

    /// <summary>The generic method a delegate of this many parameters binds to, or null past four.</summary>
    public static MethodInfo? Shape(int parameterCount, bool returns) =>
        parameterCount > ShapedParameters ? null : (returns ? _returns : _calls)[parameterCount];

    // The stack is settled back to top however the call ends, a failed argument push included.
    public void Call()
    {
        int top = Begin();
        try
        {
            Invoke(top, 0, 0);
        }
        finally
        {
            End(top);
        }
    }

    public void Call<T1>(T1 a)
    {
        int top = Begin();
        try
        {
            Push(a);
            Invoke(top, 1, 0);
        }
        finally
        {
            End(top);
        }
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        int top = Begin();
        try
        {
            Push(a);
            Push(b);
            Invoke(top, 2, 0);
        }
        finally
        {
            End(top);
        }
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        int top = Begin();
        try
        {
            Push(a);
            Push(b);
            Push(c);
            Invoke(top, 3, 0);
        }
        finally
        {
            End(top);
        }
    }

    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        int top = Begin();
        try
        {
            Push(a);
            Push(b);
            Push(c);
            Push(d);
            Invoke(top, 4, 0);
        }
        finally
        {
            End(top);
        }
    }

    public TResult Return<TResult>()
    {
        int top = Begin();
        try
        {
            Invoke(top, 0, 1);
            return Result<TResult>(top);
        }
        finally
        {
            End(top);
        }
    }

    public TResult Return<T1, TResult>(T1 a)
    {
        int top = Begin();
        try
        {
            Push(a);
            Invoke(top, 1, 1);
            return Result<TResult>(top);
        }
        finally
        {
            End(top);
        }
    }

    public TResult Return<T1, T2, TResult>(T1 a, T2 b)
    {
        int top = Begin();
        try
        {
            Push(a);
            Push(b);
            Invoke(top, 2, 1);
            return Result<TResult>(top);
        }
        finally
        {
            End(top);
        }
    }

    public TResult Return<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        int top = Begin();
        try
        {
            Push(a);
            Push(b);
            Push(c);
            Invoke(top, 3, 1);
            return Result<TResult>(top);
        }
        finally
        {
            End(top);
        }
    }

    public TResult Return<T1, T2, T3, T4, TResult>(T1 a, T2 b, T3 c, T4 d)
    {
        int top = Begin();
        try
        {
            Push(a);
            Push(b);
            Push(c);
            Push(d);
            Invoke(top, 4, 1);
            return Result<TResult>(top);
        }
        finally
        {
            End(top);
        }
    }

    public int Begin()
    {
        vm.CheckThread();
        int top = vm.BeginProtectedCall(vm.State);
        function.Push(vm.State);
        return top;
    }

    public void Push<T>(T value) => vm.Marshal.Push(vm.State, value);

    public void Invoke(int top, int argumentCount, int resultCount) => vm.ProtectedCall(vm.State, top, argumentCount, resultCount);

    public T Result<T>(int top)
    {
        try
        {
            return vm.Marshal.Read<T>(vm.State, top + 2);
        }
        catch (LuaArgumentTypeException e)
        {
            throw new LuaScriptException($"script callback returned a wrong value: {e.Message}", "");
        }
    }

    public void End(int top) => lua_settop(vm.State, top);

    // By parameter count; no sorting by key, which would compile a sort of its own at start-up.
    private static MethodInfo[] ShapesNamed(string name)
    {
        var shapes = new MethodInfo[ShapedParameters + 1];
        foreach (var method in typeof(ScriptCallback).GetMethods())
        {
            if (method.Name == name)
            {
                shapes[method.GetParameters().Length] = method;
            }
        }
        return shapes;
    }
}
