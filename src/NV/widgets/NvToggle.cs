/*
 * Reports pointer clicks and submit input to the scripts in the same way, and keeps the guide
 * registry in step with the toggle's name and enabled state.
 */
using Engine.UI;

namespace NV;

/// <summary>The client's toggle: flips, then reports the click to the scripts' "ON_POINTER_CLICK"; registers under its guide name while enabled.</summary>
public class NvToggle : Toggle, IGuideSelectable
{
    public string audioName = "";
    [Engine.SerializeField] private string _guideName = "";

    public string guideName
    {
        get => _guideName;
        set
        {
            // Must come before the name changes: the registry finds the entry by the current name,
            // so the old one would stay behind.
            NvSelectableRegistry.Remove(this);
            _guideName = value ?? "";
            NvSelectableRegistry.Add(this);
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        // Without a manager or click action the base class still handles the click, unreported.
        RuntimeRef.LuaManager?.GetClickAction()?.Invoke(this, "toggle");
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        base.OnSubmit(eventData);
        RuntimeRef.LuaManager?.GetClickAction()?.Invoke(this, "toggle");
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
}
