using Velmora.Engine;

public sealed partial class ObjectStoreMgr
{
    /// <summary>Host name (or URL) of the storage service's regional endpoint.</summary>
    public static string StoreEndPoint => ObjectStoreSettings.Of(World.Running).EndPoint;

    /// <summary>The bucket that receives every upload and serves every download.</summary>
    public static string StoreBucket => ObjectStoreSettings.Of(World.Running).Bucket;

    /// <summary>The public media root, ending in "/": public URL of an object = root + key.</summary>
    public static string StoreFileSer => ObjectStoreSettings.Of(World.Running).FileSer;
}
