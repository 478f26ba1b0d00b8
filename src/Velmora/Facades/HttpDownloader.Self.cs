using Velmora.Engine;

public sealed partial class HttpDownloader
{
    /// <summary>The running world's component, made on first use on a scene object "HttpDownloader" kept across scene loads.</summary>
    public static HttpDownloader self
    {
        get
        {
            var world = World.Running;
            var slot = SlotOf(world);
            if (slot.instance is null || slot.instance.IsDestroyed)
            {
                var obj = new SceneObject(world, nameof(HttpDownloader));
                obj.KeepAcrossSceneLoads();
                slot.instance = obj.AddComponent<HttpDownloader>();
            }
            return slot.instance;
        }
    }

    /// <summary>Downloads running now in the running world.</summary>
    public static int m_curLoadingNum => Live?._curLoadingNum ?? 0;

    /// <summary>Tasks waiting for a free slot, in arrival order.</summary>
    public static IReadOnlyList<HttpTask> mWaitLoadingTask => Live?._waitLoadingTask ?? [];

    private static HttpDownloader? Live => SlotOf(World.Running).instance is { IsDestroyed: false } live ? live : null;
}
