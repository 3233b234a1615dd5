using Quarn;
using Quarn.UI.Events;

namespace EventTriggerSystem;

/// <summary>A pointer event of a listener's object: the object and the pointer data.</summary>
public delegate void PointerEventDelegate(GameObject go, PointerEventData eventData);
