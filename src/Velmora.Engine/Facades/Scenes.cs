namespace Velmora.Engine;

/// <summary>Scene loading in the running world.</summary>
public static class Scenes
{
    /// <summary>Loads the scene of that name at the end of the frame.</summary>
    public static void Load(string name) => World.Running.LoadScene(name);

    /// <summary>Loads the scene with that index in the scene list at the end of the frame.</summary>
    public static void Load(int buildIndex) => World.Running.LoadScene(buildIndex);

    public static SceneInfo? Active => World.Running.ActiveScene;

    /// <summary>Raised after a scene was loaded, with the scene's name and build index.</summary>
    public static event Action<SceneInfo> Loaded
    {
        add => World.Running.SceneLoaded += value;
        remove => World.Running.SceneLoaded -= value;
    }
}
