/*
 * Sends one message from Lua over a TCP socket to a loopback peer and checks the echo and the
 * status events. The script registers its handlers before CreateConnection; the connected status
 * triggers the send and the echo closes the connection, so the three printed lines follow from one
 * another.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Script;

/// <summary>A script drives a server connection against the loopback peer, as the game scripts do.</summary>
public sealed class ScriptNetworkTests
{
    /// <summary>
    /// Bounds the wait only: on a time-out the loop ends and the list comparison fails, showing the
    /// lines that did arrive.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_script_connects_over_tcp_sends_through_the_proxy_reads_the_echo_and_sees_the_statuses_in_order()
    {
        using var peer = new TcpGamePeer();
        using var fx = new ScriptHost(launch: true);
        fx.Packaged("Main.lua", $$"""
            local Game = EConnectionType.EGameServer
            function Main()
              local net = Velmora.GameMain.GetManager("KeepAliveNetwork")
              EventManager.instance:RegisterLuaEventHandler(LuaEventID.NetConnectionStatusChange, function(connType, status)
                print("status " .. tostring(connType) .. " " .. tostring(status) .. " " .. status:ToInt())
                if status == EConnectionStatus.EConnected then
                  LuaNetWorkProxy.SendMessage(Game, 7, 2, "\0\171\5")
                end
              end)
              LuaNetWorkProxy.AddEventHandler(function()
                local p = LuaNetWorkProxy
                print("echo " .. p.messageID .. " " .. p.module .. " " .. p.bytesToHexString(p.protocolBuffer) .. " "
                  .. p.protocolBufferLength .. " " .. #p.protocolBuffer .. " " .. tostring(p.connectionType) .. " " .. p.streamCode)
                net:CloseConnection(Game)
              end)
              net:CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", {{peer.Port}})
            end
            """);
        fx.Start();

        var clock = Stopwatch.StartNew();
        while (fx.Printed.Length < 3 && clock.Elapsed < _patience)
        {
            // Socket traffic needs real time and the script needs frames, so the loop mixes a
            // short sleep with Step.
            Thread.Sleep(2);
            fx.Step();
        }

        Assert.Equal(
        [
            "status EGameServer EConnected 2",
            "echo 7 2 00AB05 3 3 EGameServer 0",
            "status EGameServer EDisConnected 3",
        ], fx.Printed);
        Assert.Equal(new byte[] { 0, 171, 5 }, Assert.Single(peer.Received).Body);
    }
}
