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
    private static readonly string[] _variables =
    [
        ObjectStoreSettings.EndPointVariable, ObjectStoreSettings.BucketVariable, ObjectStoreSettings.FileSerVariable,
        ObjectStoreSettings.AccessKeyIdVariable, ObjectStoreSettings.AccessKeySecretVariable,
    ];

    /// <summary>Runs the sample app with these settings in the environment until a printed line has the text.</summary>
    private static (HeadlessHost Host, string Output) RunUntil(string text, Dictionary<string, string> settings)
    {
        var saved = _variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        var savedOut = Console.Out;
        var output = new StringWriter();
        foreach (var variable in _variables)
        {
            Environment.SetEnvironmentVariable(variable, settings.GetValueOrDefault(variable));
        }
        Console.SetOut(output);
        try
        {
            var host = new HeadlessHost([AppScene.Definition]);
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
        finally
        {
            Console.SetOut(savedOut);
            foreach (var (variable, value) in saved)
            {
                Environment.SetEnvironmentVariable(variable, value);
            }
            EngineLog.Enabled = true;
        }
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

        var (host, output) = RunUntil("Sample: head icon shown", new()
        {
            [ObjectStoreSettings.EndPointVariable] = s3rver.Endpoint,
            [ObjectStoreSettings.BucketVariable] = bucket,
            [ObjectStoreSettings.FileSerVariable] = $"{s3rver.Endpoint}/{bucket}/",
            [ObjectStoreSettings.AccessKeyIdVariable] = S3rverPeer.AccessKeyId,
            [ObjectStoreSettings.AccessKeySecretVariable] = S3rverPeer.AccessKeySecret,
        });
        using (host)
        {
            Assert.Contains($"Sample: picture uploading to {s3rver.Endpoint}/{bucket}/image/Sample/", output);
            Assert.Contains("Sample: head icon shown 4x4", output);
            var view = FUI.Instance!.uiRoot!.Normal!.FindChild("SampleWindow")!.SceneObject.GetComponent<UIPanel>()!;
            Assert.Equal(4, view.GetImage("Logo")!.Sprite!.Texture.Width);
            Assert.DoesNotContain(S3rverPeer.AccessKeySecret, output);
        }
    }

    [Fact]
    public void Without_storage_settings_the_sample_says_it_is_off()
    {
        var (host, output) = RunUntil("Sample: storage sample is off", []);
        host.Dispose();

        Assert.Contains("Sample: storage sample is off", output);
    }
}
