using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The application manager of the script host, initialised last by the root object: its
/// <see cref="Init"/> creates the scene object "LuaClient" with <see cref="LuaHost"/>, which starts the
/// scripts before it returns; <see cref="Stop"/> destroys that object, which ends them.
/// </summary>
public sealed class LuaManager(World world) : IManager
{
    private SceneObject? _luaGo;

    public void Init()
    {
        if (_luaGo is not null)
        {
            return;
        }
        var go = new SceneObject("LuaClient");
        _luaGo = go;
        go.KeepAcrossSceneLoads();
        go.AddComponent<LuaHost>();
    }

    public void Stop()
    {
        if (_luaGo is not null)
        {
            _luaGo.Destroy();
            _luaGo = null;
        }
    }

    public void Update()
    {
    }

    public void Enable()
    {
    }

    public void Disable()
    {
    }

    public void StartLua()
    {
    }

    /// <summary>Calls a script global function and returns its results; null when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        var vm = LuaHost.GetMainState(world);
        using var function = vm?.GetFunction(funcName);
        if (function is null)
        {
            EngineLog.Error($"Lua function {funcName} not exists");
            return null;
        }
        return function.Invoke(args);
    }
}
