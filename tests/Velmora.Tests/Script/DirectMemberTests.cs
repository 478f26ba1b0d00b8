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
        local function upvalue(f, name)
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
            bool isStatic = member switch
            {
                MethodInfo m => m.IsStatic,
                PropertyInfo p => p.GetMethod!.IsStatic,
                _ => ((FieldInfo)member).IsStatic,
            };
            // Instances: the transform covers Component's members, its scene object SceneObject's.
            string target = isStatic ? type.Name : type == typeof(SceneObject) ? "child.SceneObject" : "child";
            Assert.Equal($"{member.Name}: Lua", $"{member.Name}: {vm.DoString($"return path({target}, '{member.Name}', {(isStatic ? "true" : "false")})")[0]}");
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
        Assert.Equal("C", vm.DoString("return setterPath(child, 'Enabled', false)")[0]);
    }

    [Fact]
    public void Direct_members_give_the_hosts_values_in_a_compiled_loop()
    {
        var (fx, vm, parent, child) = Start();
        using var _fx = fx;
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
        Assert.Equal(new object?[] { 300.0, true, 4.0, (double)Time.FrameCount, 0.5, true, null }, results);
        Assert.Equal(4, child.SceneObject.Layer);
        Assert.Same(parent, child.Parent);
    }
}
