using Velmora.Engine;

/// <summary>
/// The object-storage settings of one run, taken from its <see cref="RunSettings"/> when the run
/// first asks: endpoint (host name or URL of the regional endpoint), bucket, public media root
/// ("https://" + media host + "/") and the access key pair. A test may change them for its own run.
/// The key pair is a secret: it is never logged or shown.
/// </summary>
public sealed partial class ObjectStoreSettings
{
    internal const string VariableNames = RunSettings.StoreEndPointVariable + ", " + RunSettings.StoreBucketVariable + ", "
        + RunSettings.StoreFileSerVariable + ", " + RunSettings.StoreAccessKeyIdVariable + ", " + RunSettings.StoreAccessKeySecretVariable;

    /// <summary>The settings of the world's run.</summary>
    public static ObjectStoreSettings Of(World world) => world.RunState.Get(() => new ObjectStoreSettings
    {
        EndPoint = world.Settings.StoreEndPoint,
        Bucket = world.Settings.StoreBucket,
        FileSer = world.Settings.StoreFileSer,
        AccessKeyId = world.Settings.StoreAccessKeyId,
        AccessKeySecret = world.Settings.StoreAccessKeySecret,
    });

    public string EndPoint { get; set; } = "";

    public string Bucket { get; set; } = "";

    public string FileSer { get; set; } = "";

    public string AccessKeyId { get; set; } = "";

    public string AccessKeySecret { get; set; } = "";

    /// <summary>Every value is there, so storage can be used.</summary>
    public bool IsComplete => EndPoint.Length > 0 && Bucket.Length > 0 && FileSer.Length > 0
        && AccessKeyId.Length > 0 && AccessKeySecret.Length > 0;
}
