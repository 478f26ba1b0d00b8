/*
 * Compares two ways for Lua scripts to reach engine members: through the C interface and directly
 * through the FFI. Setup builds one small scene and two VMs over it, which differ only in the
 * DirectMembers filter passed to NewVm. NewVm registers the types, compiles the same Lua loops in
 * each VM and stores their handles in _loops; each benchmark calls one handle. The loops run
 * inside Lua, so one invocation enters the script once and crosses from there into the engine many
 * times.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora.Bench.Script;

/// <summary>
/// The engine members scripts call every frame, 1000 calls per invocation, through the C interface
/// (a VM without the system's list of direct members: the path before it) beside the same members
/// through the FFI (a VM with the list, as the script host sets it): a transform's parent, child count
/// and first child, a scene object's layer written, the frame's delta time read; and the transform
/// helpers' position get (three numbers through output parameters) and set beside a bound property
/// read (a transform's child count) both ways, the C path's the baseline of their group.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EngineMemberBenchmarks
{
    private const int Calls = 1000;
    private HeadlessHost _host = null!;
    private LuaVM _cPath = null!;
    private LuaVM _direct = null!;
    /// <summary>
    /// Keyed by path prefix and loop name, such as CLayer or DirectLayer. The benchmarks look
    /// handles up by these literals, so a loop renamed in NewVm must be renamed there too.
    /// </summary>
    private readonly Dictionary<string, LuaFunction> _loops = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        var parent = new SceneObject(_host.World, "parent").Transform;
        var child = new SceneObject(_host.World, "child").Transform;
        // Gives the parent one child and the child none, so each turn of TransformLoop adds 1 + 0
        // and the loop returns 1000.
        child.SetParent(parent);
        _cPath = NewVm(null, child, "C");
        _direct = NewVm(DirectMembers.Contains, child, "Direct");
    }

    private LuaVM NewVm(Func<System.Reflection.MemberInfo, bool>? directMembers, Transform child, string prefix)
    {
        var vm = new LuaVM();
        // Set before the types are registered, so the filter is in place when they are bound. Null
        // leaves the VM on the C path.
        vm.Binding.DirectMembers = directMembers;
        foreach (var type in new[] { typeof(SceneObject), typeof(Component), typeof(Transform), typeof(Time), typeof(LuaTransformUtils) })
        {
            vm.Binding.RegisterType(type);
        }
        // Must be set before the chunk runs, because the chunk's first line copies the global into
        // a local.
        vm.SetGlobal("child", child);
        // The chunk's locals become upvalues of the loops, which spares a global lookup on each
        // turn. LayerLoop fetches the scene object once, outside its loop, and writes i % 8, so
        // the value cycles through 0 to 7 and differs from the last one written.
        vm.DoString($$"""
            local child, Time, U = child, Time, LuaTransformUtils
            function TransformLoop() local n = 0 for i = 1, {{Calls}} do local p = child.Parent n = n + p.ChildCount + p:GetChild(0).ChildCount end return n end
            function LayerLoop() local o = child.SceneObject for i = 1, {{Calls}} do o.Layer = i % 8 end end
            function TimeLoop() local t = 0 for i = 1, {{Calls}} do t = t + Time.DeltaTime end return t end
            function PropertyLoop() local n = 0 for i = 1, {{Calls}} do n = n + child.ChildCount end return n end
            function GetPositionLoop() local s = 0 for i = 1, {{Calls}} do local x, y, z = U.GetPosition(child) s = s + x + y + z end return s end
            function SetPositionLoop() for i = 1, {{Calls}} do U.SetPosition(child, i, 0, 1) end end
            """);
        foreach (string name in new[] { "Transform", "Layer", "Time", "Property", "GetPosition", "SetPosition" })
        {
            _loops[prefix + name] = vm.GetFunction(name + "Loop")!;
        }
        return vm;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The VMs go before the host, since they were given a transform from its world.
        _cPath.Dispose();
        _direct.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// OperationsPerInvoke divides the time by loop turns, not by member accesses: one reported
    /// operation here covers four, namely Parent, ChildCount, GetChild and ChildCount again.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "C path: Parent, ChildCount, GetChild(0).ChildCount")]
    [BenchmarkCategory("transform")]
    public void TransformReads() => _loops["CTransform"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "direct: Parent, ChildCount, GetChild(0).ChildCount")]
    [BenchmarkCategory("transform")]
    public void DirectTransformReads() => _loops["DirectTransform"].Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "C path: SceneObject.Layer set")]
    [BenchmarkCategory("layer")]
    public void LayerWrite() => _loops["CLayer"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "direct: SceneObject.Layer set")]
    [BenchmarkCategory("layer")]
    public void DirectLayerWrite() => _loops["DirectLayer"].Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "C path: Time.DeltaTime")]
    [BenchmarkCategory("time")]
    public void TimeRead() => _loops["CTime"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "direct: Time.DeltaTime")]
    [BenchmarkCategory("time")]
    public void DirectTimeRead() => _loops["DirectTime"].Call();

    /// <summary>
    /// The only baseline in this category: the helper benchmarks below are reported as ratios to
    /// this plain property read, not to their own C path.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "C path: child.ChildCount (bound property read)")]
    [BenchmarkCategory("transform helpers")]
    public void PropertyRead() => _loops["CProperty"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "direct: child.ChildCount (bound property read)")]
    [BenchmarkCategory("transform helpers")]
    public void DirectPropertyRead() => _loops["DirectProperty"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "C path: LuaTransformUtils.GetPosition")]
    [BenchmarkCategory("transform helpers")]
    public void GetPosition() => _loops["CGetPosition"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "direct: LuaTransformUtils.GetPosition")]
    [BenchmarkCategory("transform helpers")]
    public void DirectGetPosition() => _loops["DirectGetPosition"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "C path: LuaTransformUtils.SetPosition")]
    [BenchmarkCategory("transform helpers")]
    public void SetPosition() => _loops["CSetPosition"].Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "direct: LuaTransformUtils.SetPosition")]
    [BenchmarkCategory("transform helpers")]
    public void DirectSetPosition() => _loops["DirectSetPosition"].Call();
}
