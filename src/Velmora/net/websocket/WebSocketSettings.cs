namespace Velmora;

/// <summary>
/// The default WebSocket address, access token included, from the environment
/// (VELMORA_WEBSOCKET_ADDRESS); empty when unset. It holds a secret: it is never logged, and nothing
/// connects to it unless a script passes it to <see cref="WebSocketClient.Connect"/>.
/// </summary>
public static class WebSocketSettings
{
    public const string DefaultAddressVariable = "VELMORA_WEBSOCKET_ADDRESS";

    public static string DefaultAddress { get; set; } = Environment.GetEnvironmentVariable(DefaultAddressVariable) ?? "";
}
