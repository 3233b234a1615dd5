using System.Globalization;
using Quarn;
using Quarn.Logging;

/// <summary>
/// The process-wide event table: named events, each with one callback chain of a single
/// callback type, fixed by its first listener. Every event not marked permanent is removed when a
/// scene has finished loading. Main thread only; nothing is locked.
/// </summary>
public static partial class Messenger
{
    private static MessengerHelper? s_helper;

    /// <summary>Every event and its chain; a chain may be null when an entry was made but holds no listener.</summary>
    public static Dictionary<string, Delegate?> eventTable { get; } = new(StringComparer.Ordinal);

    /// <summary>Events that survive the clean-up after a scene load.</summary>
    public static List<string> permanentMessages { get; } = [];

    /// <summary>The live helper, if any; made by the first addition or permanent mark while an engine runs.</summary>
    public static MessengerHelper? messengerHelper => QuarnObject.IsAlive(s_helper) ? s_helper : null;

    /// <summary>Keeps <paramref name="eventType"/> and its listeners across scene loads.</summary>
    public static void MarkAsPermanent(string eventType)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        EnsureHelper();
        if (!permanentMessages.Contains(eventType))
            permanentMessages.Add(eventType);
    }

    /// <summary>Removes every event whose name is not in <see cref="permanentMessages"/> (ordinal comparison).</summary>
    public static void Cleanup()
    {
        var doomed = new List<string>();
        foreach (var eventType in eventTable.Keys)
        {
            if (!permanentMessages.Contains(eventType))
                doomed.Add(eventType);
        }
        foreach (var eventType in doomed)
            eventTable.Remove(eventType);
    }

    /// <summary>Drops the event and all its listeners, permanent or not.</summary>
    public static void RemovedUIMgrOnBroad(string eventType) => eventTable.Remove(eventType);

    /// <summary>Logs a header line, then one line per event: its name and its chain's callback type.</summary>
    public static void PrintEventTable()
    {
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (eventType, chain) in eventTable)
            Log.Info("\t\t\t" + eventType + "\t\t" + chain);
    }

    /// <summary>
    /// The addition check: makes an empty entry for an unknown event, then refuses a listener of
    /// another callback type than the event's current listeners, leaving the table as it was.
    /// </summary>
    /// <exception cref="ListenerException">The event's listeners have another callback type.</exception>
    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(listenerBeingAdded);
        // Every addition passes here, the script side's included, so scene loads clear them all.
        EnsureHelper();
        if (!eventTable.TryGetValue(eventType, out var chain))
        {
            eventTable.Add(eventType, null);
            return;
        }
        if (chain != null && chain.GetType() != listenerBeingAdded.GetType())
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType,
                chain.GetType().Name,
                listenerBeingAdded.GetType().Name));
        }
    }

    public static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved)
    {
    }

    /// <summary>Removes the event when its chain is empty; an unknown event is left alone.</summary>
    public static void OnListenerRemoved(string eventType)
    {
        if (eventTable.TryGetValue(eventType, out var chain) && chain == null)
            eventTable.Remove(eventType);
    }

    public static void OnBroadcasting(string eventType)
    {
    }

    internal static void Reset()
    {
        eventTable.Clear();
        permanentMessages.Clear();
        if (QuarnObject.IsAlive(s_helper))
            QuarnObject.DestroyImmediate(s_helper.GameObject);
        s_helper = null;
    }

    // Engines come and go (one per run, one per test), so the helper is made for the engine that
    // runs when the table changes; without an engine the table works and nothing clears it.
    private static void EnsureHelper()
    {
        if (QuarnObject.IsAlive(s_helper))
            return;
        try
        {
            _ = Engine.Current;
        }
        catch (InvalidOperationException)
        {
            return;
        }
        s_helper = new GameObject(nameof(MessengerHelper)).AddComponent<MessengerHelper>();
    }
}
