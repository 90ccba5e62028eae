using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// The client's button: reports every accepted click to the scripts' "ON_POINTER_CLICK", can be
/// throttled, and registers under its guide name while enabled. A click made while several
/// fingers touch the screen is dropped.
/// </summary>
public class NvButton : Button, IGuideSelectable
{
    /// <summary>When the last throttled click was accepted; shared by every button.</summary>
    public static DateTime current = DateTime.UtcNow;

    public string audioName = "";
    [SerializeField] private bool _throttle;
    [SerializeField] private float _clickInterval = 1;
    [SerializeField] private string _guideName = "";

    public bool throttle
    {
        get => _throttle;
        set => _throttle = value;
    }

    public float clickInterval
    {
        get => _clickInterval;
        set => _clickInterval = value;
    }

    public string guideName
    {
        get => _guideName;
        set
        {
            NvSelectableRegistry.Remove(this);
            _guideName = value ?? "";
            NvSelectableRegistry.Add(this);
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (Input.touchCount > 1 || !Accepted()) return;
        RuntimeRef.LuaManager?.GetClickAction()?.Invoke(this, "button");
        base.OnPointerClick(eventData);
    }

    /// <summary>Enter or Space on the selected button is a click too: throttled and reported alike.</summary>
    public override void OnSubmit(BaseEventData eventData)
    {
        if (!Accepted()) return;
        RuntimeRef.LuaManager?.GetClickAction()?.Invoke(this, "button");
        base.OnSubmit(eventData);
    }

    private bool Accepted()
    {
        if (!_throttle) return true;
        var now = DateTime.UtcNow;
        if ((now - current).TotalMilliseconds < _clickInterval * 1000) return false;
        current = now;
        return true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        NvSelectableRegistry.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        NvSelectableRegistry.Remove(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        NvSelectableRegistry.Remove(this);
    }
}
