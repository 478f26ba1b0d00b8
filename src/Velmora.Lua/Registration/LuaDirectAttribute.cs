namespace Velmora.Lua;

/// <summary>
/// Lets scripts call a member straight through LuaJIT's FFI, inside compiled traces, instead of
/// through the Lua C interface. Its parameters and result (a property's or field's type) must be
/// numbers, booleans or host classes, with at most four parameters besides the instance; numeric
/// <c>out</c> parameters (at most <see cref="DirectCalls.MaxOutputs"/>) come back as extra results. The member
/// promises not to call back into scripts: a direct call that tries to fails with an error.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaDirectAttribute : Attribute;
