using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// Calls the scripts' beats: "UpdateBeat" every frame with the scaled and unscaled frame time, then
/// the collection of released references; "LateUpdateBeat" after all frame updates, then one step of
/// the script collector; "FixedUpdateBeat" every physics step with the fixed step time. The beat
/// tables are bound when the driver first runs; without them it removes itself.
/// </summary>
public sealed class LuaBeatDriver : Component
{
    private LuaVM? _vm;

    public LuaBeatEvent? UpdateEvent { get; private set; }

    public LuaBeatEvent? LateUpdateEvent { get; private set; }

    public LuaBeatEvent? FixedUpdateEvent { get; private set; }

    internal void Init(LuaVM vm) => _vm = vm;

    protected override void OnFirstRun()
    {
        if (_vm is null)
        {
            return;
        }
        try
        {
            UpdateEvent = Bind("UpdateBeat");
            LateUpdateEvent = Bind("LateUpdateBeat");
            FixedUpdateEvent = Bind("FixedUpdateBeat");
        }
        catch
        {
            Release();
            Destroy();
            throw;
        }
    }

    protected override void OnFrame()
    {
        if (_vm is null || UpdateEvent is null)
        {
            return;
        }
        // A failing listener must not hold up the collection: scripts may fail every frame.
        try
        {
            UpdateEvent.Call(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        finally
        {
            _vm.CollectReleased();
        }
    }

    protected override void OnLateFrame()
    {
        if (_vm is null || LateUpdateEvent is null)
        {
            return;
        }
        try
        {
            LateUpdateEvent.Call();
        }
        finally
        {
            _vm.StepGarbageCollector();
        }
    }

    protected override void OnFixedStep()
    {
        if (_vm is not null && FixedUpdateEvent is not null)
        {
            FixedUpdateEvent.Call(Time.FixedDeltaTime);
        }
    }

    /// <summary>Releases the three beats and forgets the VM.</summary>
    internal void Release()
    {
        UpdateEvent?.Dispose();
        LateUpdateEvent?.Dispose();
        FixedUpdateEvent?.Dispose();
        UpdateEvent = LateUpdateEvent = FixedUpdateEvent = null;
        _vm = null;
    }

    protected override void OnDestroying() => Release();

    private LuaBeatEvent Bind(string name)
    {
        var table = _vm!.GetTable(name) ?? throw new LuaScriptException(string.Format("Lua table {0} not exists", name), "");
        return new LuaBeatEvent(name, table);
    }
}
