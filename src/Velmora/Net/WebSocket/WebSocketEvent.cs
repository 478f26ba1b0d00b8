namespace Velmora;

/// <summary>The scripts' WebSocket callback: an event id of <see cref="WebSocketClient"/> and its text.</summary>
public delegate void WebSocketEvent(int eventid, string message);
