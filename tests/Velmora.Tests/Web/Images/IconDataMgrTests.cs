/*
 * Drives the icon manager through SetUserIconSprite and watches its counters, the sprites that
 * reach the controls and the requests the loopback server receives. Each test gets a new server
 * and a new headless run whose media root points at that server. Loads move on while frames are
 * stepped, so a test queues its calls, reads the counters before the first step and then steps
 * until the sprites arrive. Dispose ends the run before the server it downloads from.
 */
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>Head icons in image controls: slots, sharing, queueing and failures, against the loopback HTTP server.</summary>
public sealed class IconDataMgrTests : IDisposable
{
    private readonly HttpPeer _peer = new();
    private readonly IconHarness _fx;

    public IconDataMgrTests()
    {
        // The server address is known only at run time, so the media root is set in the harness
        // callback, before the first frame step. An icon named u/7.png is then requested as
        // /media/image/u/7.png.
        _fx = new IconHarness(() => ObjectStoreSettings.Current.FileSer = _peer.Root + "/media/");
    }

    private static IconDataMgr Icons => IconDataMgr.Instance!;

    public void Dispose()
    {
        _fx.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// The picture name is usable in each case, so the uid alone decides. 2147483648 is
    /// int.MaxValue + 1 and fails by overflow, not by its characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("abc")]
    [InlineData("12.5")]
    [InlineData("2147483648")]
    public void A_uid_that_is_no_decimal_32_bit_integer_is_ignored(string? uid)
    {
        var image = _fx.NewImage();

        Icons.SetUserIconSprite(uid, "UserHeadIcon/a.png", image);

        Assert.Equal(0, Icons.LoadingNum);
        Assert.Equal(0, Icons.WaitingUsers);
        Assert.Empty(_peer.Requests);
    }

    [Fact]
    public void Three_controls_waiting_for_one_user_get_the_same_sprite_from_one_download()
    {
        _peer.Serve("/media/image/u/7.png", IconHarness.Png(50));
        Image[] images = [_fx.NewImage("a"), _fx.NewImage("b"), _fx.NewImage("c")];

        foreach (var image in images)
        {
            Icons.SetUserIconSprite("7", "u/7.png", image);
        }
        // No frame has run yet, so the count of 1 shows that the second and third call joined the
        // first one's load.
        Assert.Equal(1, Icons.LoadingNum);
        _fx.StepUntil(() => images.All(i => i.Sprite is not null));

        Assert.Single(_peer.Requests);
        Assert.All(images, i => Assert.Same(images[0].Sprite, i.Sprite));
        Assert.Equal(0, Icons.LoadingNum);
        Assert.Equal(0, Icons.WaitingUsers);

        // A later control for a loaded picture gets it at once, from memory.
        var late = _fx.NewImage("late");
        Icons.SetUserIconSprite("7", "u/7.png", late);
        Assert.Same(images[0].Sprite, late.Sprite);
    }

    [Fact]
    public void Requests_past_ten_in_flight_wait_in_the_queue_and_start_one_per_frame_as_slots_free()
    {
        var images = new List<Image>();
        for (int uid = 1; uid <= 13; uid++)
        {
            _peer.Serve($"/media/image/u/{uid}.png", IconHarness.Png((byte)uid));
            var image = _fx.NewImage("u" + uid);
            images.Add(image);
            Icons.SetUserIconSprite(uid.ToString(), $"u/{uid}.png", image);
        }
        // Ten of the 13 calls take the slots and 13 - 10 = 3 stay queued.
        Assert.Equal(10, Icons.LoadingNum);
        Assert.Equal(3, Icons.QueuedNum);

        int mostInFlight = Icons.LoadingNum;
        // The callback runs after each frame step, so the maximum is sampled once a frame while
        // the queue drains.
        _fx.StepUntil(() => images.All(i => i.Sprite is not null), () => mostInFlight = Math.Max(mostInFlight, Icons.LoadingNum));

        Assert.Equal(10, mostInFlight);
        Assert.Equal(13, _peer.Requests.Count);
        Assert.Equal(0, Icons.QueuedNum);
        Assert.Equal(0, Icons.LoadingNum);
    }

    [Fact]
    public void Failed_loads_free_their_slots_and_entries_so_later_icons_still_load_and_controls_keep_their_sprite()
    {
        var placeholder = new Sprite(Texture.White);
        var failing = new List<Image>();
        // Ten failures fill all ten slots. If they kept them, the good icon below would stay
        // queued and its wait would run into the time limit.
        for (int uid = 1; uid <= 10; uid++)
        {
            var image = _fx.NewImage("u" + uid);
            image.Sprite = placeholder;
            failing.Add(image);
            Icons.SetUserIconSprite(uid.ToString(), $"u/missing{uid}.png", image);
        }
        _fx.StepUntil(() => Icons.LoadingNum == 0);

        Assert.Equal(0, Icons.WaitingUsers);
        Assert.All(failing, i => Assert.Same(placeholder, i.Sprite));

        _peer.Serve("/media/image/u/good.png", IconHarness.Png(9));
        var good = _fx.NewImage("good");
        Icons.SetUserIconSprite("11", "u/good.png", good);
        _fx.StepUntil(() => good.Sprite is not null);
    }
}
