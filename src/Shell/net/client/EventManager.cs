using System.Text.Json.Nodes;

namespace Session.Client;

/// <summary>Request callbacks by id and push handlers by route. Safe against a teardown on a worker thread.</summary>
public sealed class EventManager : IDisposable
{
    private readonly object _lock = new();
    private readonly Dictionary<uint, Action<JsonObject>> callBackMap = [];
    private readonly Dictionary<string, List<Action<JsonObject?>>> eventMap = [];

    public void AddCallBack(uint id, Action<JsonObject> callback)
    {
        lock (_lock)
            callBackMap[id] = callback;
    }

    /// <summary>Calls and removes the callback of a response; an unknown id is dropped.</summary>
    public void InvokeCallBack(uint id, JsonObject data)
    {
        Action<JsonObject>? callback;
        lock (_lock)
        {
            if (!callBackMap.Remove(id, out callback))
                return;
        }
        callback(data);
    }

    public void AddOnEvent(string eventName, Action<JsonObject?> handler)
    {
        lock (_lock)
        {
            if (!eventMap.TryGetValue(eventName, out var list))
                eventMap[eventName] = list = [];
            list.Add(handler);
        }
    }

    /// <summary>Calls every handler of the route in the order added; a route without handlers drops the push.</summary>
    public void InvokeOnEvent(string route, JsonObject? data)
    {
        var handlers = GetHandlers(route);
        if (handlers is null)
            return;
        foreach (var handler in handlers)
            handler(data);
    }

    /// <summary>A copy of the route's handler list, or null.</summary>
    public List<Action<JsonObject?>>? GetHandlers(string eventName)
    {
        lock (_lock)
            return eventMap.TryGetValue(eventName, out var list) ? [.. list] : null;
    }

    internal int CallBackCount
    {
        get
        {
            lock (_lock)
                return callBackMap.Count;
        }
    }

    public void Dispose()
    {
        NetLog.Log("网络断开;Dispose;22222");
        lock (_lock)
        {
            callBackMap.Clear();
            eventMap.Clear();
        }
    }
}
