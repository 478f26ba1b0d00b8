namespace Velmora.Engine;

/// <summary>The receiver of a permission request's answer: one of three notices, each with the permission's name.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionDenied;

    public event Action<string>? PermissionDeniedAndDontAskAgain;

    public event Action<string>? PermissionGranted;

    public void NotifyDenied(string permission) => PermissionDenied?.Invoke(permission);

    public void NotifyDeniedAndDontAskAgain(string permission) => PermissionDeniedAndDontAskAgain?.Invoke(permission);

    public void NotifyGranted(string permission) => PermissionGranted?.Invoke(permission);
}
