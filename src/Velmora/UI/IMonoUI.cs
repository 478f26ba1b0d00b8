namespace Framework.UI;

/// <summary>The life cycle the scripts drive on every view.</summary>
public interface IMonoUI
{
    void Initialize();

    void OnEnter();

    void OnExit();

    void OnPause();

    void OnResume();

    AutoBinding[] GetAutoBinding();
}
