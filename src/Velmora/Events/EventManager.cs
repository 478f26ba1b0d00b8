using System.Runtime.InteropServices;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// The event hub through which the system notifies itself and the scripts. Four channels: simple
/// events by <see cref="eSimpleEventID"/>, typed events by the event object's run-time type (with
/// command types attached), network handlers by command id, and script functions and tables by
/// <see cref="LuaEventID"/>. Every delivery runs over a snapshot of its list, so a handler added or
/// removed during a delivery takes effect from the next one. Main thread only.
/// </summary>
public partial class EventManager
{
    public delegate void EventDelegate(GameEvent e);

    public delegate void EventDelegate<in T>(T e) where T : GameEvent;

    public delegate void NetEventDelegate(NetWorkRspEvent e);

    private readonly Dictionary<Type, List<EventDelegate>> _delegates = [];
    private readonly Dictionary<Delegate, EventDelegate> _delegateLookup = [];
    private readonly List<EventDelegate<GameEvent>>[] _simpleEvents;
    private readonly Dictionary<uint, GameEvent> _gameEvents = [];
    private readonly Dictionary<int, List<NetEventDelegate>> _netWorkEventDispatcher = [];
    private readonly Dictionary<LuaEventID, List<LuaTableRef>> _luaTableEventHandlers = [];
    private readonly Dictionary<LuaEventID, List<LuaFunctionRef>> _luaEventHandlers = [];

    public EventManager()
    {
        _simpleEvents = new List<EventDelegate<GameEvent>>[(int)eSimpleEventID.MAX_Tag];
        for (int i = 0; i < _simpleEvents.Length; i++)
        {
            _simpleEvents[i] = [];
        }
    }

    /// <summary>The hub of the world's run, made on first use.</summary>
    internal static EventManager Of(World world) => world.RunState.Get<EventManager>();

    /// <summary>Event type → the command types run for each raise of it, in registration order.</summary>
    public Dictionary<Type, List<Type>> commandMap { get; } = [];

    // ---- simple events ----

    /// <summary>Adds the handler to the id's slot; one already there moves to the end.</summary>
    public void AddListener(eSimpleEventID id, EventDelegate<GameEvent> handler)
    {
        var slot = _simpleEvents[(int)id];
        slot.Remove(handler);
        slot.Add(handler);
    }

    public void RemoveListener(eSimpleEventID id, EventDelegate<GameEvent> handler) => _simpleEvents[(int)id].Remove(handler);

    /// <summary>Calls the id's handlers with the id's cached event object, made on the first such raise.</summary>
    public void Raise(eSimpleEventID id)
    {
        var slot = _simpleEvents[(int)id];
        if (slot.Count == 0)
        {
            return;
        }
        if (!_gameEvents.TryGetValue((uint)id, out var e))
        {
            e = new GameEvent { EventID = id };
            _gameEvents[(uint)id] = e;
        }
        Deliver(slot, e);
    }

    public void Raise(eSimpleEventID id, GameEvent e)
    {
        var slot = _simpleEvents[(int)id];
        if (slot.Count > 0)
        {
            Deliver(slot, e);
        }
    }

    private static void Deliver(List<EventDelegate<GameEvent>> slot, GameEvent e)
    {
        foreach (var handler in slot.ToArray())
        {
            handler(e);
        }
    }

    // ---- typed events ----

    public void AddListener<T>(EventDelegate<T> listener) where T : GameEvent
    {
        if (_delegateLookup.ContainsKey(listener))
        {
            return;
        }
        EventDelegate wrapper = e => listener((T)e);
        _delegateLookup[listener] = wrapper;
        ListFor(_delegates, typeof(T)).Add(wrapper);
    }

    public void RemoveListener<T>(EventDelegate<T> listener) where T : GameEvent
    {
        if (!_delegateLookup.Remove(listener, out var wrapper))
        {
            return;
        }
        if (_delegates.TryGetValue(typeof(T), out var list))
        {
            list.Remove(wrapper);
            if (list.Count == 0)
            {
                _delegates.Remove(typeof(T));
            }
        }
    }

    public void RegisterCommand<TEvent, TCommand>() where TEvent : GameEvent
    {
        var list = ListFor(commandMap, typeof(TEvent));
        if (!list.Contains(typeof(TCommand)))
        {
            list.Add(typeof(TCommand));
        }
    }

    public void UnregisterCommand<TEvent, TCommand>() where TEvent : GameEvent
    {
        if (commandMap.TryGetValue(typeof(TEvent), out var list))
        {
            list.Remove(typeof(TCommand));
        }
    }

    /// <summary>
    /// Calls the listeners of exactly the event's run-time type, then runs a new instance of each
    /// command type registered for it. A listener's error reaches the raiser; a command's error ends
    /// the commands and is logged.
    /// </summary>
    public void Raise(GameEvent? e)
    {
        if (e is null)
        {
            return;
        }
        var type = e.GetType();
        if (_delegates.TryGetValue(type, out var list))
        {
            foreach (var handler in list.ToArray())
            {
                handler(e);
            }
        }
        if (!commandMap.TryGetValue(type, out var commands))
        {
            return;
        }
        try
        {
            // Over a copy, as the listeners: a command may register or unregister commands as it runs.
            foreach (var commandType in commands.ToArray())
            {
                var command = (ICommand)Activator.CreateInstance(commandType)!;
                command.Execute(e);
            }
        }
        catch (Exception error)
        {
            EngineLog.Exception(error);
        }
    }

    // ---- network handlers ----

    public void RegisterNetEventHandler(int cmdId, NetEventDelegate handler)
    {
        var list = ListFor(_netWorkEventDispatcher, cmdId);
        list.Remove(handler);
        list.Add(handler);
    }

    public void UnRegisterNetEventHandler(int cmdId, NetEventDelegate handler)
    {
        if (_netWorkEventDispatcher.TryGetValue(cmdId, out var list))
        {
            list.Remove(handler);
            if (list.Count == 0)
            {
                _netWorkEventDispatcher.Remove(cmdId);
            }
        }
    }

    public void Raise(int cmdId, NetWorkRspEvent e)
    {
        if (_netWorkEventDispatcher.TryGetValue(cmdId, out var list))
        {
            foreach (var handler in list.ToArray())
            {
                handler(e);
            }
        }
    }

    // ---- script events ----

    public void RegisterLuaEventHandler(LuaEventID id, LuaFunctionRef function) => AddUnique(_luaEventHandlers, id, function);

    /// <summary>The table must have a field "func" holding a function and a field "obj".</summary>
    public void RegisterLuaEventHandler(LuaEventID id, LuaTableRef table) => AddUnique(_luaTableEventHandlers, id, table);

    public void UnRegisterLuaEventHandler(LuaEventID id, LuaFunctionRef function) => RemoveAndRelease(_luaEventHandlers, id, function);

    public void UnRegisterLuaEventHandler(LuaEventID id, LuaTableRef table) => RemoveAndRelease(_luaTableEventHandlers, id, table);

    public bool GetEventHandler(LuaEventID id, out List<LuaFunctionRef>? functions) => _luaEventHandlers.TryGetValue(id, out functions);

    public bool GetEventTableHandler(LuaEventID id, out List<LuaTableRef>? tables) => _luaTableEventHandlers.TryGetValue(id, out tables);

    /// <summary>
    /// Calls every script function registered for the id with the given arguments, in order. This is
    /// how raisers with arguments reach the scripts; registered tables are not called. A failing
    /// function is logged and the next one still runs.
    /// </summary>
    [LuaHidden]
    public void CallLuaFunctions(LuaEventID id, params object?[] args)
    {
        if (_luaEventHandlers.TryGetValue(id, out var functions))
        {
            foreach (var function in functions.ToArray())
            {
                try
                {
                    function.Call(args);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }

    /// <summary>Calls every function of the id with no arguments, then every table's "func" with its
    /// "obj"; each handler is isolated as in <see cref="CallLuaFunctions"/>.</summary>
    public void Raise(LuaEventID id)
    {
        CallLuaFunctions(id);
        if (!_luaTableEventHandlers.TryGetValue(id, out var tables))
        {
            return;
        }
        foreach (var table in tables.ToArray())
        {
            try
            {
                var obj = table.RawGet("obj");
                if (table.Get("func") is LuaFunctionRef func)
                {
                    func.Call(obj);
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public void CleanUpEvents()
    {
    }

    // The key's list, made empty on first use.
    private static List<T> ListFor<TKey, T>(Dictionary<TKey, List<T>> map, TKey key) where TKey : notnull
    {
        ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(map, key, out _);
        return list ??= [];
    }

    private static void AddUnique<T>(Dictionary<LuaEventID, List<T>> map, LuaEventID id, T handle)
    {
        var list = ListFor(map, id);
        if (!list.Contains(handle))
        {
            list.Add(handle);
        }
    }

    private static void RemoveAndRelease<T>(Dictionary<LuaEventID, List<T>> map, LuaEventID id, T handle) where T : IDisposable
    {
        if (map.TryGetValue(id, out var list))
        {
            list.Remove(handle);
            handle.Dispose();
        }
    }
}
