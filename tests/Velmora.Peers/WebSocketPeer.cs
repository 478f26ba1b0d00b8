using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmora.Peers;

/// <summary>
/// A WebSocket server (RFC 6455, Kestrel's own WebSockets) on a free loopback port. It echoes every
/// text frame, and obeys three commands sent as text: "binary N" answers with one binary frame of N
/// bytes, "close CODE REASON" closes with that code and reason, "drop" cuts the connection without a
/// close frame. A client's close is answered with the same code. Every text received is recorded.
/// </summary>
public sealed class WebSocketPeer : IDisposable
{
    private readonly WebApplication _app;

    public WebSocketPeer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.UseWebSockets();
        _app.Run(ServeAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Port = new Uri(addresses.First()).Port;
    }

    public int Port { get; }

    /// <summary>The address to connect to: "ws://127.0.0.1:PORT/".</summary>
    public string Url => $"ws://127.0.0.1:{Port}/";

    public ConcurrentQueue<string> Received { get; } = new();

    /// <summary>The close codes clients closed with, in order.</summary>
    public ConcurrentQueue<int> ClientCloseCodes { get; } = new();

    private async Task ServeAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[65536];
        while (socket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await socket.ReceiveAsync(buffer, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
                return;
            }
            if (result.MessageType == WebSocketMessageType.Close)
            {
                ClientCloseCodes.Enqueue((int?)result.CloseStatus ?? 0);
                await socket.CloseOutputAsync(result.CloseStatus ?? WebSocketCloseStatus.Empty, result.CloseStatusDescription, CancellationToken.None);
                return;
            }
            string text = Encoding.UTF8.GetString(buffer, 0, result.Count);
            Received.Enqueue(text);
            string[] words = text.Split(' ', 3);
            switch (words[0])
            {
                case "binary":
                    await socket.SendAsync(new byte[int.Parse(words[1])], WebSocketMessageType.Binary, true, CancellationToken.None);
                    break;
                case "close":
                    await socket.CloseAsync((WebSocketCloseStatus)int.Parse(words[1]), words.Length > 2 ? words[2] : "", CancellationToken.None);
                    return;
                case "drop":
                    context.Abort();
                    return;
                default:
                    await socket.SendAsync(buffer.AsMemory(0, result.Count), WebSocketMessageType.Text, true, CancellationToken.None);
                    break;
            }
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
