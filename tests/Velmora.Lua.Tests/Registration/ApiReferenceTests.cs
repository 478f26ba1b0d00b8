/*
 * Checks the text that ApiReference.Write produces from a binding's registry. Reference registers
 * a fixed set of types on the test's own VM and returns the text, and the tests look for expected
 * lines in it or compare it with the text from a second VM. Registration alone is enough for a
 * type to be listed, even one that waits for first use, and no script has to run.
 */
namespace Velmora.Lua.Tests;

/// <summary>The API reference lists what the binding registered, with script-side signatures.</summary>
public sealed class ApiReferenceTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Registers a class, a subclass that waits for first use, an enum without a module and a
    /// delegate type, so one text covers the different kinds of entry. Types that a test adds
    /// beforehand on the same VM are listed as well.
    /// </summary>
    private string Reference()
    {
        _vm.Binding.RegisterType(typeof(Gadget), "Toys");
        _vm.Binding.RegisterTypeOnFirstUse(typeof(FancyGadget), "Toys");
        _vm.Binding.RegisterType(typeof(SimpleEventId));
        _vm.Binding.RegisterDelegateType(typeof(Func<int, int>), "System");
        return ApiReference.Write(_vm.Binding, "make api");
    }

    [Fact]
    public void Classes_list_their_members_with_script_side_signatures()
    {
        string text = Reference();

        // Static members are written with the class name, instance members with obj, and methods
        // called on an object with a colon. Output parameters leave the argument list and follow
        // the arrow: TryParse takes only text and gives bool, value, rest, while GetPosition
        // returns void and so gives only x, y, z. A question mark after a parameter's name means
        // it may be left out; one after its type means it may be nil.
        string[] lines =
        [
            "Generated from the host's registry with `make api`",
            "### `Toys.Gadget`",
            "- `Gadget.New(name: string) -> Toys.Gadget`",
            "- `Gadget.Add(a: double, b: double) -> double`",
            "- `Gadget.Join(separator: string, ...parts: object) -> string`",
            "- `Gadget.GetPosition(gadget: Toys.Gadget) -> x: float, y: float, z: float`",
            "- `obj:TryParse(text: string) -> bool, value: int, rest: string`",
            "- `obj:Optional(a: int, b?: int = 10, c?: string = \"c\", id?: SimpleEventId = SimpleEventId.Logout) -> string`",
            "- `obj:Maybe(value: int?, id?: SimpleEventId? = nil) -> string`",
            "- `obj:CallBack(function: function)`",
            "- `obj.Name: string` read/write",
            "- `obj.ListenerCount: int` read-only",
            "- `obj.Counter: int` read/write",
            "- `Gadget.Limit: int` constant",
            "- `Gadget.Shared: Toys.Gadget` read/write",
            "- `obj.Numbers: int[]` read/write",
            "- `obj.Changed` event: `obj.Changed:Add(fn)`, `obj.Changed:Remove(fn)` with `fn` a `function(obj: int)`",
            "- `Gadget.Reset` event: `Gadget.Reset:Add(fn)`, `Gadget.Reset:Remove(fn)` with `fn` a `function()`",
            "### `Toys.FancyGadget`\n\nClass, derived from `Toys.Gadget` (its members are listed here too).",
            "- `obj:Fancy() -> string`",
            "### `SimpleEventId`\n\nEnum. `SimpleEventId.IntToEnum(n: number) -> SimpleEventId`; `value:ToInt() -> number`.\n\n- `SimpleEventId.Login` = 1\n- `SimpleEventId.Logout` = 2\n",
            "Delegate adapter: `System.Func_int_int(fn) -> Func_int_int` where `fn` is `function(arg: int) -> int`.",
        ];
        foreach (string line in lines)
        {
            // Looks for each entry on its own, so neither their order nor further entries matter
            // here.
            Assert.Contains(line, text);
        }
        // Secret carries the LuaHidden attribute, which must keep it out of the reference as it
        // keeps it away from scripts.
        Assert.DoesNotContain("Secret", text);
        // The global table comes first, then the modules by name.
        Assert.True(text.IndexOf("## Global table", StringComparison.Ordinal) < text.IndexOf("## Module `System`", StringComparison.Ordinal));
        Assert.True(text.IndexOf("## Module `System`", StringComparison.Ordinal) < text.IndexOf("## Module `Toys`", StringComparison.Ordinal));
    }

    [Fact]
    public void Lists_say_they_are_indexed_and_the_text_does_not_depend_on_registration_order()
    {
        _vm.Binding.RegisterTypeOnFirstUse(typeof(List<Gadget>), "System.Collections.Generic");
        string first = Reference();
        Assert.Contains("Indexed from 0: `obj[i]` reads and `obj[i] = v` writes a `Toys.Gadget`.", first);

        // Registers the same five types in another order, with the subclass ahead of its base
        // class. The whole texts must match, so the writer has to sort by something other than
        // registration order.
        using var other = new LuaVM();
        other.Binding.RegisterDelegateType(typeof(Func<int, int>), "System");
        other.Binding.RegisterType(typeof(SimpleEventId));
        other.Binding.RegisterTypeOnFirstUse(typeof(FancyGadget), "Toys");
        other.Binding.RegisterType(typeof(Gadget), "Toys");
        other.Binding.RegisterTypeOnFirstUse(typeof(List<Gadget>), "System.Collections.Generic");
        Assert.Equal(first, ApiReference.Write(other.Binding, "make api"));
    }

    [Fact]
    public void A_type_registered_for_first_use_is_listed_once_after_it_is_used()
    {
        _vm.Binding.RegisterTypeOnFirstUse(typeof(FancyGadget), "Toys");
        // Reading Toys.FancyGadget is what registers the type.
        _vm.DoString("local _ = Toys.FancyGadget.New()");

        // Single also shows that using the subclass adds no entry for its base class Gadget.
        var registration = Assert.Single(_vm.Binding.Registrations);
        Assert.Equal(("Toys", "FancyGadget", "Toys.FancyGadget"), (registration.Module, registration.Name, registration.ScriptPath));
    }

    [Fact]
    public void Dictionaries_opaque_types_and_refused_constructors_say_so()
    {
        using var vm = new LuaVM();
        // The {0} is replaced by the type's name, giving "Destructible is made by the host"; null
        // lets construction go ahead.
        vm.Binding.ConstructionRefusal = type => type == typeof(Destructible) ? "{0} is made by the host" : null;
        vm.Binding.RegisterTypeOnFirstUse(typeof(Dictionary<string, int>), "System.Collections.Generic");
        vm.Binding.RegisterOpaqueTypeOnFirstUse(typeof(Gadget), "Toys");
        vm.Binding.RegisterTypeOnFirstUse(typeof(Destructible), "Toys");

        string text = ApiReference.Write(vm.Binding, "make api");

        Assert.Contains("Keyed: `obj[k]` reads the `int` under a `string` key (nil when there is none), `obj[k] = v` writes it", text);
        Assert.Contains("- `obj:ContainsKey(key: string) -> bool`", text);
        // The match takes in the blank line and the sentence that replaces the member list, so the
        // wording must stay exact.
        Assert.Contains("### `Toys.Gadget`\n\nOpaque: scripts hold its objects and hand them back to the host; none of its members is visible.\n", text);
        Assert.Contains("- `Destructible.New(...)` raises: Destructible is made by the host", text);
    }
}
