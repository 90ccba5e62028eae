/*
 * Holds an on/off state that clicks, submit events and code change through Set, which consults the
 * group, shows or hides the check graphic and reports the change. The toggle is registered with
 * its group only while enabled, so OnEnable, OnDisable and the group setter keep that membership
 * in step.
 */
namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips it, its check graphic shows while it is on, and each change is
/// reported. In a group, turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ToggleEvent : UIEvent<bool>
    {
    }

    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? graphic { get; set; }
    public ToggleEvent onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one; a disabled toggle only stores the
            // group, and OnEnable registers it later.
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && isActiveAndEnabled) _group.RegisterToggle(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsActive() && IsInteractable()) isOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        ShowCheck();
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // If the group forbids having none on, the only toggle that is on can't be switched off. A
        // disabled toggle is exempt.
        if (!value && _group is { allowSwitchOff: false } g && g.IsOnlyOneOn(this) && isActiveAndEnabled) return;
        _isOn = value;
        // _isOn is already set, so code the group runs sees this toggle as on. The group also
        // learns whether the change is silent.
        if (value) _group?.NotifyToggleOn(this, notify);
        ShowCheck();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>
    /// Zero duration makes the check appear or vanish at once.
    /// </summary>
    private void ShowCheck() => graphic?.CrossFadeAlpha(_isOn ? 1 : 0, 0, true);
}
