namespace Velmora.Lua;

/// <summary>A script passed a host function arguments it cannot take; the message is the one the script sees.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
