/// <summary>An object that is told when a pool hands it out and takes it back.</summary>
public interface IPoolable
{
    void OnPoolActivate();

    void OnPoolDeactivate();
}
