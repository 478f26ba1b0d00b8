/*
 * Runs Lua chunks against a Gadget whose Scores dictionary starts as ann=3 and bob=5, and checks
 * keyed reads and writes, pairs loops and script tables given in place of dictionaries. The
 * constructor registers the types and publishes one Gadget as the global gadget, and Eval returns
 * a chunk's first result. Scripts and C# share that object, so some tests read _gadget.Scores
 * through Gadget.Tally to see what a chunk left behind.
 */
namespace Velmora.Lua.Tests;

/// <summary>Host dictionaries read, written and walked by key from scripts, and script tables passed for them.</summary>
public sealed class HostDictionaryTests : IDisposable
{
    private readonly LuaVM _vm = new();
    private readonly Gadget _gadget = new("g");

    public HostDictionaryTests()
    {
        _vm.Binding.RegisterType(typeof(Gadget), "Velmora");
        _vm.Binding.RegisterType(typeof(SimpleEventId));
        _vm.SetGlobal("gadget", _gadget);
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Gives null both for a nil result and for a chunk that returns nothing.
    /// </summary>
    private object? Eval(string chunk) => _vm.DoString(chunk).FirstOrDefault();

    /// <summary>
    /// Assigning nil removes an entry: adding cy makes three, dropping ann leaves two, so the chunk
    /// returns 2, 7 and false joined as "27false". A missing or nil key reads as nil instead of
    /// raising an error.
    /// </summary>
    [Theory]
    [InlineData("return gadget.Scores['ann']", 3.0)]
    [InlineData("return gadget.Scores.bob + gadget.Scores.Count", 7.0)]
    [InlineData("return gadget.Scores.nobody", null)]
    [InlineData("return gadget.Scores[nil]", null)]
    [InlineData("return gadget.Scores:ContainsKey('ann')", true)]
    [InlineData("return select(2, gadget.Scores:TryGetValue('bob'))", 5.0)]
    [InlineData("local s = gadget.Scores s.cy = 7 s.ann = nil return s.Count .. s.cy .. tostring(s:ContainsKey('ann'))", "27false")]
    [InlineData("local s = gadget.Scores return tostring(s:Remove('bob')) .. s.Count", "true1")]
    [InlineData("gadget.ByEvent[SimpleEventId.Login] = gadget return gadget.ByEvent[SimpleEventId.Login].Name", "g")]
    [InlineData("return gadget.ByEvent[SimpleEventId.Logout]", null)]
    public void Entries_are_read_and_written_by_key_beside_the_dictionarys_members(string chunk, object? expected) =>
        Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void Pairs_walks_the_entries_and_the_dictionary_may_change_meanwhile()
    {
        // The loop removes each entry and adds a renamed one, yet seen must hold just the two
        // starting entries. It is sorted because the walk's order is not part of the check, and
        // global so that the next chunk can read it.
        _vm.DoString("""
            seen = {}
            for name, score in pairs(gadget.Scores) do
              seen[#seen + 1] = name .. "=" .. score
              gadget.Scores[name] = nil
              gadget.Scores[name .. "2"] = score * 2
            end
            table.sort(seen)
            """);

        Assert.Equal("ann=3 bob=5", Eval("return table.concat(seen, ' ')"));
        Assert.Equal("ann2=6 bob2=10", Gadget.Tally(_gadget.Scores));
    }

    [Fact]
    public void Pairs_keeps_its_stock_behaviour_and_honours_pairs_metamethods_of_tables()
    {
        Assert.Equal("a1", Eval("local out = '' for k, v in pairs({ a = 1 }) do out = out .. k .. v end return out"));
        // The iterator gives "x", 9 while k is nil and nothing on the second call, which ends the
        // loop.
        Assert.Equal("x9", Eval("""
            local t = setmetatable({}, { __pairs = function(t) return function(_, k) if k == nil then return "x", 9 end end, t, nil end })
            local out = '' for k, v in pairs(t) do out = out .. k .. v end return out
            """));
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("pairs(nil)"));
        Assert.Contains("bad argument #1 to 'pairs' (table expected, got nil)", error.Message);
    }

    /// <summary>
    /// Values are converted to int, so 1.5 arrives as 1. Assigning a table to Scores replaces the
    /// whole dictionary, so ann and bob are gone.
    /// </summary>
    [Theory]
    [InlineData("return Velmora.Gadget.Tally({ bob = 2, ann = 1.5 })", "ann=1 bob=2")]
    [InlineData("return Velmora.Gadget.Tally({})", "")]
    [InlineData("return Velmora.Gadget.Tally(gadget.Scores)", "ann=3 bob=5")]
    [InlineData("gadget.Scores = { cy = 4 } return Velmora.Gadget.Tally(gadget.Scores)", "cy=4")]
    public void A_script_table_stands_for_a_dictionary_parameter(string chunk, string expected) =>
        Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Unlike a read, a write with a nil key raises an error. Count resolves to the member before
    /// any key, so assigning it is refused and adds no entry.
    /// </summary>
    [Theory]
    [InlineData("gadget.Scores.ann = 'many'", "cannot store in Dictionary_string_int[\"ann\"]: number expected, got string")]
    [InlineData("gadget.Scores[true] = 1", "bad key for Dictionary_string_int (string expected, got boolean)")]
    [InlineData("return gadget.Scores[{}]", "bad key for Dictionary_string_int (string expected, got table)")]
    [InlineData("gadget.Scores[nil] = 1", "cannot store in Dictionary_string_int: the key is nil")]
    [InlineData("gadget.Scores.Count = 1", "member 'Count' of Dictionary_string_int is read-only")]
    [InlineData("Velmora.Gadget.Tally({ ann = 'x' })",
        "bad argument #1 to 'Tally' (table of string to int expected, got string as the value at key \"ann\")")]
    [InlineData("Velmora.Gadget.Tally({ [true] = 1 })", "bad argument #1 to 'Tally' (table of string to int expected, got boolean as a key)")]
    [InlineData("Velmora.Gadget.Tally(5)", "bad argument #1 to 'Tally' (IReadOnlyDictionary_string_int expected, got number)")]
    public void Bad_keys_and_values_raise_a_clear_error_and_change_nothing(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString(chunk));
        Assert.Contains(expected, error.Message);
        // The starting entries must survive each failed chunk.
        Assert.Equal("ann=3 bob=5", Gadget.Tally(_gadget.Scores));
    }
}
