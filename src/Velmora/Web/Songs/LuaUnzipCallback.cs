/// <summary>The unzip listener of the song downloads: its <see cref="action"/> hears the result.</summary>
public sealed class LuaUnzipCallback : ZipUtility.UnzipCallback
{
    public Action<bool>? action;

    public override void OnFinished(bool result) => action?.Invoke(result);
}
