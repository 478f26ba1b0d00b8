using System.Globalization;
using Velmora.Engine;
using Velmora.Sdk.ObjectStorage;

/// <summary>
/// Puts the user's files (head icons, album pictures, voice messages) into the app's object-storage
/// bucket and fetches stored objects back into local files. The client is made on a pool task when
/// the root object initialises its managers; until then uploads fail as a missing client. The
/// endpoint, bucket, media root and key pair are the run's settings (<see cref="ObjectStoreSettings"/>); the
/// key pair is handed only to the client and never logged. A stronger form than a long-lived key
/// pair in every install would be short-lived upload credentials issued by the app's server.
/// </summary>
public sealed partial class ObjectStoreMgr(World world) : IManager
{
    private readonly ObjectStoreSettings _settings = ObjectStoreSettings.Of(world);
    private readonly WebLimits _limits = world.Settings.Web;
    private volatile ObjectStorageClient? _client;
    private bool _storageOff;

    /// <summary>The first segment of an object key; each value's name is spelled as the key uses it.</summary>
    public enum EFileType
    {
        image = 0,
        video = 1,
        voice = 2,
        normal = 3,
    }

    /// <summary>The storage client; null until the set-up task has made it (and for good when storage is off).</summary>
    public ObjectStorageClient? client => _client;

    /// <summary>The set-up task started by <see cref="InitQuarn"/>; done once the client exists or storage is off.</summary>
    internal Task ClientReady { get; private set; } = Task.CompletedTask;

    public void Init() => InitQuarn();

    /// <summary>Starts one pool task that makes the storage client from the endpoint and the key pair.</summary>
    public void InitQuarn()
    {
        var settings = _settings;
        if (!settings.IsComplete)
        {
            _storageOff = true;
            EngineLog.Warning($"ObjectStoreMgr: object storage is off ({ObjectStoreSettings.VariableNames} not all set); uploads fail.");
            return;
        }
        ClientReady = Task.Run(() =>
        {
            try
            {
                _client = new ObjectStorageClient(settings.EndPoint, settings.AccessKeyId, settings.AccessKeySecret, _limits.FirstByte);
            }
            catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
            {
                // The message names the bad value's kind, never the key pair.
                EngineLog.Error("ObjectStoreMgr: the storage client cannot be made: " + e.GetType().Name);
            }
        });
    }

    /// <summary>The typed key: type name + "/" [+ oneLevel + "/"] + objectName.</summary>
    public static string GetFullName(EFileType type, string? oneLevel, string objectName) =>
        string.IsNullOrEmpty(oneLevel) ? $"{type}/{objectName}" : $"{type}/{oneLevel}/{objectName}";

    /// <summary>
    /// Uploads the local file under the typed key with Content-Length and Cache-Control "public".
    /// complete(success, localFile) runs on the storage client's thread. Throws when there is no
    /// client yet, and when the local file cannot be opened; neither calls complete.
    /// </summary>
    public void PushFileAsync(EFileType type, string? oneLevel, string objectName, string localFile, Action<bool, string>? complete)
    {
        var storage = RequireClient();
        string key = GetFullName(type, oneLevel, objectName);
        string publicUrl = _settings.FileSer + key;
        var stream = new FileStream(localFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        BeginPut(storage, key, stream, publicUrl, success => complete?.Invoke(success, localFile), () => complete?.Invoke(false, localFile));
    }

    /// <summary>The same for bytes in memory; complete(success, public URL) reports how the put ended.</summary>
    public void PushFileBytesAsync(EFileType type, string? oneLevel, string objectName, byte[] data, Action<bool, string>? complete)
    {
        var storage = RequireClient();
        string key = GetFullName(type, oneLevel, objectName);
        string publicUrl = _settings.FileSer + key;
        var stream = new MemoryStream(data, writable: false);
        BeginPut(storage, key, stream, publicUrl, success => complete?.Invoke(success, publicUrl), () => complete?.Invoke(false, publicUrl));
    }

    /// <summary>Synchronous upload under the typed key; complete(success, public URL). Only refusals of the service count as failure.</summary>
    public void PushFile(EFileType type, string? oneLevel, string objectName, string localFile, Action<bool, string>? complete)
    {
        var storage = RequireClient();
        string key = GetFullName(type, oneLevel, objectName);
        string publicUrl = _settings.FileSer + key;
        try
        {
            storage.PutObject(_settings.Bucket, key, localFile);
            complete?.Invoke(true, publicUrl);
        }
        catch (ObjectStorageException)
        {
            complete?.Invoke(false, publicUrl);
        }
    }

    /// <summary>Synchronous upload under oneLevel + "/" + today's local date "yyyyMMdd" + "/" + objectName; only refusals of the service count as failure.</summary>
    public void PushFile(string oneLevel, string objectName, string localFile, Action<bool, string>? complete)
    {
        var storage = RequireClient();
        string key = oneLevel + "/" + DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "/" + objectName;
        try
        {
            storage.PutObject(_settings.Bucket, key, localFile);
            complete?.Invoke(true, localFile);
        }
        catch (ObjectStorageException)
        {
            complete?.Invoke(false, localFile);
        }
    }

    /// <summary>Synchronous upload under the caller's key; any error is reported as failure.</summary>
    public void PushFile(string key, string localFile, Action<bool, string>? complete)
    {
        try
        {
            RequireClient().PutObject(_settings.Bucket, key, localFile);
            complete?.Invoke(true, localFile);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            complete?.Invoke(false, localFile);
        }
    }

    public void PushQuarnFile(string key, string localFile, Action<bool, string>? complete) => PushFile(key, localFile, complete);

    /// <summary>
    /// Synchronous download of the object into the local file, whose folder must exist; the file then
    /// holds exactly the object's bytes. The body goes to a temporary file beside it, no longer than
    /// the object's announced length, and replaces the local file only once complete, so a failed
    /// download leaves the older copy as it was. A body silent for the run's stall time-out fails.
    /// Any error is reported as complete(false, localFile).
    /// </summary>
    public void DownFile(string key, string localFile, Action<bool, string>? complete)
    {
        string part = $"{localFile}.{Guid.NewGuid():N}.part";
        try
        {
            using (var content = RequireClient().GetObject(_settings.Bucket, key))
            using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
            {
                Copy(content, file);
            }
            File.Move(part, localFile, overwrite: true);
            complete?.Invoke(true, localFile);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (File.Exists(part))
            {
                File.Delete(part);
            }
            complete?.Invoke(false, localFile);
        }
    }

    private void Copy(ObjectContent content, FileStream file)
    {
        long length = content.ContentLength;
        if (length < 0)
        {
            throw new InvalidDataException("The object's length is not announced, so its body has no limit.");
        }
        byte[] block = new byte[4096];
        using var stall = new CancellationTokenSource();
        // Disposing the content ends a read that the stream itself would not give up.
        using var stop = stall.Token.Register(content.Dispose);
        while (true)
        {
            stall.CancelAfter(_limits.Stall);
            int read;
            try
            {
                read = content.Content.ReadAsync(block, stall.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (Exception) when (stall.IsCancellationRequested)
            {
                throw new TimeoutException($"The object's body stalled for {_limits.Stall.TotalSeconds} s.");
            }
            if (read == 0)
            {
                break;
            }
            if (file.Length + read > length)
            {
                throw new InvalidDataException($"The object's body is longer than its announced {length} bytes.");
            }
            file.Write(block, 0, read);
        }
        if (file.Length != length)
        {
            throw new InvalidDataException($"The object's body ended after {file.Length} of {length} bytes.");
        }
    }

    /// <summary>Asks the service for a bucket of that name; a refusal (it exists, say) is ignored.</summary>
    public void CreatBucket(string name)
    {
        try
        {
            RequireClient().CreateBucket(name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    public SymlinkRecord GetSymlinkObjectName(string bucket, string symlinkName) => RequireClient().GetSymlink(bucket, symlinkName);

    public void CreateSymlink(string bucket, string symlinkName, string targetName) =>
        RequireClient().CreateSymlink(bucket, symlinkName, targetName);

    public void Update()
    {
    }

    public void Stop()
    {
    }

    public void Enable()
    {
    }

    public void Disable()
    {
    }

    public void Start()
    {
    }

    public void LatedUpdate()
    {
    }

    public void Clear()
    {
    }

    public void Reset()
    {
    }

    public void Log(string text)
    {
    }

    private ObjectStorageClient RequireClient() =>
        _client ?? throw new NullReferenceException(_storageOff
            ? "Object storage is off: its settings are not set, so there is no object-storage client."
            : "The object-storage client is missing; check that ObjectStoreMgr.InitQuarn has made it.");

    // Starts the put; the completion runs on the client's thread and closes the stream before reporting.
    private void BeginPut(ObjectStorageClient storage, string key, Stream stream, string publicUrl, Action<bool> ended, Action notStarted)
    {
        var metadata = new ObjectMetadata { ContentLength = stream.Length, CacheControl = "public" };
        try
        {
            storage.BeginPutObject(_settings.Bucket, key, stream, metadata, outcome =>
            {
                stream.Dispose();
                ended(outcome.Succeeded);
            }, publicUrl);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ObjectDisposedException)
        {
            stream.Dispose();
            notStarted();
        }
    }
}
