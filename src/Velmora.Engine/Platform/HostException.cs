namespace Velmora.Engine;

/// <summary>A host call that failed: the host has no such class, method or field, or the call itself raised an error.</summary>
public sealed class HostException(string message, Exception? inner = null) : Exception(message, inner);
