using Quarn;

namespace App.UI;

/// <summary>Turns animation events into <see cref="onEvent"/>, carrying the event's name.</summary>
public class UIAnimatorEventListener : Behaviour
{
    public UIAnimatorEvent onEvent = new();

    /// <summary>Called by animation events; an empty name raises nothing.</summary>
    public void OnEvent(string sEventName)
    {
        if (string.IsNullOrEmpty(sEventName))
            return;
        onEvent.Invoke(sEventName);
    }
}
