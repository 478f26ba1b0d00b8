using System.Diagnostics;
using Amazon.Runtime;
using Amazon.S3;
using Framework.UI;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.App.Tests;

/// <summary>The storage sample script in the app's first scene, against s3rver as the object store and media host.</summary>
public sealed class StorageSampleTests
{
    /// <summary>Runs the sample app with these settings until a printed line has the text.</summary>
    private static (HeadlessHost Host, string Output) RunUntil(string text, RunSettings settings)
    {
        var output = new StringWriter();
        var host = new HeadlessHost([AppScene.Definition], settings with { PersistentData = Velmora.Testing.PrivateDataFolder.NewFolder() });
        host.World.Out = output;
        host.World.Log.WriteToConsole = false;
        host.Start();
        var clock = Stopwatch.StartNew();
        while (!output.ToString().Contains(text) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Game time follows the real clock, as the sample's retries are meant for.
            Thread.Sleep(10);
            host.Step(1, 0.01f);
        }
        return (host, output.ToString());
    }

    // s3rver answers an unsigned GET of any object, as a public media host does, so the bucket needs no policy.
    private static void MakeBucket(S3rverPeer s3rver, string bucket)
    {
        using var s3 = new AmazonS3Client(new BasicAWSCredentials(S3rverPeer.AccessKeyId, S3rverPeer.AccessKeySecret),
            new AmazonS3Config { ServiceURL = s3rver.Endpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1" });
        s3.PutBucketAsync(bucket).GetAwaiter().GetResult();
    }

    [Fact]
    public void With_storage_settings_the_sample_uploads_its_picture_and_shows_it_back_as_the_head_icon()
    {
        using var s3rver = new S3rverPeer();
        const string bucket = "velmora-sample";
        MakeBucket(s3rver, bucket);

        var (host, output) = RunUntil("Sample: head icon shown", new RunSettings
        {
            StoreEndPoint = s3rver.Endpoint,
            StoreBucket = bucket,
            StoreFileSer = $"{s3rver.Endpoint}/{bucket}/",
            StoreAccessKeyId = S3rverPeer.AccessKeyId,
            StoreAccessKeySecret = S3rverPeer.AccessKeySecret,
        });
        using (host)
        {
            Assert.Contains($"Sample: picture uploading to {s3rver.Endpoint}/{bucket}/image/Sample/", output);
            Assert.Contains("Sample: head icon shown 4x4", output);
            var view = FUI.Instance!.uiRoot!.Normal!.FindChild("MainScreen")!.SceneObject.GetComponent<UIPanel>()!;
            Assert.Equal(4, view.GetImage("MeHead")!.Sprite!.Texture.Width);
            Assert.DoesNotContain(S3rverPeer.AccessKeySecret, output);
        }
    }

    [Fact]
    public void Without_storage_settings_the_sample_says_it_is_off()
    {
        var (host, output) = RunUntil("Sample: storage sample is off", new RunSettings());
        host.Dispose();

        Assert.Contains("Sample: storage sample is off", output);
    }
}
