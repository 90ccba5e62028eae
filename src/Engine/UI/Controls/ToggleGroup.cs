/*
 * Holds the toggles that register with it and, when one reports coming on, turns the others off,
 * raising allowSwitchOff while it does so and then restoring it.
 */
namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on; unless switching off is allowed, the last one on stays on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public void SetAllTogglesOff()
    {
        bool previous = allowSwitchOff;
        allowSwitchOff = true;
        // Walks a copy, because enumerating the live list would throw if turning a toggle off
        // registered or unregistered one.
        foreach (var toggle in _toggles.ToArray()) toggle.isOn = false;
        allowSwitchOff = previous;
    }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>
    /// False when two toggles are on, or when the toggle is not registered here.
    /// </summary>
    internal bool IsOnlyOneOn(Toggle toggle) => _toggles.Contains(toggle) && _toggles.Count(t => t.isOn) == 1;

    internal void NotifyToggleOn(Toggle toggle, bool notify)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (other == toggle || !other.isOn) continue;
            bool previous = allowSwitchOff;
            allowSwitchOff = true;
            // Without notify, the others go off through SetIsOnWithoutNotify instead of the
            // setter.
            if (notify) other.isOn = false;
            else other.SetIsOnWithoutNotify(false);
            allowSwitchOff = previous;
        }
    }
}
