using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Velmora.Engine;

/// <summary>
/// Messages from the host to a scene object: a public method with one text parameter on one of the
/// components of the active object of that name. Any thread may send; the world delivers on its
/// main thread at the start of the next frame.
/// </summary>
public static class HostMessages
{
    public static void Send(World world, string objectName, string method, string argument) =>
        world.MainThread.Post(() => Deliver(world, objectName, method, argument));

    private static void Deliver(World world, string objectName, string method, string argument)
    {
        if (world.Find(objectName) is not { } target)
        {
            EngineLog.Warning($"Host message {method}: no active object '{objectName}'.");
            return;
        }
        foreach (var component in target.Components)
        {
            var receiver = component.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (receiver is null)
            {
                continue;
            }
            try
            {
                receiver.Invoke(component, [argument]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // The receiver's own error, logged by the main-thread queue.
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
            return;
        }
        EngineLog.Warning($"Host message {method}: '{objectName}' has no such receiver.");
    }
}
