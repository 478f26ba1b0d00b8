/*
 * Runs the storage sample in a headless host within the test process, with and without settings
 * for an object store. RunUntil puts the settings into environment variables, captures the
 * console, steps the host until the awaited text is printed, and then restores both. With
 * settings, a local moto server holds a publicly readable bucket, and the picture must travel up
 * to it and back into the window's logo. Environment and console belong to the whole process, so
 * tests that use them must not run at the same time as these.
 */
using System.Diagnostics;
using Amazon.Runtime;
using Amazon.S3;
using Framework.UI;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.App.Tests;

/// <summary>The storage sample script in the app's first scene, against moto as the object store and media host.</summary>
public sealed class StorageSampleTests
{
    /// <summary>
    /// RunUntil saves, sets and restores exactly these variables; a setting passed under any other
    /// name would be ignored.
    /// </summary>
    private static readonly string[] _variables =
    [
        ObjectStoreSettings.EndPointVariable, ObjectStoreSettings.BucketVariable, ObjectStoreSettings.FileSerVariable,
        ObjectStoreSettings.AccessKeyIdVariable, ObjectStoreSettings.AccessKeySecretVariable,
    ];

    /// <summary>Runs the sample app with these settings in the environment until a printed line has the text.</summary>
    private static (HeadlessHost Host, string Output) RunUntil(string text, Dictionary<string, string> settings)
    {
        // A variable that was not set is saved as null, and setting it back to null removes it
        // again.
        var saved = _variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        var savedOut = Console.Out;
        var output = new StringWriter();
        foreach (var variable in _variables)
        {
            // A setting missing from the dictionary comes back as null, which clears the variable,
            // so values from the developer's own environment cannot reach the sample.
            Environment.SetEnvironmentVariable(variable, settings.GetValueOrDefault(variable));
        }
        Console.SetOut(output);
        try
        {
            var host = new HeadlessHost([AppScene.Definition]);
            host.Start();
            var clock = Stopwatch.StartNew();
            // After 30 seconds the loop gives up without failing; the output so far is returned
            // and the caller's assertion on the text reports the miss.
            while (!output.ToString().Contains(text) && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                // Game time follows the real clock, as the sample's retries are meant for.
                Thread.Sleep(10);
                host.Step(1, 0.01f);
            }
            // The host is handed over still running so the caller can inspect its scene; the
            // caller has to dispose it.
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

    // The media root serves the bucket's objects to anyone, as a public media host does.
    private static void MakePublicBucket(MotoServer moto, string bucket)
    {
        // Path style puts the bucket in the URL's path, as the media root used by the test does,
        // and not in the host name, which a local server address could not resolve.
        using var s3 = new AmazonS3Client(new BasicAWSCredentials(MotoServer.AccessKeyId, MotoServer.AccessKeySecret),
            new AmazonS3Config { ServiceURL = moto.Endpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1" });
        s3.PutBucketAsync(bucket).GetAwaiter().GetResult();
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stand as they are.
        string policy = $$"""
            {"Version": "2012-10-17", "Statement": [{"Effect": "Allow", "Principal": "*", "Action": "s3:GetObject", "Resource": "arn:aws:s3:::{{bucket}}/*"}]}
            """;
        s3.PutBucketPolicyAsync(bucket, policy).GetAwaiter().GetResult();
    }

    [Fact]
    public void With_storage_settings_the_sample_uploads_its_picture_and_shows_it_back_as_the_head_icon()
    {
        using var moto = new MotoServer();
        const string bucket = "velmora-sample";
        MakePublicBucket(moto, bucket);

        var (host, output) = RunUntil("Sample: head icon shown", new()
        {
            [ObjectStoreSettings.EndPointVariable] = moto.Endpoint,
            [ObjectStoreSettings.BucketVariable] = bucket,
            [ObjectStoreSettings.FileSerVariable] = $"{moto.Endpoint}/{bucket}/",
            [ObjectStoreSettings.AccessKeyIdVariable] = MotoServer.AccessKeyId,
            [ObjectStoreSettings.AccessKeySecretVariable] = MotoServer.AccessKeySecret,
        });
        using (host)
        {
            Assert.Contains($"Sample: picture uploading to {moto.Endpoint}/{bucket}/image/Sample/", output);
            Assert.Contains("Sample: head icon shown 4x4", output);
            var view = FUI.Instance!.uiRoot!.Normal!.FindChild("SampleWindow")!.SceneObject.GetComponent<UIPanel>()!;
            // The uploaded picture is 4 by 4, so a width of 4 shows that the logo now holds the
            // downloaded image.
            Assert.Equal(4, view.GetImage("Logo")!.Sprite!.Texture.Width);
            // The secret key must not turn up in anything the sample prints.
            Assert.DoesNotContain(MotoServer.AccessKeySecret, output);
        }
    }

    [Fact]
    public void Without_storage_settings_the_sample_says_it_is_off()
    {
        // An empty dictionary clears all the storage variables.
        var (host, output) = RunUntil("Sample: storage sample is off", []);
        host.Dispose();

        Assert.Contains("Sample: storage sample is off", output);
    }
}
