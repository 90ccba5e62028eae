using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Puts the mirror mode on the toggle beside it: on mirrors the interface, off restores it. The
/// toggle's state is applied after the first frame, once the labels have registered.
/// </summary>
public class OverturnToggle : Behaviour
{
    private Toggle? _toggle;
    private bool _applied;

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        _toggle?.onValueChanged.AddListener(Overturn.Instance.SetMirror);
    }

    protected override void LateUpdate()
    {
        if (_applied || _toggle is null) return;
        _applied = true;
        Overturn.Instance.SetMirror(_toggle.isOn);
    }

    protected override void OnDestroy() => _toggle?.onValueChanged.RemoveListener(Overturn.Instance.SetMirror);
}
