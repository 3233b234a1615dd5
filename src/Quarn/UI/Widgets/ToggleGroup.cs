/*
 * Keeps the list of toggles that register themselves and switches the others off when one reports
 * that it went on. Toggle.Set asks this group for permission before going off, so the methods that
 * force toggles off raise AllowSwitchOff for that time and then restore it.
 */
namespace Quarn.UI.Widgets;

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the on toggle may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy, because listeners run inside the loop and may register or unregister
        // toggles.
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle || !t.IsOn)
                continue;
            bool saved = AllowSwitchOff;
            AllowSwitchOff = true;
            if (sendCallback)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
            AllowSwitchOff = saved;
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);

    internal bool AnyOtherTogglesOn(Toggle except) => _toggles.Exists(t => t != except && t.IsOn);

    /// <summary>
    /// Evaluated while enumerated, over the live list, so registering or unregistering a toggle
    /// inside the loop makes it throw.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Without this, Toggle.Set would refuse to turn off the last toggle that is on.
        bool saved = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = saved;
    }
}
