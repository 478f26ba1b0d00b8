/*
 * Checks how an event manager delivers its four kinds of event: simple ids, typed events with
 * commands, numbered network messages, and script events with functions or tables. The small event
 * and command classes come first. The manager creates the command objects itself, so they report
 * through static members, which a test resets before it raises anything. Most tests build their
 * own manager; the one with a self-removing command uses the shared instance, because that command
 * looks itself up there. Calls to script functions are gathered in a static list that is cleared
 * in the same way.
 */
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Tests.core;

/// <summary>
/// Has its own type so that a test can tell delivery by exact type from delivery through the base
/// class.
/// </summary>
public sealed class DerivedEvent : GameEvent
{
}

public sealed class FirstCommand : ICommand
{
    /// <summary>
    /// Holds the objects and not a count, so that a test can prove with Distinct that no instance
    /// was used twice.
    /// </summary>
    public static List<object> Runs { get; } = [];

    /// <summary>
    /// Recording happens on construction, so a run whose Execute throws is still counted.
    /// </summary>
    public FirstCommand() => Runs.Add(this);

    public void Execute(object body)
    {
        if (FailNext)
        {
            throw new InvalidOperationException("command failed");
        }
    }

    /// <summary>
    /// Execute does not clear this flag. It keeps failing until the test sets it back to false.
    /// </summary>
    public static bool FailNext { get; set; }
}

public sealed class SecondCommand : ICommand
{
    /// <summary>
    /// Static, because the manager makes the instances and the test never holds one. It carries
    /// over between tests unless reset.
    /// </summary>
    public static int Runs { get; set; }

    public void Execute(object body) => Runs++;
}

public sealed class OneShotEvent : GameEvent
{
}

/// <summary>Takes itself off the event as it runs, as a command meant for one raise does.</summary>
public sealed class OneShotCommand : ICommand
{
    public static int Runs { get; set; }

    public void Execute(object body)
    {
        Runs++;
        // Removes the registration from the shared manager, so it takes effect only when the
        // command was registered there.
        EventManager.instance.UnregisterCommand<OneShotEvent, OneShotCommand>();
    }
}

public sealed class CountingCommand : ICommand
{
    public static int Runs { get; set; }

    public void Execute(object body) => Runs++;
}

public class EventManagerTests
{
    [Fact]
    public void Simple_events_deliver_the_cached_event_once_per_handler_in_order()
    {
        var hub = new EventManager();
        var calls = new List<string>();
        var events = new List<GameEvent>();
        EventManager.EventDelegate<GameEvent> a = e => { calls.Add("a"); events.Add(e); };
        EventManager.EventDelegate<GameEvent> b = _ => calls.Add("b");

        hub.Raise(eSimpleEventID.GameStart); // no handler: nothing
        hub.AddListener(eSimpleEventID.GameStart, a);
        hub.AddListener(eSimpleEventID.GameStart, b);
        // Adding a handler again moves it to the end and does not double it: a, b, a leaves the
        // order b, a.
        hub.AddListener(eSimpleEventID.GameStart, a);
        hub.Raise(eSimpleEventID.GameStart);
        hub.Raise(eSimpleEventID.GameStart);

        Assert.Equal(["b", "a", "b", "a"], calls);
        // Both raises hand over the same object, so a handler that keeps the event does not hold a
        // separate copy for each raise.
        Assert.Same(events[0], events[1]);
        Assert.Equal(eSimpleEventID.GameStart, events[0].EventID);
        // MAX_Tag and Invalid lie outside the range of usable ids, and both raising and listening
        // refuse them with an exception.
        Assert.Throws<IndexOutOfRangeException>(() => hub.Raise(eSimpleEventID.MAX_Tag));
        Assert.Throws<IndexOutOfRangeException>(() => hub.AddListener(eSimpleEventID.Invalid, a));
    }

    [Fact]
    public void Typed_events_reach_only_their_exact_type_and_then_run_commands_as_new_instances()
    {
        using var fx = new SystemFixture();
        var hub = new EventManager();
        int baseCalls = 0, derivedCalls = 0;
        EventManager.EventDelegate<GameEvent> onBase = _ => baseCalls++;
        EventManager.EventDelegate<DerivedEvent> onDerived = _ => derivedCalls++;
        hub.AddListener(onBase);
        hub.AddListener(onDerived);
        // The second add has no effect on the count: three raises with the listener in place give
        // three calls.
        hub.AddListener(onDerived);
        hub.RegisterCommand<DerivedEvent, FirstCommand>();
        hub.RegisterCommand<DerivedEvent, SecondCommand>();
        FirstCommand.Runs.Clear();
        SecondCommand.Runs = 0;

        hub.Raise(new DerivedEvent());
        hub.Raise(new DerivedEvent());
        // In this raise the listener runs, the first command throws, and the second command is
        // skipped. Raise itself returns normally and the exception goes to the log.
        FirstCommand.FailNext = true;
        hub.Raise(new DerivedEvent());
        FirstCommand.FailNext = false;
        // Commands do not depend on listeners, so the next raise still runs both: four objects of
        // the first command, three runs of the second.
        hub.RemoveListener(onDerived);
        hub.Raise(new DerivedEvent());
        // A null event is ignored, so none of the counts below include it.
        hub.Raise((GameEvent?)null);

        // DerivedEvent inherits from GameEvent, but a listener for the base type does not hear it.
        Assert.Equal(0, baseCalls);
        Assert.Equal(3, derivedCalls);
        Assert.Equal(4, FirstCommand.Runs.Distinct().Count());
        Assert.Equal(3, SecondCommand.Runs); // the failing first command skipped the second once
        Assert.Contains(fx.Log, e => e.Kind == LogKind.Exception && e.Text.Contains("command failed"));
    }

    [Fact]
    public void A_command_that_unregisters_itself_while_running_leaves_the_next_command_its_run()
    {
        using var fx = new SystemFixture();
        var hub = EventManager.instance;
        // The self-removing command must be registered first. Only then would a removal during the
        // loop shift the next command into its place and make the loop miss it.
        hub.RegisterCommand<OneShotEvent, OneShotCommand>();
        hub.RegisterCommand<OneShotEvent, CountingCommand>();
        OneShotCommand.Runs = 0;
        CountingCommand.Runs = 0;

        hub.Raise(new OneShotEvent());
        hub.Raise(new OneShotEvent());

        // The first raise runs both commands and the second only the one that stayed.
        Assert.Equal(1, OneShotCommand.Runs);
        Assert.Equal(2, CountingCommand.Runs);
        Assert.DoesNotContain(fx.Log, e => e.Kind == LogKind.Exception);
    }

    [Fact]
    public void Network_handlers_are_called_once_per_raise_until_removed()
    {
        var hub = new EventManager();
        var received = new List<NetWorkRspEvent>();
        EventManager.NetEventDelegate handler = received.Add;
        var message = new NetWorkRspEvent();

        hub.RegisterNetEventHandler(1001, handler);
        // Registering the same handler twice still gives one call per raise.
        hub.RegisterNetEventHandler(1001, handler);
        hub.Raise(1001, message);
        // No handler is registered for 1002, and such a message is dropped without an error.
        hub.Raise(1002, message);
        hub.UnRegisterNetEventHandler(1001, handler);
        hub.Raise(1001, message);

        // Of the three raises only the first arrives: the second has another id and the third
        // comes after the removal.
        Assert.Equal([message], received);
    }

    [Fact]
    public void Script_events_call_functions_then_tables_and_release_on_removal()
    {
        var hub = new EventManager();
        FakeFunction.Calls.Clear();
        var one = new FakeFunction("one");
        var table = new FakeTable();
        table.Set("func", new FakeFunction("tableFunc"));
        // A table handler is an object with its method: "func" is called with "obj" as its
        // argument, which gives "tableFunc(self)".
        table.Set("obj", "self");

        Assert.False(hub.GetEventHandler(LuaEventID.OnTouchObjectStart, out _));
        hub.RegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, one);
        hub.RegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, one);
        hub.RegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, new FakeFunction("two"));
        hub.RegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, table);
        hub.Raise(LuaEventID.OnTouchObjectStart);

        // The table was registered last here, but it also runs last because functions and tables
        // are kept in separate lists, functions first.
        Assert.Equal(["one()", "two()", "tableFunc(self)"], FakeFunction.Calls);
        Assert.True(hub.GetEventHandler(LuaEventID.OnTouchObjectStart, out var functions));
        Assert.Equal(2, functions!.Count);
        Assert.True(hub.GetEventTableHandler(LuaEventID.OnTouchObjectStart, out var tables));
        Assert.Single(tables!);

        hub.UnRegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, one);
        Assert.True(one.Released);
        // The list obtained before the removal has shrunk as well, so it is the manager's own list
        // and not a copy. A caller that keeps it sees later changes.
        Assert.Single(functions);
    }

    [Fact]
    public void A_self_removing_handler_does_not_stop_the_handlers_after_it()
    {
        var hub = new EventManager();
        FakeFunction.Calls.Clear();
        FakeFunction? self = null;
        // The variable is declared before it is assigned because the callback refers to the very
        // object being built. It is set by the time the callback runs.
        self = new FakeFunction("self", _ => hub.UnRegisterLuaEventHandler(LuaEventID.OnAppPause, self!));
        hub.RegisterLuaEventHandler(LuaEventID.OnAppPause, self);
        hub.RegisterLuaEventHandler(LuaEventID.OnAppPause, new FakeFunction("after"));

        hub.CallLuaFunctions(LuaEventID.OnAppPause, true);
        hub.CallLuaFunctions(LuaEventID.OnAppPause, false);

        // Removal takes effect from the next delivery, and "after" is not skipped in the first
        // one.
        Assert.Equal(["self(True)", "after(True)", "after(False)"], FakeFunction.Calls);
    }

    [Fact]
    public void A_handler_removed_by_an_earlier_one_still_runs_in_that_delivery_only()
    {
        var hub = new EventManager();
        FakeFunction.Calls.Clear();
        var later = new FakeFunction("later");
        // The callback runs in both deliveries, so the second time it removes a handler that is
        // already gone, which must do no harm.
        hub.RegisterLuaEventHandler(LuaEventID.OnAppPause, new FakeFunction("first", _ => hub.UnRegisterLuaEventHandler(LuaEventID.OnAppPause, later)));
        hub.RegisterLuaEventHandler(LuaEventID.OnAppPause, later);

        var simple = new List<string>();
        EventManager.EventDelegate<GameEvent>? second = null;
        second = _ => simple.Add("second");
        hub.AddListener(eSimpleEventID.GameStart, _ =>
        {
            simple.Add("first");
            // Simple events follow the same rule. Removal needs the same delegate, which is why it
            // is held in a variable.
            hub.RemoveListener(eSimpleEventID.GameStart, second);
        });
        hub.AddListener(eSimpleEventID.GameStart, second);

        hub.CallLuaFunctions(LuaEventID.OnAppPause, true);
        hub.CallLuaFunctions(LuaEventID.OnAppPause, false);
        hub.Raise(eSimpleEventID.GameStart);
        hub.Raise(eSimpleEventID.GameStart);

        // A delivery keeps to the handlers present when it began: "later" runs once after its
        // removal and is absent from the next delivery.
        Assert.Equal(["first(True)", "later(True)", "first(False)"], FakeFunction.Calls);
        Assert.Equal(["first", "second", "first"], simple);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_handlers_after_it_still_run()
    {
        using var log = new LogCapture();
        var hub = new EventManager();
        FakeFunction.Calls.Clear();
        var badTable = new FakeTable();
        // This table has no "obj", so its function is called with nil, as "bad table(nil)" shows.
        badTable.Set("func", new FakeFunction("bad table", _ => throw new InvalidOperationException("table error")));
        var goodTable = new FakeTable();
        goodTable.Set("func", new FakeFunction("good table"));
        goodTable.Set("obj", "o");
        hub.RegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, new FakeFunction("bad", _ => throw new InvalidOperationException("script error")));
        hub.RegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, new FakeFunction("after"));
        hub.RegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, badTable);
        hub.RegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, goodTable);

        hub.Raise(LuaEventID.OnTouchObjectStart);
        // Unlike Raise, this call passes an argument and reaches only the functions, so neither
        // table appears with 7.
        hub.CallLuaFunctions(LuaEventID.OnTouchObjectStart, 7);

        Assert.Equal(["bad()", "after()", "bad table(nil)", "good table(o)", "bad(7)", "after(7)"], FakeFunction.Calls);
        // The failing function throws in both deliveries and the failing table only in the first,
        // which makes three.
        Assert.Equal(3, log.Entries.Count(e => e.Kind == LogKind.Exception));
        Assert.True(log.Has(LogKind.Exception, "script error"));
        Assert.True(log.Has(LogKind.Exception, "table error"));
    }
}
