using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Amazon;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Velmora.Sdk.ObjectStorage;

/// <summary>
/// A client of an S3-compatible object-storage service, made from an endpoint and an access key
/// pair. Synchronous calls block the caller for the whole transfer; asynchronous puts run one after
/// another on the client's own background thread and call their completion there, never on the
/// caller's thread. Symbolic links are small objects of their own: the link's body is the target
/// key and a metadata marker tells a link from an ordinary object.
/// The key pair is held only by the underlying S3 client and is never logged or shown.
/// </summary>
public sealed class ObjectStorageClient : IDisposable
{
    public const string WorkerThreadName = "ObjectStorageClient";
    private const string SymlinkMarker = "x-amz-meta-velmora-symlink-target";
    private const string SymlinkContentType = "application/x-velmora-symlink";

    private readonly AmazonS3Client _s3;
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _worker;

    /// <param name="endpoint">A host name (spoken to over https) or an absolute http(s) URL.</param>
    /// <param name="answerTimeout">Time each call may wait for the service's answer (its head, for a get).</param>
    public ObjectStorageClient(string endpoint, string accessKeyId, string accessKeySecret, TimeSpan answerTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(endpoint);
        ArgumentException.ThrowIfNullOrEmpty(accessKeyId);
        ArgumentException.ThrowIfNullOrEmpty(accessKeySecret);
        var config = new AmazonS3Config
        {
            ServiceURL = endpoint.Contains("://", StringComparison.Ordinal) ? endpoint : "https://" + endpoint,
            // Path-style addressing works with every S3-compatible service, whatever its DNS.
            ForcePathStyle = true,
            AuthenticationRegion = RegionEndpoint.USEast1.SystemName,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = answerTimeout,
        };
        _s3 = new AmazonS3Client(new BasicAWSCredentials(accessKeyId, accessKeySecret), config);
        _worker = new Thread(RunWorker) { IsBackground = true, Name = WorkerThreadName };
        _worker.Start();
    }

    /// <summary>The client's own thread, where asynchronous puts complete.</summary>
    public int WorkerThreadId => _worker.ManagedThreadId;

    /// <summary>Uploads a local file under the key; throws <see cref="ObjectStorageException"/> when the service refuses it.</summary>
    public void PutObject(string bucket, string key, string filePath)
    {
        var request = NewPut(bucket, key);
        request.FilePath = filePath;
        Call(() => _s3.PutObjectAsync(request));
    }

    /// <summary>
    /// Starts uploading the stream under the key with the metadata. The put runs on the client's own
    /// thread, which then calls <paramref name="completed"/> with the outcome and the state. Throws at
    /// once, with nothing started, when the client is disposed or an argument is missing.
    /// </summary>
    public void BeginPutObject(string bucket, string key, Stream content, ObjectMetadata metadata, Action<PutOutcome> completed, object? state = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bucket);
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(completed);
        var request = NewPut(bucket, key);
        request.InputStream = content;
        request.AutoCloseStream = false;
        request.Headers.ContentLength = metadata.ContentLength >= 0 ? metadata.ContentLength : content.Length - content.Position;
        if (metadata.CacheControl is { } cacheControl)
        {
            request.Headers.CacheControl = cacheControl;
        }
        if (metadata.ContentType is { } contentType)
        {
            request.ContentType = contentType;
        }
        _work.Add(() =>
        {
            Exception? error = null;
            try
            {
                Call(() => _s3.PutObjectAsync(request));
            }
            catch (Exception e)
            {
                error = e;
            }
            try
            {
                completed(new PutOutcome(state, error));
            }
            catch (Exception e)
            {
                // A faulty completion must not end the thread that serves every later put.
                Trace.TraceError("ObjectStorageClient: a put completion threw: " + e);
            }
        });
    }

    /// <summary>Opens the stored object for reading; the caller disposes the content.</summary>
    public ObjectContent GetObject(string bucket, string key)
    {
        var response = Call(() => _s3.GetObjectAsync(bucket, key));
        return new ObjectContent(response.ResponseStream, response.ContentLength, response);
    }

    public void CreateBucket(string name) => Call(() => _s3.PutBucketAsync(new PutBucketRequest { BucketName = name }));

    /// <summary>Points the link key at the target key (replacing an older link of that name).</summary>
    public void CreateSymlink(string bucket, string symlinkName, string targetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetName);
        var request = NewPut(bucket, symlinkName);
        request.ContentBody = targetName;
        request.ContentType = SymlinkContentType;
        request.Metadata.Add(SymlinkMarker, "1");
        Call(() => _s3.PutObjectAsync(request));
    }

    /// <summary>Reads a link; an ordinary object of that key is refused as no link.</summary>
    public SymlinkRecord GetSymlink(string bucket, string symlinkName)
    {
        using var response = Call(() => _s3.GetObjectAsync(bucket, symlinkName));
        if (response.Metadata[SymlinkMarker] is not "1")
        {
            throw new ObjectStorageException($"The object \"{symlinkName}\" is not a symbolic link.", 400, "NotSymlink");
        }
        using var reader = new StreamReader(response.ResponseStream, Encoding.UTF8);
        return new SymlinkRecord(symlinkName, reader.ReadToEnd());
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _s3.Dispose();
    }

    // Every put signs its whole body in one header instead of sending it in signed aws-chunked
    // frames: plain bodies are understood by every S3-compatible service, the framing is not.
    private static PutObjectRequest NewPut(string bucket, string key) =>
        new() { BucketName = bucket, Key = key, UseChunkEncoding = false };

    private void RunWorker()
    {
        foreach (var job in _work.GetConsumingEnumerable())
        {
            job();
        }
    }

    // Service refusals become ObjectStorageException; transport and local faults pass unchanged.
    private static T Call<T>(Func<Task<T>> request)
    {
        try
        {
            return request().GetAwaiter().GetResult();
        }
        catch (AmazonServiceException e) when (e.StatusCode != 0)
        {
            throw new ObjectStorageException(e.Message, (int)e.StatusCode, e.ErrorCode, e);
        }
    }
}
