using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>Runs one direct member with its arguments as numbers (handles for objects, 0 or 1 for
/// booleans); unused arguments are 0. Returns the result the same way; numeric output parameters
/// go to the VM's output cells.</summary>
internal delegate double DirectInvoker(double a0, double a1, double a2, double a3, double a4);

/// <summary>Thrown by a direct member's argument reads when the arguments need the C interface's
/// checks (an integer out of range, a released object): the stub then calls the member's C path,
/// which raises the usual error. Nothing of the member has run yet.</summary>
internal sealed class DirectRefusal : Exception;

/// <summary>
/// The direct calls of one VM: members that scripts call through LuaJIT's FFI (see
/// <see cref="LuaDirectAttribute"/>). Their stubs (core.lua) call the one
/// <see cref="UnmanagedCallersOnlyAttribute"/> entry with the member's number; no exception and no
/// Lua error crosses it: the entry leaves a status in a native cell the stub reads, and the stub
/// raises a failure through a C-path host function after the call has returned. A member's numeric
/// output parameters are written to native output cells, which the stub reads back as extra results.
/// </summary>
internal sealed unsafe class DirectCalls : IDisposable
{
    public const int Done = 0, Refused = 1, Failed = 2;

    /// <summary>The most output parameters a direct member can have.</summary>
    public const int MaxOutputs = 8;

    private static readonly object _lock = new();
    private static DirectMember?[] _members = new DirectMember?[64];
    private static readonly Stack<int> _freeIds = new();
    private static int _next = 1;

    private readonly LuaVM _vm;
    private readonly List<int> _ids = [];
    private int* _status;
    private double* _outputs;
    private ExceptionDispatchInfo? _failure;
    private object? _pending;

    public DirectCalls(LuaVM vm)
    {
        _vm = vm;
        _status = (int*)NativeMemory.AllocZeroed(sizeof(int));
        _outputs = (double*)NativeMemory.AllocZeroed(MaxOutputs * sizeof(double));
    }

    /// <summary>True while a direct member runs: the VM's state must not be touched then.</summary>
    public bool Running { get; private set; }

    /// <summary>Pushes what the stubs share: the entry's address, the status cell's address, the output
    /// cells' address and the host functions that hand over an object result and raise a failure.</summary>
    public void PushShared(IntPtr L)
    {
        delegate* unmanaged<int, double, double, double, double, double, double> entry = &Call;
        lua_pushnumber(L, (nint)entry);
        lua_pushnumber(L, (nint)_status);
        lua_pushnumber(L, (nint)_outputs);
        _vm.PushHostFunction(Take);
        _vm.PushHostFunction(Raise);
    }

    /// <summary>Adds a member; returns the number its stub calls it by.</summary>
    public int Add(Func<System.Linq.Expressions.Expression<DirectInvoker>> build)
    {
        lock (_lock)
        {
            int id = _freeIds.Count > 0 ? _freeIds.Pop() : _next++;
            if (id >= _members.Length)
            {
                var grown = new DirectMember?[_members.Length * 2];
                _members.CopyTo(grown, 0);
                _members = grown;
            }

            _members[id] = new DirectMember(this, build);
            _ids.Add(id);
            return id;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            foreach (int id in _ids)
            {
                _members[id] = null;
                _freeIds.Push(id);
            }
        }
        _ids.Clear();
        NativeMemory.Free(_status);
        _status = null;
        NativeMemory.Free(_outputs);
        _outputs = null;
    }

    // ---- what the compiled members call ----

    /// <summary>A whole number for an integer parameter; outside its range the C path refuses it.</summary>
    public static double Integer(double value, double min, double max)
    {
        double whole = Math.Truncate(value);
        // max + 1 is exact where max itself rounds up (Int64, UInt64), so the bound stays exclusive.
        return whole >= min && whole < max + 1.0 ? whole : throw new DirectRefusal();
    }

    /// <summary>The object behind a handle (0 is nil); a released, destroyed or foreign one goes to the C path.</summary>
    public T? Object<T>(double handle)
        where T : class
    {
        if (handle == 0)
        {
            return null;
        }

        return Self<T>(handle);
    }

    /// <summary>The instance a member runs on; anything but a live object of its class goes to the C path.</summary>
    public T Self<T>(double handle)
        where T : class
    {
        object? value = _vm.Marshal.Objects.Get((int)handle);
        if (value is T typed && !_vm.Binding.IsDestroyedObject(value))
        {
            return typed;
        }

        throw new DirectRefusal();
    }

    /// <summary>Hands output parameter <paramref name="index"/> to the stub, which reads it after the call.</summary>
    public void Output(int index, double value) => _outputs[index] = value;

    /// <summary>An object result: 0 for nil, its handle when scripts hold it, else -1 with the object
    /// kept for <see cref="Take"/>, which pushes it through the C interface.</summary>
    public double HandleOf(object? value)
    {
        if (value == null || _vm.Binding.IsDestroyedObject(value))
        {
            return 0;
        }

        if (!value.GetType().IsValueType && _vm.Marshal.Objects.TryGetHandle(value, out int handle))
        {
            return handle;
        }

        _pending = value;
        return -1;
    }

    // ---- the entry and the stubs' host functions ----

    [UnmanagedCallersOnly]
    private static double Call(int id, double a0, double a1, double a2, double a3, double a4)
    {
        DirectMember member = _members[id]!;
        DirectCalls calls = member.Owner;
        calls.Running = true;
        try
        {
            *calls._status = Done;
            return member.Run(a0, a1, a2, a3, a4);
        }
        catch (DirectRefusal)
        {
            *calls._status = Refused;
        }
        catch (Exception e)
        {
            calls._failure = ExceptionDispatchInfo.Capture(e);
            *calls._status = Failed;
        }
        finally
        {
            calls.Running = false;
        }
        return 0;
    }

    /// <summary>take(r): pushes the object of handle r, or the one kept by the call for r = -1.</summary>
    private int Take(IntPtr L)
    {
        int handle = (int)lua_tonumber(L, 1);
        object? value = handle > 0 ? _vm.Marshal.Objects.Get(handle) : _pending;
        _pending = null;
        _vm.Marshal.PushAny(L, value);
        return 1;
    }

    /// <summary>raise(): rethrows the failure of the last call, which the trampoline turns into the usual Lua error.</summary>
    private int Raise(IntPtr L)
    {
        ExceptionDispatchInfo failure = _failure ?? throw new InvalidOperationException("no failed direct call to report");
        _failure = null;
        failure.Throw();
        return 0;
    }

    /// <summary>One member: its code is built on the first call, interpreted for the first calls and
    /// compiled after, as <see cref="MemberCode"/> does.</summary>
    private sealed class DirectMember(DirectCalls owner, Func<System.Linq.Expressions.Expression<DirectInvoker>> build)
    {
        private DirectInvoker? _run;
        private System.Linq.Expressions.Expression<DirectInvoker>? _lambda;
        private int _calls;

        public DirectCalls Owner { get; } = owner;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double Run(double a0, double a1, double a2, double a3, double a4)
        {
            if (_lambda != null || _run == null)
            {
                Stage();
            }

            return _run!(a0, a1, a2, a3, a4);
        }

        private void Stage()
        {
            if (_run == null)
            {
                _lambda = build();
                _run = _lambda.Compile(preferInterpretation: true);
            }
            else if (++_calls > MemberCode.InterpretedCalls)
            {
                _run = _lambda!.Compile();
                _lambda = null;
            }
        }
    }
}
