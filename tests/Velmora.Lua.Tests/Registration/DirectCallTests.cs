/*
 * Runs Lua chunks against the C# class Dial to check that members marked LuaDirect give the right
 * results, raise the same errors as the C path and are refused when their signature does not fit.
 * The constructor registers Dial on the VM, the script tests pass chunks to DoString, and the
 * assertions compare returned values or the LuaScriptException. Loops of 100 or 300 rounds give
 * the JIT something to compile. Bell covers members chosen by a hook, and the Unfit classes cover
 * refusal at registration.
 */
namespace Velmora.Lua.Tests;

/// <summary>A host class whose members scripts call through the FFI.</summary>
public class Dial
{
    [LuaDirect]
    public static int Add(int a, int b) => a + b;

    [LuaDirect]
    public double Scale(double a, bool negate) => (negate ? -a : a) * Factor;

    [LuaDirect]
    public double Factor { get; set; } = 2;

    [LuaDirect]
    public bool Broken;

    [LuaDirect]
    public Dial? Next { get; set; }

    [LuaDirect]
    public static Dial Make() => new();

    /// <summary>
    /// Compares references, so only the very object stored in Next passes; nil gives false even
    /// when Next is null.
    /// </summary>
    [LuaDirect]
    public bool Linked(Dial? other) => other != null && ReferenceEquals(Next, other);

    /// <summary>A result and two outputs of different number types, which scripts get in that order.</summary>
    [LuaDirect]
    public int Split(double value, out double whole, out float half)
    {
        whole = Math.Floor(value);
        half = (float)(value / 2);
        // The cast binds before %, and the remainder keeps the dividend's sign: Split(-1.5) floors
        // to -2 and returns -2, where Lua's own % would give 1.
        return (int)whole % 3;
    }

    [LuaDirect]
    public void Fail(int code) => throw new InvalidOperationException("dial failed with " + code);

    /// <summary>
    /// Carries no LuaDirect; the IsDestroyed hook reads it to tell whether scripts may still use
    /// the instance.
    /// </summary>
    public bool Destroyed { get; set; }

    public Action? Callback { get; set; }

    [LuaDirect]
    public void Ring() => Callback!();
}

/// <summary>Members marked direct reach scripts through the FFI: the same results as the C path,
/// inside compiled loops, and the same error messages, with no error crossing the FFI.</summary>
public class DirectCallTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public DirectCallTests()
    {
        _vm.Binding.RegisterType(typeof(Dial), "Velmora");
        // The pattern is false for null and for other types, so only a Dial with Destroyed set
        // counts as destroyed.
        _vm.Binding.IsDestroyed = value => value is Dial { Destroyed: true };
    }

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Direct_members_give_the_C_paths_results_in_compiled_loops()
    {
        // sum is 45150 + 300 * 2 = 45750. scaled has Factor 2 in the first round and 3 afterwards,
        // odd rounds adding and even ones subtracting: 2 + 3 * (22499 - 22650) = -451. Broken ends
        // true because 300 is even. d:Split stands last in the return list because Lua cuts a call
        // anywhere else to one value.
        object?[] results = _vm.DoString("""
            local Dial = Velmora.Dial
            local d, other = Dial.New(), Dial.New()
            d.Next = other
            local sum, scaled, linked, same, made, split = 0, 0, 0, true, 0, 0
            for i = 1, 300 do
              local r, whole, half = d:Split(i + 0.5)
              split = split + r + whole + half
              sum = sum + Dial.Add(i, 2)
              scaled = scaled + d:Scale(i, i % 2 == 0)
              d.Factor = 3
              if d:Linked(other) and not d:Linked(nil) and not d:Linked(d) then linked = linked + 1 end
              same = same and rawequal(d.Next, other)
              d.Broken = i % 2 == 0
              if Dial.Make() ~= nil then made = made + 1 end
            end
            return sum, scaled, linked, same, made, split, d.Broken, d.Factor, Dial.Add(2^31 - 1, 0), d.Next.Next, d:Split(-1.5)
            """);
        // split: 300 remainders (100 each of 1, 2, 0) + the wholes 1..300 + the halves, (45150 + 150) / 2.
        Assert.Equal(new object?[] { 45750.0, -451.0, 300.0, true, 300.0, 300.0 + 45150.0 + 22650.0, true, 3.0, 2147483647.0, null, -2.0, -2.0, -0.75 }, results);
    }

    /// <summary>
    /// Rows cover wrong types, wrong argument counts, numbers an int cannot hold (2^31 is one past
    /// the limit, 0/0 is NaN), receivers that are not a Dial, destroyed instances and a host method
    /// that throws.
    /// </summary>
    [Theory]
    [InlineData("Dial.Add('x', 1)")]
    [InlineData("Dial.Add(1)")]
    [InlineData("Dial.Add(1, 2, 3)")]
    [InlineData("Dial.Add(2^31, 1)")]
    [InlineData("Dial.Add(0/0, 1)")]
    [InlineData("d:Scale(1, 'yes')")]
    [InlineData("d.Scale(nil, 1, true)")]
    [InlineData("d.Scale(Dial, 1, true)")]
    [InlineData("d.Scale(io.stdout, 1, true)")]
    [InlineData("d:Linked(1)")]
    [InlineData("d.Factor = 'big'")]
    [InlineData("local f = d.Factor; gone.Factor = 1")]
    [InlineData("return gone.Factor")]
    [InlineData("gone:Scale(1, true)")]
    [InlineData("d:Split('x')")]
    [InlineData("d:Split(1, 2)")]
    [InlineData("gone:Split(1)")]
    [InlineData("d:Fail(7)")]
    public void Errors_read_as_on_the_C_path(string call)
    {
        // The same call three ways: through the stub in a compiled loop, through the stub once, and
        // with the JIT off, where the stubs take the C path.
        object?[] results = _vm.DoString($$"""
            local Dial = Velmora.Dial
            local d, gone = Dial.New(), Dial.New()
            gone.Destroyed = true
            local function try() return select(2, pcall(function() {{call}} end)) end
            local compiled
            for i = 1, 100 do compiled = try() end
            local once = try()
            jit.off()
            local slow = try()
            jit.on()
            return compiled, once, slow
            """, "errors");
        // A call that raised nothing would leave nil or a plain value in all three results, and
        // the comparisons below would still pass, so a string is demanded first.
        Assert.IsType<string>(results[2]);
        Assert.Equal(results[2], results[0]);
        Assert.Equal(results[2], results[1]);
    }

    [Fact]
    public void A_host_exception_keeps_its_text_and_cause()
    {
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("for i = 1, 100 do Velmora.Dial.New():Fail(i) end"));
        Assert.Contains("InvalidOperationException: dial failed with 1", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Fact]
    public void A_destroyed_instance_reads_as_destroyed()
    {
        var dial = new Dial();
        _vm.SetGlobal("dial", dial);
        _vm.DoString("for i = 1, 100 do dial.Factor = i end");
        dial.Destroyed = true;
        // Destroyed changed between the two chunks, so the read must meet the hook although the
        // same object worked in the loop before.
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("for i = 1, 100 do local f = dial.Factor end"));
        Assert.Contains("attempt to use a destroyed Dial", error.Message);
        // The last round's 100 is still there: the flag blocks script access and leaves the
        // object's state alone.
        Assert.Equal(100, dial.Factor);
    }

    [Fact]
    public void A_direct_member_that_calls_back_into_scripts_fails_unless_the_jit_is_off()
    {
        _vm.DoString("rang = 0; dial = Velmora.Dial.New()");
        var dial = (Dial)_vm.GetGlobal("dial")!;
        LuaFunction ring = _vm.DoString("return function() rang = rang + 1 end")[0] as LuaFunction ?? throw new InvalidOperationException();
        dial.Callback = () => ring.Call();
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("dial:Ring()"));
        Assert.Contains("called back into scripts", error.Message);
        // rang is still 0, so the Lua function never ran, and Add(2, 3) shows that the VM keeps
        // working after the error.
        Assert.Equal(new object?[] { 0.0, 5.0 }, _vm.DoString("return rang, Velmora.Dial.Add(2, 3)"));
        // With the JIT off every stub takes the C path, from which calling scripts is fine.
        Assert.Equal(1.0, _vm.DoString("jit.off(); dial:Ring(); jit.on(); return rang")[0]);
    }

    /// <summary>A class without the attribute, whose members the binding's hook marks instead.</summary>
    public class Bell
    {
        public Action? Callback { get; set; }

        public int Rings { get; set; }

        public void Ring() => Callback!();

        public void RingUnmarked() => Callback!();
    }

    [Fact]
    public void Members_the_hook_marks_are_called_directly_and_the_rest_keep_the_C_path()
    {
        using var vm = new LuaVM();
        // The "or" joins the two name patterns, so the type test covers both names. RingUnmarked
        // matches neither and stays unmarked.
        vm.Binding.DirectMembers = m => m.DeclaringType == typeof(Bell) && m.Name is "Ring" or "Rings";
        vm.Binding.RegisterType(typeof(Bell));
        vm.DoString("rang = 0; bell = Bell.New(); for i = 1, 300 do bell.Rings = bell.Rings + 1 end");
        var bell = (Bell)vm.GetGlobal("bell")!;
        LuaFunction ring = vm.DoString("return function() rang = rang + 1 end")[0] as LuaFunction ?? throw new InvalidOperationException();
        bell.Callback = () => ring.Call();
        // Only a direct call meets the guard; the unmarked member calls back as it always could.
        var error = Assert.Throws<LuaScriptException>(() => vm.DoString("bell:Ring()"));
        Assert.Contains("called back into scripts", error.Message);
        // rang is 1 from RingUnmarked alone, since the refused Ring added nothing; Rings counted
        // up from 0 once a round.
        Assert.Equal(new object?[] { 1.0, 300.0 }, vm.DoString("bell:RingUnmarked(); return rang, bell.Rings"));
    }

    public class Unfit
    {
        [LuaDirect]
        public static string Name(string text) => text;
    }

    public class UnfitRef
    {
        [LuaDirect]
        public static void Twice(ref int value) => value *= 2;
    }

    /// <summary>
    /// Split's double and float outputs are accepted, but a bool output is not.
    /// </summary>
    public class UnfitOutput
    {
        [LuaDirect]
        public static void Found(out bool found) => found = true;
    }

    [Theory]
    [InlineData(typeof(Unfit), "Unfit.Name cannot be called directly: String is not")]
    [InlineData(typeof(UnfitRef), "UnfitRef.Twice cannot be called directly: it has optional, ref or params")]
    [InlineData(typeof(UnfitOutput), "UnfitOutput.Found cannot be called directly: its output parameter found is not a number")]
    public void A_member_that_cannot_be_direct_is_refused_at_registration(Type type, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => _vm.Binding.RegisterType(type));
        Assert.Contains(message, error.Message);
    }
}
