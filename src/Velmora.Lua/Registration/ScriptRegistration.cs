namespace Velmora.Lua;

/// <summary>One host type as scripts find it: module.name ("" is the global table). An opaque type's
/// objects are only held by scripts and handed back: it shows no members.</summary>
public sealed record ScriptRegistration(string Module, string Name, Type Type, bool IsOpaque = false)
{
    /// <summary>The dotted name a script writes: "Chat.ChatRecordManager", or the bare name for the global table.</summary>
    public string ScriptPath => Module.Length == 0 ? Name : Module + "." + Name;

    public bool IsEnum => Type.IsEnum;

    /// <summary>A delegate type registered as an adapter: calling it with a script function gives the delegate.</summary>
    public bool IsDelegate => typeof(Delegate).IsAssignableFrom(Type);
}
