/*
 * Feeds number expressions to two places where Gadget takes an int: the parameter of Describe and
 * the member Counter. The rows are pasted into the chunk as source, so Lua itself computes values
 * such as 2^31 or 0/0. Accepted numbers are read back from the text Describe returns, and refused
 * ones are tried on both paths under pcall.
 */
namespace Velmora.Lua.Tests;

/// <summary>Numbers given for integer parameters: in range they pass (fraction dropped), outside it or
/// not finite they raise an argument error in the script instead of saturating.</summary>
public class IntegerArgumentTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public IntegerArgumentTests() => _vm.Binding.RegisterType(typeof(Gadget), "Velmora");

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// The first two rows are the exact Int32 bounds. The fraction is cut towards zero: -1.75
    /// arrives as -1, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData("2^31 - 1", "number 2147483647")]
    [InlineData("-2^31", "number -2147483648")]
    [InlineData("1.75", "number 1")]
    [InlineData("-1.75", "number -1")]
    public void In_range_numbers_reach_the_host(string argument, string expected)
    {
        Assert.Equal(expected, _vm.DoString($"return Velmora.Gadget.New():Describe({argument})")[0]);
    }

    [Theory]
    [InlineData("2^31", "2147483648")]
    [InlineData("-2^31 - 1", "-2147483649")]
    [InlineData("1e300", "1E+300")]
    [InlineData("math.huge", "Infinity")]
    [InlineData("-math.huge", "-Infinity")]
    [InlineData("0/0", "NaN")]
    public void Out_of_range_or_non_finite_numbers_raise_an_argument_error(string argument, string shown)
    {
        // Separate pcalls let the assignment be tried even though the call before it has failed.
        object?[] results = _vm.DoString($$"""
            local g = Velmora.Gadget.New()
            local okCall, callError = pcall(function() return g:Describe({{argument}}) end)
            local okSet, setError = pcall(function() g.Counter = {{argument}} end)
            return okCall, callError, okSet, setError, g.Counter
            """);
        Assert.Equal(false, results[0]);
        // The number is argument #2 because the colon call passes g first. The assignment error
        // below has no argument position to check.
        Assert.Contains($"bad argument #2 to 'Describe' (integer in Int32 range expected, got {shown})", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains($"integer in Int32 range expected, got {shown}", (string)results[3]!);
        // The refused assignment must leave Counter at its initial 0, not at a clamped value.
        Assert.Equal(0.0, results[4]);
    }
}
