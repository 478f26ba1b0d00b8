namespace Velmora.Engine.Desktop.Tests;

public class RenderTexturePoolTests
{
    [Fact]
    public void A_steady_frame_makes_no_texture_and_a_size_unused_for_a_frame_is_freed()
    {
        var freed = new List<string>();
        int next = 0;
        using var pool = new RenderTexturePool<string>((w, h) => $"{w}x{h}#{next++}", freed.Add);

        for (int frame = 0; frame < 3; frame++)
        {
            // Two cameras: each takes two targets of its size and gives them back.
            var a = pool.Take(64, 32);
            var b = pool.Take(64, 32);
            pool.Return(64, 32, a);
            pool.Return(64, 32, b);
            var c = pool.Take(64, 32);
            pool.Return(64, 32, c);
            pool.EndFrame();
        }
        Assert.Equal(2, pool.Made);
        Assert.Empty(freed);

        // The window was resized: the old size goes at the end of the first frame without it.
        pool.Return(32, 16, pool.Take(32, 16));
        pool.EndFrame();
        Assert.Equal(["64x32#0", "64x32#1"], freed.Order());
        pool.Return(32, 16, pool.Take(32, 16));
        pool.EndFrame();
        Assert.Equal(3, pool.Made);
        Assert.Equal(2, freed.Count);
    }
}
