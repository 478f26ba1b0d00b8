namespace Velmora;

/// <summary>The public request headers; each value's name is the header name.</summary>
public enum HttpPublicParam
{
    token = 0,
    deviceId = 1,
    imei = 2,
    osType = 3,
    ver = 4,
    vc = 5,
    deviceModel = 6,
    StoreChannel = 7,
}
