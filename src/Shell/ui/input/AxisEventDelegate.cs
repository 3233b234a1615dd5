using Quarn;
using Quarn.UI.Events;

namespace EventTriggerSystem;

/// <summary>A navigation move of a listener's object: the object and the move's direction and vector.</summary>
public delegate void AxisEventDelegate(GameObject go, AxisEventData eventData);
