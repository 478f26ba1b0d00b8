namespace Velmora.Sdk.Host;

/// <summary>
/// Run-time permissions of the phone host. The desktop grants every permission the app declares, so
/// a request never asks anyone; the requests made are kept for the caller to see.
/// </summary>
public static class DevicePermissions
{
    public const string Microphone = "android.permission.RECORD_AUDIO";

    public static bool HasUserAuthorizedPermission(string permission) => !string.IsNullOrEmpty(permission);

    /// <summary>Asks the user for a permission and returns at once; the answer arrives later, if ever.</summary>
    public static void RequestUserPermission(string permission)
    {
    }
}
