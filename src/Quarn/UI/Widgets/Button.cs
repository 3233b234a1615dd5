/*
 * Turns a left click or a submit into OnClick, provided IsInteractable allows it at that moment.
 */
using Quarn.UI.Events;

namespace Quarn.UI.Widgets;

/// <summary>Raises <see cref="OnClick"/> on a click or a submit while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left || !IsInteractable())
            return;
        OnClick.Invoke();
    }

    /// <summary>
    /// The event data is not read, so a null is accepted here, unlike in OnPointerClick.
    /// </summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable())
            OnClick.Invoke();
    }
}
