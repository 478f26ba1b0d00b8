using Velmora.Engine;

namespace Velmora;

public sealed partial class DownloadManager
{
    /// <summary>Root of the remote asset bucket: "http://" + bucket host + "/", empty when the host is not set.</summary>
    public static string StoreRootURL
    {
        get => Run.storeRootUrl;
        set => Run.storeRootUrl = value ?? "";
    }

    /// <summary>Local root of downloaded asset bundles.</summary>
    public static string ProjectRootABUrl
    {
        get => Run.projectRootAbUrl;
        set => Run.projectRootAbUrl = value ?? "";
    }

    /// <summary>Local root of web resources: also the sprite cache, own head icons and voice files.</summary>
    public static string ProjectRootWebResourceUrl
    {
        get => Run.projectRootWebResourceUrl;
        set => Run.projectRootWebResourceUrl = value ?? "";
    }

    public static string DownloadWebRootUrl
    {
        get => Run.downloadWebRootUrl;
        set => Run.downloadWebRootUrl = value ?? "";
    }

    public static string DownloadABRootUrl
    {
        get => Run.downloadAbRootUrl;
        set => Run.downloadAbRootUrl = value ?? "";
    }

    private static RunValues Run => World.Running.RunState.Get<RunValues>();

    private sealed class RunValues
    {
        public string storeRootUrl = "";
        public string projectRootAbUrl = "";
        public string projectRootWebResourceUrl = "";
        public string downloadWebRootUrl = "";
        public string downloadAbRootUrl = "";
    }
}
