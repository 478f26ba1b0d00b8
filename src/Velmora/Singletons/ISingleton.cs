namespace Velmora;

/// <summary>A process-wide single instance; told once, right after it was made, that it exists.</summary>
public interface ISingleton
{
    void OnSingletonInit();
}
