/*
 * Checks how vsync settings and a target rate become a vsync flag and a frame cap: count 2 at 60
 * Hz gives 60 / 2 = 30.
 */
namespace Velmora.Engine.Desktop.Tests;

public class FramePacingTests
{
    [Theory]
    [InlineData(0, 30, 60, false, 30)]
    [InlineData(1, 30, 60, true, 0)]
    [InlineData(2, 30, 60, true, 30)]
    [InlineData(2, 30, 0, true, 0)]
    [InlineData(0, -1, 60, true, 0)]
    public void A_vsync_count_takes_over_from_the_target_frame_rate(int vSyncCount, int targetFrameRate, int refreshRate, bool vSync, int targetFps) =>
        Assert.Equal((vSync, targetFps), DesktopHost.FramePacing(vSyncCount, targetFrameRate, refreshRate));
}
