using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

using Color = Raylib_cs.Color;

/// <summary>
/// Runs a world in a native window against the real clock at the target frame rate. The window is
/// portrait, sized to fit the screen at the design ratio; closing it is the application's quit.
/// Raylib is only ever called once the window exists: without a display it would crash the process.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "Velmora";
    private const int DesignWidth = 856;
    private const int DesignHeight = 1852;

    private readonly World _world;

    public DesktopHost(World world)
    {
        _world = world;
    }

    /// <summary>Whether an X or Wayland display is there to open a window on.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window, loads the first scene and runs frames until the window closes, the world
    /// asks to quit, or <paramref name="maxFrames"/> frames ran. With <paramref name="screenshotPath"/>
    /// the last frame is saved there as a PNG. Returns false when the screenshot could not be saved.
    /// </summary>
    public bool Run(int? maxFrames, string? screenshotPath)
    {
        if (!DisplayAvailable)
        {
            throw new InvalidOperationException("No display: set DISPLAY or run headless.");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(DesignWidth / 4, DesignHeight / 4, Title);
        bool saved = true;
        var renderer = new Renderer();
        Clipboard.Connect(ReadSystemClipboard, Raylib.SetClipboardText);
        try
        {
            FitToScreen();
            World.Current = _world;
            DesktopAudio.Attach(_world);
            if (_world.SceneList.Count > 0)
            {
                _world.LoadSceneNow(0);
            }
            int frames = 0;
            int appliedRate = int.MinValue;
            while (!Raylib.WindowShouldClose() && !_world.QuitRequested && (maxFrames is null || frames < maxFrames))
            {
                if (_world.Clock.TargetFrameRate != appliedRate)
                {
                    appliedRate = _world.Clock.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(appliedRate, 0));
                }
                _world.SetPaused(Raylib.IsWindowMinimized());
                _world.Screen.Width = Raylib.GetScreenWidth();
                _world.Screen.Height = Raylib.GetScreenHeight();
                InputFeeder.Feed(_world);
                _world.BeginFrame(Raylib.GetFrameTime(), Raylib.GetTime());
                frames++;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 26, 33, 255));
                renderer.Draw(_world);
                DrawOverlay();
                if (screenshotPath is not null && (frames == maxFrames || _world.QuitRequested))
                {
                    saved = SaveScreenshot(screenshotPath);
                }
                Raylib.EndDrawing();
                _world.EndFrame();
            }
            _world.Shutdown();
        }
        finally
        {
            // The window's clipboard goes with the window.
            Clipboard.Disconnect();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return saved;
    }

    private static void FitToScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenHeight = Raylib.GetMonitorHeight(monitor);
        int height = screenHeight > 0 ? (int)(screenHeight * 0.85) : DesignHeight / 2;
        int width = height * DesignWidth / DesignHeight;
        Raylib.SetWindowSize(width, height);
        int screenWidth = Raylib.GetMonitorWidth(monitor);
        if (screenWidth > 0)
        {
            Raylib.SetWindowPosition((screenWidth - width) / 2, (screenHeight - height) / 2);
        }
    }

    /// <summary>The window system's clipboard text; null when it holds none.</summary>
    private static unsafe string? ReadSystemClipboard() => Marshal.PtrToStringUTF8((nint)Raylib.GetClipboardText());

    private void DrawOverlay()
    {
        Raylib.DrawText($"{Raylib.GetFPS()} fps", 10, 10, 20, Color.RayWhite);
        Raylib.DrawText($"frame {_world.Clock.FrameCount}", 10, 34, 20, Color.RayWhite);
    }

    private static bool SaveScreenshot(string path)
    {
        // Drawing is batched: flush it so the pixels read back hold the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }
            bool ok = Raylib.ExportImage(image, path);
            if (!ok)
            {
                EngineLog.Error($"Could not save the screenshot to '{path}'.");
            }
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
