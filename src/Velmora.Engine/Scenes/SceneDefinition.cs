namespace Velmora.Engine;

/// <summary>A scene the application can load: its name and the step that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action<World> Build);

/// <summary>A loaded scene: its name and its index in the world's scene list.</summary>
public readonly record struct SceneInfo(string Name, int BuildIndex);
