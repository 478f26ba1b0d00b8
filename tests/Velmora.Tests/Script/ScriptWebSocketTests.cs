/*
 * Steps frames while real socket traffic runs, until the script has printed five lines or the
 * patience runs out. The Lua callback carries the talk: the open event sends, the echo asks the
 * peer to close, and the close event prints the counts.
 */
using System.Diagnostics;
using Velmora.Peers;

namespace Velmora.Tests.Script;

/// <summary>A script talks to the loopback WebSocket peer through the client singleton.</summary>
public sealed class ScriptWebSocketTests
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_script_connects_sends_reads_the_echo_and_sees_the_close()
    {
        using var peer = new WebSocketPeer();
        using var fx = new ScriptHost(launch: true);
        fx.Packaged("Main.lua", $$"""
            function Main()
              local ws = Velmora.WebSocketClient.Instance
              print("state " .. ws.state)
              ws.webSocketEvent = Velmora.WebSocketEvent(function(id, message)
                print("event " .. id .. " " .. message:gsub("\n", "|"))
                if id == ws.WevSocketEvent_OnOpen then
                  ws:Send("")
                  ws:Send("hello from lua")
                elseif id == ws.WevSocketEvent_OnMessage then
                  ws:Send("close 1000 done")
                elseif id == ws.WevSocketEvent_OnClose then
                  print("counts " .. ws.sendCount .. " " .. ws.receiveCount .. " " .. ws.state)
                end
              end)
              ws:Connect("{{peer.Url}}")
            end
            """);
        fx.Start();

        var clock = Stopwatch.StartNew();
        // A timeout does not throw here; the comparison below then shows how far the talk got.
        while (fx.Printed.Length < 5 && clock.Elapsed < _patience)
        {
            Thread.Sleep(2);
            fx.Step();
        }

        // Three Send calls count as 2 and only the hello comes back, so the empty message is
        // dropped. State 3 holds both before connecting and after the close.
        Assert.Equal(
        [
            "state 3",
            "event 1 ",
            "event 2 hello from lua",
            "event 3 Closed: StatusCode: Normal, Reason: done|",
            "counts 2 1 3",
        ], fx.Printed);
        Assert.Equal(peer.Url, Velmora.WebSocketClient.Address);
    }
}
