/*
 * Exercises the binding between C# types and Lua scripts from the script's side. The constructor
 * registers two classes and two enums on a fresh VM, then each test runs short chunks and compares
 * the results or the error text. Globals set by one chunk are visible to the next on the same VM,
 * which several tests use to share an object g. Tests that need Gadget registered in another way,
 * or a refusal hook, create a VM of their own.
 */
namespace Velmora.Lua.Tests;

public class BindingTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public BindingTests()
    {
        _vm.Binding.RegisterType(typeof(Gadget), "Velmora");
        _vm.Binding.RegisterType(typeof(FancyGadget), "Framework.UI");
        // Registered without a module, the enums become globals, while the classes are reached
        // through the tables Velmora and Framework.UI.
        _vm.Binding.RegisterType(typeof(SimpleEventId));
        _vm.Binding.RegisterType(typeof(ScriptEventId));
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Gives only the first result, and null both for a chunk that returns nothing and for one that
    /// returns nil.
    /// </summary>
    private object? Eval(string chunk) => _vm.DoString(chunk).FirstOrDefault();

    [Fact]
    public void Members_are_reachable_under_their_module()
    {
        Assert.Equal(5.5, Eval("return Velmora.Gadget.Add(2, 3.5)"));
        Assert.Equal("a", Eval("local g = Velmora.Gadget.New('a') return g.Name"));
        Assert.Equal("b!", Eval("local g = Velmora.Gadget.New() g.Name = 'b!' return g.Name"));
        // Counter is an int, but numbers come back from a script as double, so the expected value
        // is 7.0.
        Assert.Equal(7.0, Eval("local g = Velmora.Gadget.New() g.Counter = 7 return g.Counter"));
        Assert.Equal(99.0, Eval("return Velmora.Gadget.Limit"));
        Assert.Equal("shared", Eval("return Velmora.Gadget.Shared.Name"));
        Assert.Equal("fancy f", Eval("local g = Framework.UI.FancyGadget.New() g.Name = 'f' return g:Fancy()"));
        Assert.Equal("Gadget a", Eval("return tostring(Velmora.Gadget.New('a'))"));
        Assert.Equal(typeof(FancyGadget).FullName, Eval("return Velmora.Gadget.NameOf(typeof(Framework.UI.FancyGadget))"));
        Assert.Equal(true, Eval("return typeof(SimpleEventId) == typeof(SimpleEventId)"));
    }

    [Fact]
    public void Same_object_is_the_same_userdata_and_stays_alive_while_held()
    {
        // The comparison with rawequal skips metamethods, so it passes only if Self returns the
        // very same userdata and not a second wrapper that compares equal.
        Assert.Equal(true, Eval("local g = Velmora.Gadget.New('x') return g:Self() == g and rawequal(g:Self(), g)"));
        var gadget = new Gadget("held");
        _vm.SetGlobal("held", gadget);
        Assert.Same(gadget, _vm.GetGlobal("held"));
        _vm.CollectGarbage();
        Assert.Same(gadget, _vm.GetGlobal("held"));
        // Counted while the script still holds the gadget. Comparing the difference leaves out
        // whatever else the VM holds.
        int before = _vm.HeldObjectCount;
        _vm.DoString("held = nil");
        _vm.CollectGarbage();
        _vm.CollectGarbage();
        Assert.Equal(before - 1, _vm.HeldObjectCount);
    }

    /// <summary>
    /// The messages count arguments in two ways. A bad argument is numbered with self as #1, so the
    /// first one written after g:Optional is #2. A wrong count leaves out self and output
    /// parameters, so TryParse takes 1.
    /// </summary>
    [Theory]
    [InlineData("return g.Missing", "no member 'Missing' in Gadget")]
    [InlineData("g.Limit2 = 1", "no member 'Limit2' in Gadget")]
    [InlineData("g.ListenerCount = 1", "member 'ListenerCount' of Gadget is read-only")]
    [InlineData("return g:Secret()", "no member 'Secret'")]
    [InlineData("return g:Describe(true)", "no form of 'Describe' takes (Gadget, boolean)")]
    [InlineData("return g:TryParse(1, 2, 3)", "wrong number of arguments to 'TryParse' (it takes 1, 3 given)")]
    [InlineData("return g:Optional('x')", "bad argument #2 to 'Optional' (number expected, got string)")]
    [InlineData("return g.Self(5)", "Gadget expected as self, got number")]
    [InlineData("return typeof({})", "bad argument #1 to 'typeof' (registered class expected, got table)")]
    public void Misuse_raises_a_clear_script_error(string chunk, string expected)
    {
        // Set without local, so the chunk under test, which runs separately, can see g.
        _vm.DoString("g = Velmora.Gadget.New('g')");
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString(chunk));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Overloads_are_chosen_by_count_and_script_type()
    {
        _vm.DoString("g = Velmora.Gadget.New('other')");
        Assert.Equal("number 3", Eval("return g:Describe(3)"));
        Assert.Equal("text hi", Eval("return g:Describe('hi')"));
        Assert.Equal("gadget other", Eval("return g:Describe(g)"));
        // Two arguments fit only the form with two ints; the three calls above have one argument
        // and are told apart by its type.
        Assert.Equal("pair 5", Eval("return g:Describe(2, 3)"));
    }

    /// <summary>
    /// One declared parameter picks Action&lt;int&gt; and two pick the form with an argument. Three
    /// parameters or a vararg fit neither exactly and fall to the plain form, which passes one
    /// value, so select counts 1. In the second row the handler gets 2 and 'x' and joins them to
    /// "2x". The last row passes a ready-made delegate, whose own type decides.
    /// </summary>
    [Theory]
    [InlineData("function(s) seen = s end", "plain", 1.0)]
    [InlineData("function(s, a) seen = s .. a end", "with argument x", "2x")]
    [InlineData("function(s, a, b) seen = s end", "plain", 1.0)]
    [InlineData("function(...) seen = select('#', ...) end", "plain", 1.0)]
    [InlineData("System.Action_int(function(s) seen = s end)", "plain", 1.0)]
    public void Forms_differing_only_in_callback_type_are_chosen_by_the_functions_parameters(string callback, string form, object seen)
    {
        // Must run before the chunk, since the last row uses System.Action_int.
        _vm.Binding.RegisterSystemDelegates();
        Assert.Equal(form, Eval($"return Velmora.Gadget.New():Schedule({callback}, 'x')"));
        Assert.Equal(seen, _vm.GetGlobal("seen"));
    }

    [Fact]
    public void Enums_have_their_own_script_type_so_overloads_on_enums_are_told_apart()
    {
        _vm.DoString("g = Velmora.Gadget.New()");
        Assert.Equal("simple Login", Eval("return g:Raise(SimpleEventId.Login)"));
        Assert.Equal("script Login", Eval("return g:Raise(ScriptEventId.Login)"));
        Assert.Equal("script Chat", Eval("return g:Raise(ScriptEventId.Chat)"));
        // Both Login values are 1, so the inequality shows that the enum type takes part in the
        // comparison. IntToEnum(1) must equal the named value of its own enum.
        Assert.Equal(true, Eval("return SimpleEventId.Login ~= ScriptEventId.Login and SimpleEventId.Login == SimpleEventId.IntToEnum(1)"));
        Assert.Equal(5.0, Eval("return ScriptEventId.Chat:ToInt()"));
        Assert.Equal("Logout", Eval("return tostring(SimpleEventId.Logout)"));
        Assert.Equal(true, Eval("g.Event = SimpleEventId.Logout return g.Event == SimpleEventId.Logout"));
        Assert.Equal(SimpleEventId.Logout, _vm.DoString("return SimpleEventId.Logout")[0]);
    }

    [Fact]
    public void Output_parameters_come_back_as_extra_results_in_order()
    {
        // The method's own result comes first, then the output parameters in declaration order. A
        // void method such as GetPosition gives only its output parameters: a Counter of 3 yields
        // 3, 6 and 0.5.
        object?[] results = _vm.DoString("local g = Velmora.Gadget.New() return g:TryParse('42 rest of it')");
        Assert.Equal(new object?[] { true, 42.0, "rest of it" }, results);
        results = _vm.DoString("local g = Velmora.Gadget.New() g.Counter = 3 return Velmora.Gadget.GetPosition(g)");
        Assert.Equal(new object?[] { 3.0, 6.0, 0.5 }, results);
    }

    [Fact]
    public void Optional_trailing_parameters_may_be_left_out()
    {
        _vm.DoString("g = Velmora.Gadget.New()");
        // Left-out arguments take the defaults declared in C#: 10, "c" and Logout.
        Assert.Equal("1 10 c Logout", Eval("return g:Optional(1)"));
        Assert.Equal("1 2 c Logout", Eval("return g:Optional(1, 2)"));
        Assert.Equal("1 2 z Login", Eval("return g:Optional(1, 2, 'z', SimpleEventId.Login)"));
    }

    /// <summary>
    /// The loop runs three times as many rounds as there are interpreted calls, so each member used
    /// in it passes the switch to compiled code midway. The failing call to Optional is repeated
    /// too, because its error text must also stay the same.
    /// </summary>
    [Fact]
    public void Members_behave_alike_before_and_after_their_code_is_compiled()
    {
        // A member's first calls are interpreted, later ones compiled: every call here must agree.
        object?[] results = _vm.DoString($$"""
            local g = Velmora.Gadget.New('n')
            for i = 1, {{MemberCode.InterpretedCalls * 3}} do
              local ok, value, rest = g:TryParse(i .. ' r')
              assert(ok and value == i and rest == 'r', 'output parameters at call ' .. i)
              assert(g:Optional(i) == i .. ' 10 c Logout', 'optional parameters at call ' .. i)
              assert(g:Describe(i) == 'number ' .. i and g:Describe('t') == 'text t', 'overloads at call ' .. i)
              g.Counter = i
              assert(g.Counter == i and g.Name == 'n', 'field and property at call ' .. i)
              local failed, message = pcall(g.Optional, g, 'not a number')
              assert(not failed and message:find("bad argument #2 to 'Optional'", 1, true), 'argument error at call ' .. i)
            end
            return Velmora.Gadget.Add(1, 2), Velmora.Gadget.Limit
            """);
        Assert.Equal(new object?[] { 3.0, 99.0 }, results);
    }

    [Fact]
    public void Value_types_cross_as_copies_that_compare_by_value()
    {
        _vm.Binding.RegisterType(typeof(Spot), "Effects");
        // The variables a and b come from separate New calls, so their equality must come from the
        // fields. New without arguments gives a Spot with zero fields.
        Assert.Equal(new object?[] { true, 1.0, 3.0, 0.0 },
            _vm.DoString("local a, b = Effects.Spot.New(1, 2), Effects.Spot.New(1, 2) return a == b, a.X, a:Sum(), Effects.Spot.New().Y"));
        Assert.Equal(new Spot(1, 2), _vm.DoString("return Effects.Spot.New(1, 2)")[0]);
    }

    [Fact]
    public void Destroyed_objects_read_as_nil()
    {
        _vm.Binding.RegisterType(typeof(Destructible));
        // The host decides what counts as destroyed. Here the hook reads a flag, so the test can
        // destroy the object while the script still holds it.
        _vm.Binding.IsDestroyed = value => value is Destructible { Destroyed: true };
        var target = new Destructible();
        _vm.SetGlobal("target", target);
        Assert.Equal(false, Eval("return IsNil(target)"));
        Assert.Equal("pong", Eval("return target:Ping()"));
        target.Destroyed = true;
        Assert.Equal(true, Eval("return IsNil(target) and IsNil(nil)"));
        // The script's old reference remains an object: IsNil reports it as gone, and calling a
        // method on it raises an error.
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("return target:Ping()"));
        Assert.Contains("attempt to use a destroyed Destructible", error.Message);
        // An object handed over after its destruction arrives as a real nil, so the plain
        // comparison holds.
        _vm.SetGlobal("again", target);
        Assert.Equal(true, Eval("return again == nil"));
    }

    [Fact]
    public void Types_registered_for_first_use_appear_when_read()
    {
        _vm.Binding.RegisterTypeOnFirstUse(typeof(Destructible), "Res");
        // Registering for first use only notes the type; reading Res.Destructible in the next
        // chunk completes the registration.
        Assert.False(_vm.Binding.IsRegistered(typeof(Destructible)));
        Assert.Equal("pong", Eval("return Res.Destructible.New():Ping()"));
        Assert.True(_vm.Binding.IsRegistered(typeof(Destructible)));
    }

    /// <summary>
    /// With no further arguments the array is empty and the result is "". The parts are formatted
    /// by C#, so true becomes "True" and not Lua's "true".
    /// </summary>
    [Theory]
    [InlineData("return Velmora.Gadget.Join('-')", "")]
    [InlineData("return Velmora.Gadget.Join('-', 'a')", "a")]
    [InlineData("return Velmora.Gadget.Join('-', 1, 'b', true)", "1-b-True")]
    public void A_params_array_takes_the_remaining_arguments(string chunk, string expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void An_object_of_a_type_registered_for_first_use_arrives_with_its_members()
    {
        _vm.Binding.RegisterTypeOnFirstUse(typeof(Destructible), "Res");
        // The object reaches the script before any chunk has named Res.Destructible, so its
        // arrival alone must make its members available.
        _vm.SetGlobal("thing", new Destructible());
        Assert.Equal("pong", Eval("return thing:Ping()"));
        Assert.Equal("pong", Eval("return Res.Destructible.New():Ping()"));
    }

    [Fact]
    public void New_gives_the_hosts_reason_where_the_host_refuses_it_and_works_elsewhere()
    {
        using var vm = new LuaVM();
        // Both {0} marks are filled with the type's name. For other types the hook returns null,
        // which is why Gadget.New still works on the same VM.
        vm.Binding.ConstructionRefusal = type => type == typeof(Destructible) ? "{0} is made by the host, not {0}.New" : null;
        vm.Binding.RegisterTypeOnFirstUse(typeof(Destructible), "Res");
        vm.Binding.RegisterTypeOnFirstUse(typeof(Gadget), "Velmora");

        var error = Assert.Throws<LuaScriptException>(() => vm.DoString("Res.Destructible.New()"));
        Assert.Contains("Destructible is made by the host, not Destructible.New", error.Message);
        Assert.Equal("a", vm.DoString("return Velmora.Gadget.New('a').Name")[0]);
    }

    [Fact]
    public void An_opaque_type_is_named_but_shows_no_members_and_its_objects_go_back_to_the_host()
    {
        // A new VM is needed because the constructor has already registered Gadget with its
        // members on the shared one.
        using var vm = new LuaVM();
        vm.Binding.RegisterOpaqueTypeOnFirstUse(typeof(Gadget), "Velmora");
        vm.Binding.RegisterTypeOnFirstUse(typeof(Destructible), "Res");
        vm.SetGlobal("gadget", new Gadget("g"));

        // Reading New or Add on the opaque class gives nil without an error, whereas reading Name
        // on one of its objects raises one.
        Assert.Equal([true, null, null], vm.DoString("return Velmora.Gadget ~= nil, Velmora.Gadget.New, Velmora.Gadget.Add"));
        var error = Assert.Throws<LuaScriptException>(() => vm.DoString("return gadget.Name"));
        Assert.Contains("no member 'Name' in Gadget", error.Message);
        Assert.Equal("Gadget g", vm.DoString("return tostring(gadget)")[0]);
        Assert.Equal(true, vm.DoString("return gadget == gadget")[0]);
        // Single throws unless Gadget has exactly one registration.
        Assert.True(vm.Binding.Registrations.Single(r => r.Type == typeof(Gadget)).IsOpaque);
    }
}
