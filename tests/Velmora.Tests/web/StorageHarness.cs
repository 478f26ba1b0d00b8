using Amazon.Runtime;
using Amazon.S3;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>One moto server shared by every object-storage test class.</summary>
[CollectionDefinition(Name)]
public sealed class MotoCollection : ICollectionFixture<MotoServer>
{
    public const string Name = "moto";
}

/// <summary>
/// Points the current run's storage settings at moto with a fresh bucket, makes the manager's client
/// and the bucket, and gives a plain S3 client for reading what was stored.
/// </summary>
public static class StorageHarness
{
    public const string MediaRoot = "https://media.velmora.test/";

    public static string Configure(MotoServer moto)
    {
        string bucket = "velmora-" + Guid.NewGuid().ToString("N")[..12];
        var settings = ObjectStoreSettings.Current;
        settings.EndPoint = moto.Endpoint;
        settings.Bucket = bucket;
        settings.FileSer = MediaRoot;
        settings.AccessKeyId = MotoServer.AccessKeyId;
        settings.AccessKeySecret = MotoServer.AccessKeySecret;
        return bucket;
    }

    /// <summary>A manager whose client exists, over a bucket that exists.</summary>
    public static ObjectStoreMgr ReadyManager(MotoServer moto)
    {
        string bucket = Configure(moto);
        var manager = new ObjectStoreMgr();
        manager.Init();
        Assert.True(manager.ClientReady.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotNull(manager.client);
        manager.CreatBucket(bucket);
        return manager;
    }

    public static AmazonS3Client DirectClient(MotoServer moto) =>
        new(new BasicAWSCredentials(MotoServer.AccessKeyId, MotoServer.AccessKeySecret),
            new AmazonS3Config { ServiceURL = moto.Endpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1" });
}
