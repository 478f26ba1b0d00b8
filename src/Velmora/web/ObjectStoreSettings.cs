using Velmora.Engine;

/// <summary>
/// The object-storage settings of one run, read from the environment when the run first asks:
/// VELMORA_STORE_ENDPOINT (host name or URL of the regional endpoint), VELMORA_STORE_BUCKET,
/// VELMORA_STORE_FILE_SER (public media root, "https://" + media host + "/") and the access key pair
/// VELMORA_STORE_ACCESS_KEY_ID and VELMORA_STORE_ACCESS_KEY_SECRET. A launcher or test may set them
/// for its own run. The key pair is a secret: it is never logged or shown.
/// </summary>
public sealed class ObjectStoreSettings
{
    public const string EndPointVariable = "VELMORA_STORE_ENDPOINT";
    public const string BucketVariable = "VELMORA_STORE_BUCKET";
    public const string FileSerVariable = "VELMORA_STORE_FILE_SER";
    public const string AccessKeyIdVariable = "VELMORA_STORE_ACCESS_KEY_ID";
    public const string AccessKeySecretVariable = "VELMORA_STORE_ACCESS_KEY_SECRET";

    internal const string VariableNames = EndPointVariable + ", " + BucketVariable + ", " + FileSerVariable + ", "
        + AccessKeyIdVariable + ", " + AccessKeySecretVariable;

    /// <summary>The settings of the current world's run.</summary>
    public static ObjectStoreSettings Current => World.CurrentRunState.Get<ObjectStoreSettings>();

    public string EndPoint { get; set; } = Read(EndPointVariable);

    public string Bucket { get; set; } = Read(BucketVariable);

    public string FileSer { get; set; } = Read(FileSerVariable);

    public string AccessKeyId { get; set; } = Read(AccessKeyIdVariable);

    public string AccessKeySecret { get; set; } = Read(AccessKeySecretVariable);

    /// <summary>Every value is there, so storage can be used.</summary>
    public bool IsComplete => EndPoint.Length > 0 && Bucket.Length > 0 && FileSer.Length > 0
        && AccessKeyId.Length > 0 && AccessKeySecret.Length > 0;

    private static string Read(string variable) => Environment.GetEnvironmentVariable(variable) ?? "";
}
