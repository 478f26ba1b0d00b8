using Velmora.Engine;

namespace Velmora;

/// <summary>The scene the application starts in: one object carrying <see cref="GameLaunch"/>.</summary>
public static class FirstScene
{
    public const string Name = "Launch";

    public static SceneDefinition Definition { get; } = new(Name, world => new SceneObject(world, nameof(GameLaunch)).AddComponent<GameLaunch>());
}
