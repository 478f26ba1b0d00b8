/*
 * Checks that engine members reached from Lua take the intended route, a Lua-side stub or a C
 * function, and that the routes agree on results, side effects and error text. Start builds a host
 * with a parent and child transform as script globals and loads the Probe functions, which the
 * route tests call through DoString. The transform helper tests also load Ways, whose helper
 * function calls Probe's upvalue, so it works only after Start. Pair and Gone supply the globals
 * a, b and gone that the test data names.
 */
using System.Numerics;
using System.Reflection;
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora.Tests.Script;

/// <summary>The engine members scripts call every frame go through the FFI; members that can run
/// script callbacks keep the C path.</summary>
public sealed class DirectMemberTests
{
    // Where a member's function sits for scripts: "Lua" for a direct stub, "C" for the C path.
    private const string Probe = """
        function upvalue(f, name)
          for i = 1, 50 do
            local n, v = debug.getupvalue(f, i)
            if n == name or n == nil then return v end
          end
        end
        function path(target, key, isStatic)
          local f
          if isStatic then
            f = rawget(target, key) or upvalue(getmetatable(target).__index, "sgetters")[key]
          else
            local index = getmetatable(target).__index
            f = upvalue(index, "methods")[key] or upvalue(index, "getters")[key]
          end
          return f and debug.getinfo(f, "S").what or "missing"
        end
        function setterPath(target, key, isStatic)
          local index = getmetatable(target).__newindex
          local f = upvalue(index, isStatic and "ssetters" or "setters")[key]
          return f and debug.getinfo(f, "S").what or "none"
        end
        """;

    /// <summary>
    /// The caller owns the returned host and must dispose it. A deconstructed tuple cannot carry a
    /// using, so each test takes a second variable, _fx, for that.
    /// </summary>
    private static (ScriptHost Fx, LuaVM Vm, Transform Parent, Transform Child) Start()
    {
        var fx = new ScriptHost();
        fx.Packaged("Main.lua", "function Main() end");
        fx.Start();
        var vm = LuaHost.GetMainState(fx.Host.World)!;
        var parent = new SceneObject(fx.Host.World, "parent").Transform;
        var child = new SceneObject(fx.Host.World, "child").Transform;
        child.SetParent(parent);
        vm.SetGlobal("parent", parent);
        vm.SetGlobal("child", child);
        vm.DoString(Probe, "probe");
        return (fx, vm, parent, child);
    }

    [Fact]
    public void Every_listed_member_is_called_directly()
    {
        var (fx, vm, _, _) = Start();
        using var _fx = fx;
        Assert.NotEmpty(DirectMembers.All);
        foreach (var member in DirectMembers.All)
        {
            var type = member.DeclaringType!;
            // A property has no static flag of its own, so its getter decides. Anything that is
            // neither a method nor a property is cast to a field, so another kind of member would
            // throw here.
            bool isStatic = member switch
            {
                MethodInfo m => m.IsStatic,
                PropertyInfo p => p.GetMethod!.IsStatic,
                _ => ((FieldInfo)member).IsStatic,
            };
            // Instances: the transform covers Component's members, its scene object SceneObject's.
            string target = isStatic ? type.Name : type == typeof(SceneObject) ? "child.SceneObject" : "child";
            // The member name stands on both sides so that a failure tells which one broke. path
            // answers "missing" when it finds no function, so a member unknown to scripts fails
            // here too.
            Assert.Equal($"{member.Name}: Lua", $"{member.Name}: {vm.DoString($"return path({target}, '{member.Name}', {(isStatic ? "true" : "false")})")[0]}");
            // Only a property with a public setter has a write route to check; fields and other
            // properties are checked for reading alone.
            if (member is PropertyInfo { SetMethod.IsPublic: true })
            {
                Assert.Equal($"{member.Name}=: Lua", $"{member.Name}=: {vm.DoString($"return setterPath({target}, '{member.Name}', {(isStatic ? "true" : "false")})")[0]}");
            }
        }
    }

    [Theory]
    [InlineData("child.SceneObject", "SetActive")]
    [InlineData("child.SceneObject", "AddComponent")]
    [InlineData("child.SceneObject", "Destroy")]
    [InlineData("child", "SetParent")]
    [InlineData("child", "Destroy")]
    public void Members_that_can_run_script_callbacks_keep_the_C_path(string target, string member)
    {
        var (fx, vm, _, _) = Start();
        using var _fx = fx;
        Assert.Equal("C", vm.DoString($"return path({target}, '{member}', false)")[0]);
        // This check does not depend on the row's target: writing Enabled is expected to stay on
        // the C path as well.
        Assert.Equal("C", vm.DoString("return setterPath(child, 'Enabled', false)")[0]);
    }

    [Fact]
    public void Direct_members_give_the_hosts_values_in_a_compiled_loop()
    {
        var (fx, vm, parent, child) = Start();
        using var _fx = fx;
        // Frames pass before the script runs and none between the script and the assertion, so
        // Time.FrameCount read from C# equals what the script returned.
        fx.Step(3);
        object?[] results = vm.DoString("""
            local sum, same = 0, true
            for i = 1, 300 do
              sum = sum + parent.ChildCount + parent:GetChild(0).SiblingIndex
              same = same and parent:GetChild(0) == child and child.Parent == parent and child.Root == parent
              child.SceneObject.Layer = i % 8
              Time.TimeScale = 0.5
            end
            return sum, same, child.SceneObject.Layer, Time.FrameCount, Time.TimeScale, child.SceneObject.ActiveInHierarchy, parent.Parent
            """);
        // Each pass adds ChildCount 1 and SiblingIndex 0, so 300 passes sum to 300. The last Layer
        // written is 300 % 8 = 4. Lua numbers come back as doubles, and the nil Parent of the
        // top-level transform as null.
        Assert.Equal(new object?[] { 300.0, true, 4.0, (double)Time.FrameCount, 0.5, true, null }, results);
        Assert.Equal(4, child.SceneObject.Layer);
        Assert.Same(parent, child.Parent);
    }

    // How a transform helper is reached: its stub (direct with the JIT on), the C path the stub falls
    // back to, or the stub's place with the JIT off, which then holds the C path.
    private const string Ways = """
        function helper(way, name)
          local f = LuaTransformUtils[name]
          if way == "c" then return upvalue(f, "slow") end
          return f
        end
        function keep(...) return select("#", ...), ... end
        """;

    /// <summary>Fresh transforms alike for every run: a child of a moved, turned and scaled parent, and a top-level one.</summary>
    private static (Transform A, Transform B) Pair(World world, LuaVM vm)
    {
        var parent = new SceneObject(world, "parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Rotations.Euler(new Vector3(0, 30, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject(world, "a").Transform;
        a.SetParent(parent, keepWorldPosition: false);
        a.LocalPosition = new Vector3(0.5f, 1, 0);
        a.LocalRotation = Rotations.Euler(new Vector3(10, 20, 0));
        var b = new SceneObject(world, "b").Transform;
        b.Position = new Vector3(4, 0, -2);
        vm.SetGlobal("a", a);
        vm.SetGlobal("b", b);
        return (a, b);
    }

    /// <summary>A script's global "gone": the transform of a destroyed object.</summary>
    private static void Gone(ScriptHost fx, LuaVM vm)
    {
        var gone = new SceneObject(fx.Host.World, "gone");
        // The global is set before Destroy, so the script still holds a reference to the transform
        // once its object is destroyed. The step then lets a frame pass before a test uses it.
        vm.SetGlobal("gone", gone.Transform);
        gone.Destroy();
        fx.Step(1);
    }

    /// <summary>
    /// The argument text is pasted into the Lua loop as source, so i is the loop counter from 1 to
    /// 300. SetPosition with "a, i, 2, -i" thus gets new values on each pass and ends with 300, 2,
    /// -300.
    /// </summary>
    [Theory]
    [InlineData("GetPosition", "a")]
    [InlineData("GetPositionXYZ", "b")]
    [InlineData("GetLocalPosition", "a")]
    [InlineData("GetEulerAngle", "a")]
    [InlineData("GetLocalEulerAngle", "a")]
    [InlineData("GetRotation", "a")]
    [InlineData("GetForward", "a")]
    [InlineData("GetDirection", "a, b")]
    [InlineData("GetPosition", "nil")]
    [InlineData("GetDirection", "a, nil")]
    [InlineData("GetRotation", "gone")]
    [InlineData("SetPosition", "a, i, 2, -i")]
    [InlineData("SetLocalPosition", "a, 1, i, 3")]
    [InlineData("Move", "a, 0.5, 0, -0.25")]
    [InlineData("MoveWithLocalPosition", "a, 0, 0.1, 0")]
    [InlineData("SetEulerAngle", "a, 10, i, 0")]
    [InlineData("SetLocalEulerAngle", "a, 0, 0, i")]
    [InlineData("SetScale", "a, 1, 2, i")]
    [InlineData("SetRotation", "a, 0, 0.6, 0, 0.8")]
    [InlineData("SetLocalRotation", "a, 0, 1, 0")]
    [InlineData("SetForward", "a, 1, 0, i")]
    [InlineData("SetPositionA2B", "b, a")]
    [InlineData("SetPosition", "nil, 1, 2, 3")]
    [InlineData("SquareMagnitude", "a, i, 0, 1")]
    [InlineData("TfDistanceXZ", "a, b")]
    [InlineData("TfDistanceXZ", "nil, b")]
    [InlineData("PosDistanceXZ", "i, 2, b")]
    public void Transform_helpers_give_the_C_paths_results_and_leave_the_same_transforms(string member, string arguments)
    {
        var (fx, vm, _, _) = Start();
        using var _fx = fx;
        vm.DoString(Ways, "ways");
        Gone(fx, vm);
        var runs = new Dictionary<string, string>();
        foreach (string way in new[] { "c", "direct", "off" })
        {
            // Each way needs a new pair, and the globals a and b pointed at it, because the
            // setters change the transforms and the next way must start from the same state.
            var (a, b) = Pair(fx.Host.World, vm);
            // keep puts the number of results first, so a helper returning nil (count 1) differs
            // from one returning nothing (count 0), which the five padded values would hide.
            // jit.off() without arguments acts on the whole Lua state, so the JIT is turned on
            // again before returning.
            object?[] results = vm.DoString($$"""
                {{(way == "off" ? "jit.off()" : "")}}
                local f, a, b = helper("{{way}}", "{{member}}"), a, b
                local n, r1, r2, r3, r4, r5
                for i = 1, 300 do n, r1, r2, r3, r4, r5 = keep(f({{arguments}})) end
                jit.on()
                return n, r1, r2, r3, r4, r5
                """, way);
            runs[way] = string.Join(" ", results) + $" | a {a.Position} {a.Rotation} {a.LocalScale} | b {b.Position} {b.Rotation}";
        }
        Assert.Equal(runs["c"], runs["direct"]);
        Assert.Equal(runs["c"], runs["off"]);
    }

    [Theory]
    [InlineData("GetPosition('x')")]
    [InlineData("GetPosition()")]
    [InlineData("GetPosition(a, 1)")]
    [InlineData("GetRotation(a.SceneObject)")]
    [InlineData("GetDirection(a, {})")]
    [InlineData("SetPosition(a, 'x', 0, 0)")]
    [InlineData("SetRotation(nil, 0, 0, 0, 1)")]
    [InlineData("SetLocalRotation(gone, 0, 1, 0)")]
    [InlineData("PosDistanceXZ(1, nil, b)")]
    public void Transform_helper_errors_read_as_on_the_C_path(string call)
    {
        var (fx, vm, _, _) = Start();
        using var _fx = fx;
        vm.DoString(Ways, "ways");
        Pair(fx.Host.World, vm);
        Gone(fx, vm);
        // The pattern splits GetPosition('x') into the name GetPosition and the text ('x'). That
        // text is compiled as a call on a local named f, the same source for each way, so a
        // function name or position inside a message cannot differ between them. select(2,
        // pcall(call)) keeps just the message.
        object?[] results = vm.DoString($$"""
            local name, arguments = ("{{call}}"):match("^(%w+)(.*)$")
            local function try(way)
              local call = assert(loadstring("local f = ... return function() f" .. arguments .. " end"))(helper(way, name))
              return select(2, pcall(call))
            end
            -- Through the stub in a compiled loop and once, through its C path, and with the JIT off.
            local compiled
            for i = 1, 100 do compiled = try("direct") end
            local once, c = try("direct"), try("c")
            jit.off()
            local slow = try("off")
            jit.on()
            return compiled, once, c, slow
            """, "errors");
        // A call that raises no error leaves nil here, since pcall then returns true alone.
        // Without this check four equal nils would pass.
        Assert.IsType<string>(results[2]);
        Assert.All(results, r => Assert.Equal(results[2], r));
    }
}
