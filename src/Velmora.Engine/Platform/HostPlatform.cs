namespace Velmora.Engine;

/// <summary>
/// The host app the engine runs inside: its classes by name, its run-time permissions and its way of
/// opening addresses. The host answers later through messages to scene objects (<see cref="HostMessages"/>)
/// and through the receivers of permission requests; everything is called on the main thread.
/// </summary>
public abstract class HostPlatform
{
    /// <summary>The host's player class, whose static field "currentActivity" holds the running activity.</summary>
    public const string PlayerClass = "com.zevk.host.Player";

    public abstract PlatformKind Kind { get; }

    /// <summary>The host class of that name; a <see cref="HostException"/> when the host has none.</summary>
    public abstract HostObject FindClass(string className);

    /// <summary>A new object of the host class, made with no arguments; a <see cref="HostException"/> when the host cannot make one.</summary>
    public virtual HostObject NewObject(string className) => throw new HostException($"This host makes no '{className}' objects.");

    /// <summary>Whether the permission is granted already.</summary>
    public abstract bool HasPermission(string permission);

    /// <summary>Asks for the permission; the answer reaches <paramref name="receiver"/> in a later frame, or nobody without one.</summary>
    public abstract void RequestPermission(string permission, PermissionCallbacks? receiver);

    /// <summary>Opens the address with the system's handler for it.</summary>
    public abstract void OpenUrl(string url);
}
