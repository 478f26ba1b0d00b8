/*
 * Covers host arrays, lists, events and nullable values as scripts see them. The constructor
 * publishes one host-owned Gadget as the global gadget, and the tests keep it in _gadget too, so
 * they can act on one side and check the other. Scripts write items that the test reads back, and
 * the host raises events that script handlers record.
 */
namespace Velmora.Lua.Tests;

public class HostListAndEventTests : IDisposable
{
    private readonly LuaVM _vm = new();
    private readonly Gadget _gadget = new("g");

    /// <summary>
    /// Two parts make 0 and 1 the valid positions and 2 the first one out of range. Neither int[]
    /// nor List&lt;Gadget&gt; is registered here, yet scripts can index both.
    /// </summary>
    public HostListAndEventTests()
    {
        _vm.Binding.RegisterType(typeof(Gadget), "Velmora");
        _vm.Binding.RegisterType(typeof(SimpleEventId));
        _gadget.Parts.Add(new Gadget("first"));
        _gadget.Parts.Add(new Gadget("second"));
        _vm.SetGlobal("gadget", _gadget);
    }

    public void Dispose() => _vm.Dispose();

    private object? Eval(string chunk) => _vm.DoString(chunk).FirstOrDefault();

    /// <summary>
    /// Numbers starts as 10, 20, 30, so positions 0 and 2 add up to 40. In the Add row the new part
    /// lands at position 2 and Count becomes 3, which joins to "third3". IndexOf gives back a
    /// zero-based position as well.
    /// </summary>
    [Theory]
    [InlineData("return gadget.Numbers[0] + gadget.Numbers[2]", 40.0)]
    [InlineData("return gadget.Numbers.Length", 3.0)]
    [InlineData("return gadget.Parts.Count", 2.0)]
    [InlineData("return gadget.Parts[1].Name", "second")]
    [InlineData("local p = gadget.Parts p:Add(Velmora.Gadget.New('third')) return p[2].Name .. p.Count", "third3")]
    [InlineData("return gadget.Parts:IndexOf(gadget.Parts[1])", 1.0)]
    public void Lists_and_arrays_are_indexed_from_zero_with_their_host_members(string chunk, object expected) =>
        Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void Items_are_written_by_position()
    {
        // Position 1 is the middle item, so a binding that counted from 1 would change the 10
        // instead.
        _vm.DoString("gadget.Numbers[1] = 21 gadget.Parts[0] = Velmora.Gadget.New('swapped')");
        Assert.Equal([10, 21, 30], _gadget.Numbers);
        Assert.Equal("swapped", _gadget.Parts[0].Name);
    }

    /// <summary>
    /// Writing at position 2 of a two-item list is refused and does not append; scripts grow a list
    /// with Add. A string key such as Size is looked up as a member, never as a position.
    /// </summary>
    [Theory]
    [InlineData("return gadget.Numbers[3]", "position 3 is out of range of Int32[] with 3 items (positions count from 0)")]
    [InlineData("return gadget.Parts[-1]", "position -1 is out of range of List_Gadget with 2 items (positions count from 0)")]
    [InlineData("gadget.Parts[2] = gadget", "position 2 is out of range of List_Gadget with 2 items")]
    [InlineData("return gadget.Numbers[0.5]", "position 0.5 of Int32[] is not a whole number")]
    [InlineData("gadget.Numbers[0] = 'ten'", "cannot store in Int32[][0]: number expected, got string")]
    [InlineData("return gadget.Parts.Size", "no member 'Size' in List_Gadget")]
    public void Bad_positions_and_values_raise_a_clear_error(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString(chunk));
        Assert.Contains(expected, error.Message);
        // Holds for the rows that write as well: the refused 'ten' must not have touched item 0.
        Assert.Equal([10, 20, 30], _gadget.Numbers);
    }

    [Fact]
    public void A_script_function_is_added_to_and_removed_from_a_host_event()
    {
        // Adding the same function twice makes two subscriptions, as with a host event.
        _vm.DoString("""
            seen = {}
            function onChanged(value) seen[#seen + 1] = value end
            gadget.Changed:Add(onChanged)
            gadget.Changed:Add(onChanged)
            """);
        _gadget.Change(5);
        Assert.Equal(2, _gadget.ChangedHandlers);
        // One Remove takes away one subscription, so two are needed to reach zero handlers.
        _vm.DoString("gadget.Changed:Remove(onChanged) gadget.Changed:Remove(onChanged)");
        _gadget.Change(6);
        Assert.Equal(0, _gadget.ChangedHandlers);
        // Change(5) ran the handler twice and filled seen with 5, 5. Change(6) came after the
        // removals and added nothing.
        Assert.Equal(2.0, Eval("return #seen"));
        Assert.Equal(5.0, Eval("return seen[2]"));
    }

    [Fact]
    public void Static_events_are_reached_on_the_class_table()
    {
        // Reset belongs to the class, not to an instance, so a handler left on it would outlast
        // this test's VM. The first ResetAll counts 1, and the second, after the removal, must not
        // count.
        _vm.DoString("resets = 0 function onReset() resets = resets + 1 end Velmora.Gadget.Reset:Add(onReset)");
        Gadget.ResetAll();
        _vm.DoString("Velmora.Gadget.Reset:Remove(onReset)");
        Gadget.ResetAll();
        Assert.Equal(1.0, Eval("return resets"));
    }

    [Theory]
    [InlineData("gadget.Changed = nil", "member 'Changed' of Gadget is read-only")]
    [InlineData("gadget.Changed:Add(nil)", "function expected, got nil")]
    [InlineData("gadget.Changed:Add(5)", "function expected, got number")]
    public void Events_take_only_a_script_function(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString(chunk));
        Assert.Contains(expected, error.Message);
        // Add has to reject the value before it subscribes anything, so a failed call leaves no
        // handler behind.
        Assert.Equal(0, _gadget.ChangedHandlers);
    }

    /// <summary>
    /// An omitted id and an explicit nil both read as "none". The last Capacity row sets 7 first,
    /// which shows that nil really clears a stored value; Eval reports that nil as null.
    /// </summary>
    [Theory]
    [InlineData("return gadget:Maybe(nil)", "none none")]
    [InlineData("return gadget:Maybe(4)", "4 none")]
    [InlineData("return gadget:Maybe(4, SimpleEventId.Logout)", "4 Logout")]
    [InlineData("return gadget:Maybe(nil, nil)", "none none")]
    [InlineData("return gadget.Capacity", null)]
    [InlineData("gadget.Capacity = 7 return gadget.Capacity", 7.0)]
    [InlineData("gadget.Capacity = 7 gadget.Capacity = nil return gadget.Capacity", null)]
    public void Nullable_parameters_and_properties_take_nil_or_a_value(string chunk, object? expected) =>
        Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void A_nullable_parameter_refuses_a_value_of_the_wrong_kind()
    {
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("return gadget:Maybe('four')"));
        // Checks just that the message names the method, leaving the rest of its wording free.
        Assert.Contains("Maybe", error.Message);
    }
}
