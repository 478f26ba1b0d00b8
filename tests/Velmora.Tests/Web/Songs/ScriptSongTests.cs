/*
 * Lets a Lua script prepare a song through MusicResourceManager and wait for it in a coroutine
 * that polls Downloading. The test steps the host until the script has printed both lines, then
 * checks the files on disk and the requests the peer saw. A second song code containing "../" is
 * prepared alongside to show that it causes neither a request nor a file.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Peers;
using Velmora.Tests.Script;

namespace Velmora.Tests.Web;

public sealed class ScriptSongTests
{
    [Fact]
    public void A_script_prepares_a_song_and_waits_until_its_files_are_there()
    {
        using var peer = new HttpPeer();
        peer.Script("/music/s.mp3", HttpReply.Bytes([1, 2, 3, 4]));
        peer.Script("/music/s.lrc", HttpReply.Text("[00:00.00]la"));
        using var fx = new ScriptHost(launch: true);
        fx.Packaged("Main.lua", $$"""
            function Main()
              local songs = Res.MusicResourceManager.Instance
              songs:PrepareMusic("S1", "{{peer.Url("/music/s.mp3")}}", "{{peer.Url("/music/s.lrc")}}")
              songs:PrepareMusic("../S2", "{{peer.Url("/music/s.mp3")}}", "{{peer.Url("/music/s.lrc")}}")
              print("downloading " .. tostring(songs:Downloading()))
              coroutine.wrap(function()
                while songs:Downloading() do
                  WaitForSeconds(0.1)
                end
                print("prepared")
              end)()
            end
            """);
        fx.Start();

        var clock = Stopwatch.StartNew();
        while (fx.Printed.Length < 2 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(2);
            fx.Step();
        }

        Assert.Equal(["downloading true", "prepared"], fx.Printed);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(Path.Combine(Folders.PersistentData, "Mp3", "S1.mp3")));
        Assert.Equal("[00:00.00]la", File.ReadAllText(Path.Combine(Folders.PersistentData, "Lrc", "S1.lrc")));
        // Two requests, lyric before audio, also show that "../S2" was turned away before it
        // reached the network.
        Assert.Equal(["/music/s.lrc", "/music/s.mp3"], peer.Requests.Select(r => r.Path));
        // "../S2" taken from the Mp3 folder would end up here, one level up.
        Assert.False(File.Exists(Path.Combine(Folders.PersistentData, "S2.mp3")));
    }
}
