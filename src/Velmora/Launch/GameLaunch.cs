using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The start-up component placed in the first scene: fixes the orientation, silences the logs,
/// creates the root object, sets up the REST root and the engine, and applies the quality tier.
/// </summary>
public sealed class GameLaunch : Component
{
    protected override void OnFirstRun()
    {
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutoRotateToLandscapeLeft = false;
        Screen.AutoRotateToLandscapeRight = false;
        Screen.AutoRotateToPortrait = true;
        Screen.AutoRotateToPortraitUpsideDown = false;

        EngineLog.Info("GameLaunch: portrait orientation only");
        DebugLog.Level = LogLevel.None;
        SceneObject.World.Log.Enabled = false;
        EngineLog.Info("GameLaunch: script log level None, engine log off");

        var root = GameMain.Instance;
        root?.OnSingletonInit();

        HttpURL.InitHttpDomain();
        HttpURL.InitPublicParam();
        EngineLog.Info("GameLaunch: REST root and public headers set");

        InitEngineSetting(root);
        EngineLog.Info("GameLaunch: screen never sleeps, frame rate 30, time scale 1");

        PerformanceCascader.Instance.AdjustQualityLevel(-1);
        EngineLog.Info("GameLaunch: quality tier applied");
    }

    private static void InitEngineSetting(GameMain? root)
    {
        Screen.SleepTimeout = ScreenState.NeverSleep;
        if (root is not null)
        {
            root.FrameRate = AppConst.FrameRate;
        }
        Time.TimeScale = 1f;
    }
}
