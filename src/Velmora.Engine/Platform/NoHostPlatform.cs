namespace Velmora.Engine;

/// <summary>
/// No host at all: every class is there and every call answers a neutral value (null, false, 0), no
/// permission is granted and a request is never answered.
/// </summary>
public sealed class NoHostPlatform : HostPlatform
{
    public override PlatformKind Kind => PlatformKind.Desktop;

    public override HostObject FindClass(string className) => new NeutralObject();

    public override bool HasPermission(string permission) => false;

    public override void RequestPermission(string permission, PermissionCallbacks? receiver)
    {
    }

    public override void OpenUrl(string url) => EngineLog.Warning("No host: an address was not opened.");

    private sealed class NeutralObject : HostObject
    {
        protected override object? Invoke(HostCallKind kind, string name, object?[] args) => null;
    }
}
