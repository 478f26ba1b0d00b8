/// <summary>Process-wide constants.</summary>
public static class AppConst
{
    public const bool DebugMode = true;
    public const float HttpRetryWaitTime = 1.0f;
    public const int HttpMaxRetryCount = 3;
    /// <summary>
    /// GameLaunch assigns this to GameMain.FrameRate, whose setter also passes it to the engine as
    /// target frame rate.
    /// </summary>
    public const int FrameRate = 30;
    public const int DesignResolutionWidth = 856;
    public const int DesignResolutionHeight = 1852;
}
