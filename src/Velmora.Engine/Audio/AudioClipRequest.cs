namespace Velmora.Engine;

/// <summary>
/// Fetches a URL (http, https or file) and decodes the answer as an audio clip. The transfer runs on
/// a pool task; the clip is decoded on the main thread the first time the finished request is read.
/// A frame routine can yield it.
/// </summary>
public sealed class AudioClipRequest : IRoutineWait
{
    private static readonly HttpClient _http = new();

    private readonly AudioType _type;
    private readonly Task<byte[]> _transfer;
    private bool _finished;
    private AudioClip? _clip;

    private AudioClipRequest(string url, AudioType type)
    {
        Url = url;
        _type = type;
        _transfer = Fetch(url);
    }

    public static AudioClipRequest Get(string url, AudioType type) => new(url, type);

    public string Url { get; }

    public bool IsDone => _transfer.IsCompleted;

    public bool KeepWaiting => !IsDone;

    /// <summary>True when the transfer failed (no connection, a refused address, an HTTP error status).</summary>
    public bool IsConnectionError => IsDone && !_transfer.IsCompletedSuccessfully;

    /// <summary>What went wrong, or empty.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The answer's bytes once done; null when the transfer failed.</summary>
    public byte[]? Bytes => IsDone && _transfer.IsCompletedSuccessfully ? _transfer.Result : null;

    /// <summary>The decoded clip once done; null when the transfer failed or the data is not audio.</summary>
    public AudioClip? Clip
    {
        get
        {
            if (!IsDone)
            {
                return null;
            }
            if (!_finished)
            {
                _finished = true;
                Finish();
            }
            return _clip;
        }
    }

    private void Finish()
    {
        if (!_transfer.IsCompletedSuccessfully)
        {
            Error = _transfer.Exception?.GetBaseException().Message ?? "The transfer was cancelled.";
            return;
        }
        try
        {
            string name = Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath);
            var type = _type == AudioType.Unknown ? AudioDecoder.TypeOfFile(new Uri(Url).AbsolutePath) : _type;
            _clip = AudioDecoder.Decode(name, _transfer.Result, type);
        }
        catch (InvalidDataException e)
        {
            Error = e.Message;
        }
    }

    private static async Task<byte[]> Fetch(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw new ArgumentException($"'{url}' is not an absolute URL.");
        }
        if (uri.IsFile)
        {
            return await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException($"The scheme of '{url}' is not http, https or file.");
        }
        using var response = await _http.GetAsync(uri).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }
}
