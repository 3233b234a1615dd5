using Quarn;
using Quarn.UI.Events;

namespace EventTriggerSystem;

/// <summary>A selection, submit or cancel event of a listener's object: the object and the event data.</summary>
public delegate void BaseEventDelegate(GameObject go, BaseEventData eventData);
