namespace Velmora;

/// <summary>The transport behind a <see cref="CDownloader"/>.</summary>
public interface DownTool
{
    void Init(CDownloader downloader);

    /// <summary>Starts a transfer; the callback hears its end.</summary>
    void Send(Action<CDownloader>? callback);

    /// <summary>Forgets the callback; the running transfer writes and reports nothing more.</summary>
    void Close();
}
