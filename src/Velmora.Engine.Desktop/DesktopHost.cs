using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

using Color = Raylib_cs.Color;

/// <summary>
/// Runs a world in a native window against the real clock at the target frame rate. The window is
/// portrait (landscape when the settings ask for it), sized to fit the screen at the design ratio;
/// closing it is the application's quit.
/// Raylib is only ever called once the window exists: without a display it would crash the process.
/// </summary>
public sealed partial class DesktopHost(World world) : Host(world)
{
    public const string Title = "Velmora";

    private const int DesignWidth = 856;
    private const int DesignHeight = 1852;
    private static readonly Color _background = new(24, 26, 33, 255);

    private readonly FrameDrawList _drawList = new(world);
    private Renderer? _renderer;
    private string? _screenshotPath;
    private string? _screenshotFailure;
    private bool _showFps;
    private (int VSyncCount, int FrameRate) _appliedPacing;

    /// <summary>Runs after the window's input was read, before each frame: a test drives the pointers and axes through it as a user would.</summary>
    public Action<World>? InputHook { get; set; }

    /// <summary>Whether an X or Wayland display is there to open a window on.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window, loads the first scene and runs frames until the window closes, the world
    /// asks to quit, <paramref name="maxFrames"/> frames ran or <paramref name="cancel"/> is set. With <paramref name="screenshotPath"/>
    /// the last frame is saved there as a PNG. Returns null, or why the screenshot could not be saved.
    /// </summary>
    public string? Run(int? maxFrames, string? screenshotPath, CancellationToken cancel = default)
    {
        if (!DisplayAvailable)
        {
            throw new InvalidOperationException("No display: set DISPLAY or run headless.");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        var (designWidth, designHeight) = World.Settings.Landscape ? (DesignHeight, DesignWidth) : (DesignWidth, DesignHeight);
        Raylib.InitWindow(designWidth / 4, designHeight / 4, Title);
        _screenshotPath = screenshotPath;
        _screenshotFailure = null;
        _showFps = World.Settings.ShowFps;
        _appliedPacing = (int.MinValue, int.MinValue);
        _renderer = new Renderer();
        UseRealClock(Raylib.GetTime);
        MakeCurrent();
        World.Graphics.ReportedDeviceName = Renderer.GraphicsDeviceName();
        Clipboard.Connect(ReadSystemClipboard, Raylib.SetClipboardText);
        World.Graphics.CaptureCamera = CaptureCamera;
        try
        {
            FitToScreen(designWidth, designHeight);
            DesktopAudio.Attach(World);
            Start();
            Run(maxFrames, cancel);
        }
        finally
        {
            // The window's clipboard goes with the window.
            Clipboard.Disconnect();
            World.Graphics.CaptureCamera = null;
            _renderer.Dispose();
            _renderer = null;
            Raylib.CloseWindow();
        }
        return _screenshotFailure;
    }

    protected override bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Raylib's frame time; it paces the frames itself when the drawing ends.</summary>
    protected override (float Delta, double RealTime) ReadClock() => (Raylib.GetFrameTime(), Raylib.GetTime());

    protected override void ReadInput()
    {
        var pacing = (vSyncCount: World.Graphics.Quality.VSyncCount, World.Clock.TargetFrameRate);
        if (pacing != _appliedPacing)
        {
            _appliedPacing = pacing;
            var (vSync, targetFps) = FramePacing(pacing.vSyncCount, pacing.TargetFrameRate, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
            if (vSync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            Raylib.SetTargetFPS(targetFps);
        }
        World.SetPaused(Raylib.IsWindowMinimized());
        World.Screen.Width = Raylib.GetScreenWidth();
        World.Screen.Height = Raylib.GetScreenHeight();
        InputFeeder.Feed(World);
        InputHook?.Invoke(World);
        if (Raylib.IsFileDropped() && World.Platform is DesktopPlatform platform)
        {
            platform.DropFiles(Raylib.GetDroppedFiles());
        }
    }

    /// <summary>
    /// How the frames are paced: a vSync count waits for the display's blank and takes over from the
    /// target frame rate (every second blank is paced as half the refresh rate, since the window's
    /// swap waits for one blank only); without it the target rate paces; with neither, the blank does,
    /// as when the window opened. Returns whether to wait for the blank and the rate to hold (0: none).
    /// </summary>
    internal static (bool VSync, int TargetFps) FramePacing(int vSyncCount, int targetFrameRate, int refreshRate) =>
        vSyncCount > 0 ? (true, vSyncCount > 1 && refreshRate > 0 ? refreshRate / vSyncCount : 0)
        : targetFrameRate > 0 ? (false, targetFrameRate)
        : (true, 0);

    protected override void Draw(bool lastFrame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_background);
        _drawList.Build();
        _renderer!.Draw(_drawList);
        if (_showFps)
        {
            DrawOverlay();
        }
        if (_screenshotPath is not null && lastFrame)
        {
            _screenshotFailure = SaveScreenshot(_screenshotPath);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Sizes the window to 85% of the screen at the design ratio given, and centres it.</summary>
    private static void FitToScreen(int designWidth, int designHeight)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenHeight = Raylib.GetMonitorHeight(monitor);
        int screenWidth = Raylib.GetMonitorWidth(monitor);
        int height = screenHeight > 0 ? (int)(screenHeight * 0.85) : designHeight / 2;
        if (screenWidth > 0 && height * designWidth / designHeight > screenWidth * 0.85)
        {
            height = (int)(screenWidth * 0.85) * designHeight / designWidth;
        }
        int width = height * designWidth / designHeight;
        Raylib.SetWindowSize(width, height);
        if (screenWidth > 0)
        {
            Raylib.SetWindowPosition((screenWidth - width) / 2, (screenHeight - height) / 2);
        }
        // The window system resizes the window in its own time (a window manager answers the request
        // later), and GL gives the back buffer the new size only at a buffer swap: until both have
        // happened, frames are drawn into the opening size, and a screenshot of the first frame holds
        // it in one corner. Wait for the resize (a second at most: a window manager may refuse it),
        // then swap once over a cleared buffer.
        for (int i = 0; i < 100 && (Raylib.GetRenderWidth() != Raylib.GetScreenWidth() || Raylib.GetRenderHeight() != Raylib.GetScreenHeight()); i++)
        {
            Thread.Sleep(10);
            Raylib.PollInputEvents();
        }
        Raylib.ClearBackground(_background);
        Raylib.SwapScreenBuffer();
    }

    /// <summary>The window system's clipboard text; null when it holds none.</summary>
    private static unsafe string? ReadSystemClipboard() => Marshal.PtrToStringUTF8((nint)Raylib.GetClipboardText());

    private void DrawOverlay()
    {
        Raylib.DrawText($"{Raylib.GetFPS()} fps", 10, 10, 20, Color.RayWhite);
        Raylib.DrawText($"frame {World.Clock.FrameCount}", 10, 34, 20, Color.RayWhite);
    }

    /// <summary>Saves the frame drawn so far as a PNG; returns null, or why it could not be saved.</summary>
    private static string? SaveScreenshot(string path)
    {
        string fullPath = Path.GetFullPath(path);
        if (Path.GetDirectoryName(fullPath) is { } folder)
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the folder '{folder}' could not be made: {e.Message}";
            }
        }
        // Drawing is batched: flush it so the pixels read back hold the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, fullPath) ? null : $"'{fullPath}' could not be written";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
