using Velmora.Lua;

namespace Velmora;

/// <summary>The script API reference (docs/api.md) of everything the script host registers, read from a fresh VM.</summary>
public static class ScriptApiReference
{
    /// <summary>The command that rewrites the committed reference from the registry.</summary>
    public const string RegenerateCommand = "./run.sh --write-api docs/api.md";

    public static string Generate()
    {
        using var vm = new LuaVM();
        LuaRegistry.Register(vm.Binding);
        return ApiReference.Write(vm.Binding, RegenerateCommand);
    }
}
