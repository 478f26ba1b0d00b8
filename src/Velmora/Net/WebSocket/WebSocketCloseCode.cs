namespace Velmora;

/// <summary>The WebSocket close codes (RFC 6455) by the names the close message uses.</summary>
public enum WebSocketCloseCode
{
    Normal = 1000,
    Away = 1001,
    ProtocolError = 1002,
    UnsupportedData = 1003,
    Undefined = 1004,
    NoStatus = 1005,
    Abnormal = 1006,
    InvalidData = 1007,
    PolicyViolation = 1008,
    TooBig = 1009,
    MandatoryExtension = 1010,
    ServerError = 1011,
    TlsHandshakeFailure = 1015,
    Unknown = 65534,
}

public static class WebSocketCloseCodes
{
    /// <summary>The code's name, or its number when it has none.</summary>
    public static string NameOf(int code) =>
        Enum.IsDefined((WebSocketCloseCode)code) ? ((WebSocketCloseCode)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
