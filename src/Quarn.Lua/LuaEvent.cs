using System.Reflection;

namespace Quarn.Lua;

/// <summary>
/// What a script gets for an event member: <c>obj.Changed:Add(fn)</c> and
/// <c>obj.Changed:Remove(fn)</c>. The same Lua function converts to the same delegate, so
/// removal finds the handler that was added.
/// </summary>
public sealed class LuaEvent
{
    private readonly object? _target;
    private readonly EventInfo _event;

    internal LuaEvent(object? target, EventInfo ev)
    {
        _target = target;
        _event = ev;
    }

    public void Add(Delegate handler) => _event.AddEventHandler(_target, handler);

    public void Remove(Delegate handler) => _event.RemoveEventHandler(_target, handler);

    internal Type HandlerType => _event.EventHandlerType!;

    public override string ToString() => "event " + _event.Name;
}
