using System.Reflection;

namespace Velmora.Lua;

/// <summary>
/// A host event as scripts reach it: <c>obj.SomeEvent:Add(fn)</c> subscribes a script function and
/// <c>obj.SomeEvent:Remove(fn)</c> unsubscribes it again. The same live function always becomes the
/// same handler, so removing works with the function that was added.
/// </summary>
public sealed class HostEvent
{
    private readonly LuaVM _vm;
    private readonly object? _target;
    private readonly EventInfo _event;

    internal HostEvent(LuaVM vm, object? target, EventInfo hostEvent)
    {
        _vm = vm;
        _target = target;
        _event = hostEvent;
    }

    /// <summary>The event's name.</summary>
    public string Name => _event.Name;

    /// <summary>Subscribes the script function.</summary>
    public void Add(LuaFunction handler) => Invoke(_event.AddMethod!, handler, nameof(Add));

    /// <summary>Unsubscribes the script function; nothing when it was not subscribed.</summary>
    public void Remove(LuaFunction handler) => Invoke(_event.RemoveMethod!, handler, nameof(Remove));

    public override string ToString() => "event " + _event.Name;

    private void Invoke(MethodInfo accessor, LuaFunction? handler, string action)
    {
        if (handler is null)
        {
            throw new LuaArgumentException($"bad argument #1 to '{_event.Name}:{action}' (function expected, got nil)");
        }

        try
        {
            Delegate d = _vm.Marshal.Delegates.Get(handler, _event.EventHandlerType!);
            accessor.Invoke(_target, BindingFlags.DoNotWrapExceptions, null, [d], null);
        }
        finally
        {
            // The argument's own handle; the handler made from it holds the function.
            handler.Dispose();
        }
    }
}
