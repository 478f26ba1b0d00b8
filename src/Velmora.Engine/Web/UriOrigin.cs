namespace Velmora.Engine;

/// <summary>The origin of an absolute address: its scheme, host and port.</summary>
public static class UriOrigin
{
    /// <summary>Whether both addresses have the same scheme, host (in any case) and port.</summary>
    public static bool Same(Uri a, Uri b) =>
        Uri.Compare(a, b, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) == 0;
}
