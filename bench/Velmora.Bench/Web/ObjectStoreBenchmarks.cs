/*
 * Compares uploads through the engine's storage manager with the same uploads made on a bare S3
 * client, both against one local server and bucket. Setup points the shared settings at that
 * server, waits for the manager's client, creates the bucket and then builds the direct client.
 * The direct case awaits each put in turn, while the manager case queues them all and blocks until
 * the last callback.
 */
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Bench.Web;

/// <summary>
/// 100 puts of 64 KB into s3rver through <see cref="ObjectStoreMgr.PushFileBytesAsync"/> (started at
/// once, run one after another on the storage client's thread, each with Content-Length and
/// Cache-Control), beside the same 100 puts made one after another with the S3 client directly.
/// </summary>
public class ObjectStoreBenchmarks
{
    private const int Puts = 100;
    private readonly byte[] _payload = new byte[64 * 1024];

    private S3rverPeer _s3rver = null!;
    private HeadlessHost _host = null!;
    private ObjectStoreMgr _manager = null!;
    private AmazonS3Client _direct = null!;
    private string _bucket = "";

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed gives the same payload bytes in each run.
        new Random(1).NextBytes(_payload);
        _s3rver = new S3rverPeer();
        _host = new HeadlessHost();
        _host.Start();
        _bucket = "velmora-bench";
        var settings = ObjectStoreSettings.Current;
        // The settings are filled in before Init, which sets off the making of the client.
        settings.EndPoint = _s3rver.Endpoint;
        settings.Bucket = _bucket;
        settings.FileSer = "https://media.velmora.test/";
        settings.AccessKeyId = S3rverPeer.AccessKeyId;
        settings.AccessKeySecret = S3rverPeer.AccessKeySecret;
        _manager = new ObjectStoreMgr(_host.World);
        _manager.Init();
        // The client is made on a pool task.
        if (!SpinWait.SpinUntil(() => _manager.client is not null, TimeSpan.FromSeconds(30)))
        {
            throw new InvalidOperationException("The storage client was not made.");
        }
        _manager.CreatBucket(_bucket);
        // The same client and put settings as the manager's own client.
        _direct = new AmazonS3Client(new BasicAWSCredentials(S3rverPeer.AccessKeyId, S3rverPeer.AccessKeySecret), new AmazonS3Config
        {
            ServiceURL = _s3rver.Endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = "us-east-1",
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both clients are disposed before the server they talk to.
        _direct.Dispose();
        _manager.client?.Dispose();
        _host.Dispose();
        _s3rver.Dispose();
    }

    [Benchmark(Baseline = true)]
    public async Task DirectS3Client()
    {
        for (int i = 0; i < Puts; i++)
        {
            // A put reads its stream to the end, so each one gets a new stream over the shared
            // payload.
            using var body = new MemoryStream(_payload, writable: false);
            var request = new PutObjectRequest { BucketName = _bucket, Key = $"normal/direct{i}", InputStream = body, UseChunkEncoding = false };
            request.Headers.ContentLength = _payload.Length;
            request.Headers.CacheControl = "public";
            await _direct.PutObjectAsync(request);
        }
    }

    [Benchmark]
    public void ThroughObjectStoreMgr()
    {
        // Needs exactly one Signal per put: with fewer, Wait would not return, and one too many
        // would throw.
        using var done = new CountdownEvent(Puts);
        int failed = 0;
        for (int i = 0; i < Puts; i++)
        {
            _manager.PushFileBytesAsync(ObjectStoreMgr.EFileType.normal, "", $"mgr{i}", _payload, (success, _) =>
            {
                if (!success)
                {
                    // Counted before Signal, so the total is complete once Wait returns;
                    // Interlocked because callbacks come from another thread.
                    Interlocked.Increment(ref failed);
                }
                done.Signal();
            });
        }
        // No frame is stepped while this thread blocks, so the callbacks cannot depend on the
        // host's frames.
        done.Wait();
        if (failed > 0)
        {
            throw new InvalidOperationException($"{failed} puts failed.");
        }
    }
}
