using Amazon.Runtime;
using Amazon.S3;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>One s3rver shared by every object-storage test class.</summary>
[CollectionDefinition(Name)]
public sealed class S3rverCollection : ICollectionFixture<S3rverPeer>
{
    public const string Name = "s3rver";
}

/// <summary>
/// Points the current run's storage settings at s3rver with a fresh bucket, makes the manager's client
/// and the bucket, and gives a plain S3 client for reading what was stored.
/// </summary>
public static class StorageHarness
{
    public const string MediaRoot = "https://media.velmora.test/";

    public static string Configure(S3rverPeer s3rver)
    {
        string bucket = "velmora-" + Guid.NewGuid().ToString("N")[..12];
        var settings = ObjectStoreSettings.Current;
        settings.EndPoint = s3rver.Endpoint;
        settings.Bucket = bucket;
        settings.FileSer = MediaRoot;
        settings.AccessKeyId = S3rverPeer.AccessKeyId;
        settings.AccessKeySecret = S3rverPeer.AccessKeySecret;
        return bucket;
    }

    /// <summary>A manager whose client exists, over a bucket that exists.</summary>
    public static ObjectStoreMgr ReadyManager(S3rverPeer s3rver)
    {
        string bucket = Configure(s3rver);
        var manager = new ObjectStoreMgr(World.Running);
        manager.Init();
        Assert.True(manager.ClientReady.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotNull(manager.client);
        manager.CreatBucket(bucket);
        return manager;
    }

    public static AmazonS3Client DirectClient(S3rverPeer s3rver) =>
        new(new BasicAWSCredentials(S3rverPeer.AccessKeyId, S3rverPeer.AccessKeySecret),
            new AmazonS3Config { ServiceURL = s3rver.Endpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1" });
}
