namespace Framework.UI;

/// <summary>One user's screen-space plate in a <see cref="UINameList"/>.</summary>
public sealed class UIActorName : IDisposable
{
    public string uid = "";

    public UIName? uIName;

    /// <summary>Destroys the plate's object and forgets the user.</summary>
    public void Dispose()
    {
        if (uIName is not null && !uIName.IsDestroyed)
        {
            uIName.SceneObject.Destroy();
        }
        uid = "";
    }

    /// <summary>Empties the entry for reuse: the plate lets go of its target and pops out.</summary>
    internal void Clear()
    {
        uid = "";
        if (uIName is not null && !uIName.IsDestroyed)
        {
            uIName.Clear();
        }
    }
}
