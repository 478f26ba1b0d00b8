namespace Velmora.Engine;

/// <summary>A template file that does not describe a valid object tree.</summary>
public sealed class TemplateFormatException(string message) : Exception(message);
