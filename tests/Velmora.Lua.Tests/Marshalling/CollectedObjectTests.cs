/*
 * Checks that a userdata whose host object was let go reads as nil and cannot reach an object
 * created later, whether Lua's collector or a direct __gc call released it.
 */
namespace Velmora.Lua.Tests;

/// <summary>Once a userdata's host object is let go, that userdata never reaches another host object.</summary>
public class CollectedObjectTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public CollectedObjectTests() => _vm.Binding.RegisterType(typeof(Gadget), "Velmora");

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void A_userdata_kept_as_a_weak_key_past_its_collection_does_not_reach_the_next_object_in_its_slot()
    {
        // A weak key can outlast its userdata's finalizer, so next(weak) still yields the old
        // userdata after the collection.
        object?[] results = _vm.DoString("""
            local weak = setmetatable({}, { __mode = 'k' })
            weak[Velmora.Gadget.New('first')] = true
            collectgarbage('collect')
            keep = Velmora.Gadget.New('second')
            local old = next(weak)
            return old ~= nil, IsNil(old), pcall(function() return old.Name end)
            """);
        Assert.Equal(true, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(false, results[2]);
    }

    [Fact]
    public void Calling_collect_twice_frees_the_slot_once()
    {
        // The second gc(first) comes after 'second' was created, so a repeated release would hit
        // the new object.
        object?[] results = _vm.DoString("""
            local first = Velmora.Gadget.New('first')
            local gc = getmetatable(first).__gc
            gc(first)
            keep = Velmora.Gadget.New('second')
            gc(first)
            return keep.Name, IsNil(first)
            """);
        Assert.Equal(new object?[] { "second", true }, results);
    }
}
