/// <summary>An application manager: registered once by the root object and stepped by it.</summary>
public interface IManager
{
    void Init();

    void Update();

    void Stop();

    void Enable();

    void Disable();
}
