/*
 * Derives one visual state from a few flags and tints the target graphic with its colour. Pointer
 * and selection events each change a flag and call ApplyState, which reads CurrentState and writes
 * the tint. A left press also asks the event system for the selection, but the selection flag
 * changes only when OnSelect or OnDeselect arrives. Enabling enters the navigation registry and
 * disabling leaves it, so an override of OnEnable or OnDisable has to call the base.
 */
using System.Diagnostics.CodeAnalysis;
using Quarn.Templates;
using Quarn.UI.Drawing;
using Quarn.UI.Events;

namespace Quarn.UI.Widgets;

/// <summary>
/// The base of widgets: interactable flag, hover, press and selection states shown as a colour
/// tint, and navigation: a move event while selected selects the next selectable that way.
/// </summary>
public partial class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;
    /// <summary>
    /// Mirrors the event system's selection; OnDisable does not clear it.
    /// </summary>
    private bool _hasSelection;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    /// <summary>The graphic tinted by the state colours.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// The order of the tests is the priority: a widget that is pressed, selected and hovered at
    /// once shows Pressed, and one that is not interactable shows Disabled whatever its flags.
    /// </summary>
    [TemplateIgnore]
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (_pointerDown)
                return SelectionState.Pressed;
            if (_hasSelection)
                return SelectionState.Selected;
            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not inside a canvas group that forbids interaction.</summary>
    public virtual bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    [SuppressMessage("Naming", "CA1716", Justification = "Scripts and templates use this name; no Visual Basic code consumes the engine.")]
    public virtual void Select()
    {
        // Without a current event system this does nothing.
        if (EventSystem.Current is { } es)
            es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        // _pointerDown stays set, so a press dragged off the widget still shows as Pressed until
        // the release.
        _pointerInside = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left)
            return;
        if (IsInteractable())
            Select();
        // Recorded even when not interactable: CurrentState reports Disabled first, and the press
        // shows if interaction is allowed while the button is held.
        _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        ApplyState();
    }

    protected override void Awake()
    {
        // A graphic assigned beforehand wins; with none found, ApplyState has nothing to tint and
        // returns.
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        Register();
        ApplyState();
    }

    protected override void OnDisable()
    {
        Unregister();
        // Exit and release may not reach a disabled widget, so old hover and press flags would
        // otherwise show on enabling.
        _pointerDown = _pointerInside = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        if (!QuarnObject.IsAlive(TargetGraphic))
            return;
        var tint = CurrentState switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        // Marks the UI changed only for a different tint, so repeated events in one state cause no
        // redraw.
        if (TargetGraphic.TintColor != tint)
        {
            TargetGraphic.TintColor = tint;
            UIRender.MarkChanged();
        }
    }
}
