using BenchmarkDotNet.Attributes;
using Velmora.Lua;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Bench.Script;

/// <summary>The host class the scripts call in the benchmarks, through the C interface.</summary>
public sealed class BenchTarget
{
    public int Value { get; set; } = 7;

    public static int Add(int a, int b) => a + b;

    public int Scale(int a, int b) => (a + b) * Value;

    public static int Length(string text) => text.Length;

    public static bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }
}

/// <summary>The same members called directly through the FFI.</summary>
public sealed class DirectBenchTarget
{
    [LuaDirect]
    public int Value { get; set; } = 7;

    [LuaDirect]
    public static int Add(int a, int b) => a + b;

    [LuaDirect]
    public int Scale(int a, int b) => (a + b) * Value;
}

/// <summary>
/// Calls across the binding layer, 1000 per invocation: script-to-host calls of a bound static
/// method with two numbers, an instance method, a property read, a method with a string and one with
/// an output parameter, through the C interface and (members marked direct) through the FFI, each
/// beside a no-op host function registered straight on the trampoline (the limit); the same with the
/// JIT engine off; NLua's bound static call; host-to-script calls through a function handle and
/// through a delegate made from a script function.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaCallBenchmarks
{
    private const int Calls = 1000;
    private LuaVM _vm = null!;
    private LuaVM _interpreted = null!;
    private NLua.Lua _nlua = null!;
    private readonly Dictionary<string, LuaFunction> _loops = [];
    private NLua.LuaFunction _nluaLoop = null!;
    private LuaFunction _script = null!;
    private Action<int, int> _delegate = null!;

    // Each case runs in a process of its own: the one with NLua never loads LuaJIT, whose lua_*
    // symbols, loaded into the global scope, would take the place of NLua's own Lua library's.
    [GlobalSetup(Targets = [nameof(NLuaStaticMethod)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        _nlua.DoString($"function Loop() local add = add for i = 1, {Calls} do add(i, 2) end end");
        _nluaLoop = _nlua.GetFunction("Loop");
    }

    [GlobalCleanup(Targets = [nameof(NLuaStaticMethod)])]
    public void CleanupNLua() => _nlua.Dispose();

    [GlobalSetup]
    public void Setup()
    {
        _vm = NewVm(jit: true);
        _interpreted = NewVm(jit: false);
        _script = _vm.DoString("return function(a, b) end")[0] as LuaFunction ?? throw new InvalidOperationException();
        // The delegate the layer hands host code for a script function passed as Action<int, int>.
        _script.Push(_vm.State);
        _delegate = (Action<int, int>)_vm.Marshal.Delegates.Get(_vm.State, -1, typeof(Action<int, int>));
        Pop(_vm.State, 1);
    }

    private LuaVM NewVm(bool jit)
    {
        var vm = new LuaVM();
        vm.Binding.RegisterType(typeof(BenchTarget), "Bench");
        vm.Binding.RegisterType(typeof(DirectBenchTarget), "Bench");
        vm.PushHostFunction(static _ => 0);
        RawSetField(vm.State, GlobalsIndex, "raw");
        vm.SetGlobal("target", new BenchTarget());
        vm.SetGlobal("direct", new DirectBenchTarget());
        vm.DoString($$"""
            {{(jit ? "" : "jit.off()")}}
            local raw, add, half, length, target = raw, Bench.BenchTarget.Add, Bench.BenchTarget.TryHalf, Bench.BenchTarget.Length, target
            local directAdd, direct = Bench.DirectBenchTarget.Add, direct
            function RawLoop() for i = 1, {{Calls}} do raw(i, 2) end end
            function StaticLoop() for i = 1, {{Calls}} do add(i, 2) end end
            function InstanceLoop() for i = 1, {{Calls}} do target:Scale(i, 2) end end
            function PropertyLoop() for i = 1, {{Calls}} do local v = target.Value end end
            function StringLoop() for i = 1, {{Calls}} do length("text") end end
            function OutputLoop() for i = 1, {{Calls}} do local ok, h = half(i) end end
            function DirectStaticLoop() for i = 1, {{Calls}} do directAdd(i, 2) end end
            function DirectInstanceLoop() for i = 1, {{Calls}} do direct:Scale(i, 2) end end
            function DirectPropertyLoop() for i = 1, {{Calls}} do local v = direct.Value end end
            """);
        foreach (string name in new[] { "Raw", "Static", "Instance", "Property", "String", "Output", "DirectStatic", "DirectInstance", "DirectProperty" })
        {
            _loops[(jit ? "" : "Off") + name] = vm.GetFunction(name + "Loop")!;
        }

        return vm;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _vm.Dispose();
        _interpreted.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "script to host: raw trampoline no-op (limit)")]
    public void RawTrampoline() => _loops["Raw"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script to host: static method, two numbers")]
    public void StaticMethod() => _loops["Static"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "direct: static method, two numbers")]
    public void DirectStaticMethod() => _loops["DirectStatic"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script to host: instance method, two numbers")]
    public void InstanceMethod() => _loops["Instance"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "direct: instance method, two numbers")]
    public void DirectInstanceMethod() => _loops["DirectInstance"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script to host: property get")]
    public void PropertyGet() => _loops["Property"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "direct: property get")]
    public void DirectPropertyGet() => _loops["DirectProperty"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script to host: static method, one string")]
    public void StringArgument() => _loops["String"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script to host: method with an output parameter")]
    public void OutputParameter() => _loops["Output"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "JIT off: raw trampoline no-op")]
    public void OffRawTrampoline() => _loops["OffRaw"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "JIT off: static method, two numbers")]
    public void OffStaticMethod() => _loops["OffStatic"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "JIT off: direct static method, two numbers")]
    public void OffDirectStaticMethod() => _loops["OffDirectStatic"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "JIT off: instance method, two numbers")]
    public void OffInstanceMethod() => _loops["OffInstance"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "JIT off: direct instance method, two numbers")]
    public void OffDirectInstanceMethod() => _loops["OffDirectInstance"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "JIT off: property get")]
    public void OffPropertyGet() => _loops["OffProperty"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "JIT off: direct property get")]
    public void OffDirectPropertyGet() => _loops["OffDirectProperty"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua: bound static method, two numbers")]
    public void NLuaStaticMethod() => _nluaLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "host to script: function handle, two numbers")]
    public void HostToScript()
    {
        for (int i = 0; i < Calls; i++)
        {
            _script.Call(i, 2);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "host to script: delegate from a script function")]
    public void DelegateInvoke()
    {
        for (int i = 0; i < Calls; i++)
        {
            _delegate(i, 2);
        }
    }
}
