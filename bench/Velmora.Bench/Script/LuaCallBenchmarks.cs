using BenchmarkDotNet.Attributes;
using Velmora.Lua;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Bench.Script;

/// <summary>The host class the scripts call in the benchmarks.</summary>
public sealed class BenchTarget
{
    public int Value { get; set; } = 7;

    public static int Add(int a, int b) => a + b;

    public int Scale(int a, int b) => (a + b) * Value;

    public static bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }
}

/// <summary>
/// Calls across the binding layer, 1000 per invocation: script-to-host calls of a bound static
/// method with two numbers, an instance method, a property read and a method with an output
/// parameter, each beside a no-op host function registered straight on the trampoline (the limit);
/// host-to-script calls through a function handle and through a delegate made from a script function.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaCallBenchmarks
{
    private const int Calls = 1000;
    private LuaVM _vm = null!;
    private LuaFunction _raw = null!;
    private LuaFunction _static = null!;
    private LuaFunction _instance = null!;
    private LuaFunction _property = null!;
    private LuaFunction _output = null!;
    private LuaFunction _script = null!;
    private Action<int, int> _delegate = null!;

    [GlobalSetup]
    public void Setup()
    {
        _vm = new LuaVM();
        _vm.Binding.RegisterType(typeof(BenchTarget), "Bench");
        _vm.PushHostFunction(static _ => 0);
        RawSetField(_vm.State, GlobalsIndex, "raw");
        _vm.SetGlobal("target", new BenchTarget());
        _vm.DoString($$"""
            local raw, add, half, target = raw, Bench.BenchTarget.Add, Bench.BenchTarget.TryHalf, target
            function RawLoop() for i = 1, {{Calls}} do raw(i, 2) end end
            function StaticLoop() for i = 1, {{Calls}} do add(i, 2) end end
            function InstanceLoop() for i = 1, {{Calls}} do target:Scale(i, 2) end end
            function PropertyLoop() for i = 1, {{Calls}} do local v = target.Value end end
            function OutputLoop() for i = 1, {{Calls}} do local ok, h = half(i) end end
            function Callee(a, b) end
            """);
        _raw = _vm.GetFunction("RawLoop")!;
        _static = _vm.GetFunction("StaticLoop")!;
        _instance = _vm.GetFunction("InstanceLoop")!;
        _property = _vm.GetFunction("PropertyLoop")!;
        _output = _vm.GetFunction("OutputLoop")!;
        _script = _vm.GetFunction("Callee")!;
        // The delegate the layer hands host code for a script function passed as Action<int, int>.
        _script.Push(_vm.State);
        _delegate = (Action<int, int>)_vm.Marshal.Delegates.Get(_vm.State, -1, typeof(Action<int, int>));
        Pop(_vm.State, 1);
    }

    [GlobalCleanup]
    public void Cleanup() => _vm.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "script to host: raw trampoline no-op (limit)")]
    public void RawTrampoline() => _raw.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script to host: static method, two numbers")]
    public void StaticMethod() => _static.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script to host: instance method, two numbers")]
    public void InstanceMethod() => _instance.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script to host: property get")]
    public void PropertyGet() => _property.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script to host: method with an output parameter")]
    public void OutputParameter() => _output.Call();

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
