/*
 * Holds an on/off state that clicks, submits and property writes all change through Set. Set
 * applies the group's rule, stores the value, lets the group switch the others off, updates the
 * graphic and last raises OnValueChanged. The group lists a toggle only while it is enabled:
 * OnEnable and the Group setter register it, and OnDisable takes it out.
 */
using Quarn.UI.Drawing;
using Quarn.UI.Events;

namespace Quarn.UI.Widgets;

/// <summary>An on/off switch; its <see cref="Graphic"/> (the check mark) shows while on. In a group only one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    private Graphic? _graphic;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            // A disabled toggle only remembers its group here; OnEnable registers it later. One
            // that joins while on wins, and the group turns its other toggles off.
            if (_group != null && IsActiveAndEnabled)
                _group.RegisterToggle(this);
            if (_group != null && _isOn && IsActiveAndEnabled)
                _group.NotifyToggleOn(this);
        }
    }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == InputButton.Left)
            InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    private void InternalToggle()
    {
        if (!IsInteractable())
            return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        // An unchanged value ends here, with no event and no call to the group.
        if (_isOn == value)
            return;
        // A group that forbids switching off keeps its last toggle on.
        if (!value && _group != null && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && !_group.AnyOtherTogglesOn(this))
            return;
        // Stored before the group is told, so listeners of the toggles being switched off already
        // read this one as on. This toggle's own event comes after theirs.
        _isOn = value;
        if (value && _group != null && _group.IsActiveAndEnabled)
            _group.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (QuarnObject.IsAlive(_graphic))
            _graphic.Enabled = _isOn;
    }
}
