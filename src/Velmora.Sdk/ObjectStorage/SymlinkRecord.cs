namespace Velmora.Sdk.ObjectStorage;

/// <summary>A symbolic-link object: its own key and the key it points at.</summary>
public sealed record SymlinkRecord(string SymlinkName, string TargetName);
