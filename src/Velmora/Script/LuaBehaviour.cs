using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// Binds one script table to this object's life cycle: the table's "Awake" runs at <see cref="Init"/>,
/// "Start" before the first frame, "OnEnable"/"OnDisable" when asked for, "OnDestroy" at the end, and
/// its "Update", "LateUpdate" and "FixedUpdate" join the host's beats while the object is active.
/// A scene template may carry it; nothing in the system creates it.
/// </summary>
public sealed class LuaBehaviour : Component
{
    private LuaVM? _luaState;
    private LuaTableRef? _luaTable;
    private LuaFunctionRef? _updateFunc;
    private LuaFunctionRef? _lateUpdateFunc;
    private LuaFunctionRef? _fixedUpdateFunc;
    private LuaFunctionRef? _onEnableFunc;
    private LuaFunctionRef? _onDisableFunc;
    private bool _isStarted;
    private bool _inBeats;

    public bool UsingOnEnable { get; set; }

    public bool UsingOnDisable { get; set; }

    public string LuaTableName { get; set; } = "";

    /// <summary>Binds the table (or, without a live one, the script global named after this object).</summary>
    public void Init(LuaTableRef? tb, string? tableName)
    {
        _luaState = LuaHost.GetMainState(SceneObject.World);
        if (_luaState is null)
        {
            return;
        }
        _luaTable = tb ?? _luaState.GetTable(SceneObject.Name);
        if (_luaTable is null)
        {
            EngineLog.Warning("mLuaTable is null:" + SceneObject.Name);
            return;
        }
        if (_luaTable.IsReleased)
        {
            // A released handle reaches no table: binding it would fail at the first field written.
            EngineLog.Warning("The script table handed to LuaBehaviour was already released:" + SceneObject.Name);
            _luaTable = null;
            return;
        }
        if (!string.IsNullOrEmpty(tableName))
        {
            LuaTableName = tableName;
        }
        _luaTable.Set("gameObject", SceneObject);
        _luaTable.Set("transform", Transform);
        _luaTable.Set("lua_behaviour", this);
        using (var awake = Function("Awake"))
        {
            awake?.Call(_luaTable);
        }
        _updateFunc = Function("Update");
        _fixedUpdateFunc = Function("FixedUpdate");
        _lateUpdateFunc = Function("LateUpdate");
    }

    /// <summary>The VM still runs and the table handle is live.</summary>
    public bool CheckValid() => _luaState is not null && LuaHost.GetMainState(SceneObject.World) == _luaState && _luaTable is not null;

    public void AddUpdate()
    {
        var looper = LuaHost.Of(SceneObject.World)?.GetLooper();
        if (looper is null || _inBeats || _luaTable is null)
        {
            return;
        }
        _inBeats = true;
        Join(looper.UpdateEvent, _updateFunc);
        Join(looper.LateUpdateEvent, _lateUpdateFunc);
        Join(looper.FixedUpdateEvent, _fixedUpdateFunc);
    }

    public void RemoveUpdate()
    {
        var looper = LuaHost.Of(SceneObject.World)?.GetLooper();
        if (looper is null || !_inBeats || _luaTable is null)
        {
            return;
        }
        _inBeats = false;
        Leave(looper.UpdateEvent, _updateFunc);
        Leave(looper.LateUpdateEvent, _lateUpdateFunc);
        Leave(looper.FixedUpdateEvent, _fixedUpdateFunc);
    }

    /// <summary>Releases a live handle and clears it.</summary>
    public static void SafeRelease<T>(ref T? handle) where T : class, IDisposable
    {
        handle?.Dispose();
        handle = null;
    }

    protected override void OnFirstRun()
    {
        if (!CheckValid())
        {
            return;
        }
        using (var start = Function("Start"))
        {
            start?.Call(_luaTable);
        }
        AddUpdate();
        _isStarted = true;
    }

    protected override void OnEnable()
    {
        if (!CheckValid())
        {
            return;
        }
        if (UsingOnEnable)
        {
            _onEnableFunc ??= Function("OnEnable");
            _onEnableFunc?.Call();
        }
        if (_isStarted)
        {
            AddUpdate();
        }
    }

    protected override void OnDisable()
    {
        if (!CheckValid())
        {
            return;
        }
        if (UsingOnDisable)
        {
            _onDisableFunc ??= Function("OnDisable");
            _onDisableFunc?.Call();
        }
        RemoveUpdate();
    }

    protected override void OnDestroying()
    {
        if (!CheckValid())
        {
            return;
        }
        using (var onDestroy = Function("OnDestroy"))
        {
            onDestroy?.Call();
        }
        SafeRelease(ref _updateFunc);
        SafeRelease(ref _lateUpdateFunc);
        SafeRelease(ref _fixedUpdateFunc);
        SafeRelease(ref _onEnableFunc);
        SafeRelease(ref _onDisableFunc);
        SafeRelease(ref _luaTable);
    }

    private LuaFunctionRef? Function(string name) => _luaTable?.Get(name) as LuaFunctionRef;

    private void Join(LuaBeatEvent? beat, LuaFunctionRef? function)
    {
        if (beat is not null && function is not null)
        {
            beat.Add(function, _luaTable);
        }
    }

    private void Leave(LuaBeatEvent? beat, LuaFunctionRef? function)
    {
        if (beat is not null && function is not null)
        {
            beat.Remove(function, _luaTable);
        }
    }
}
