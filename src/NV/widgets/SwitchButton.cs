using Engine;
using Engine.Tweening;

namespace NV;

/// <summary>
/// The knob of a two-position switch; its parent is the track. The knob sits flush with one end
/// of the track and slides to the other in 0.1 s; the end it reached is reported as "on the left".
/// </summary>
public class SwitchButton : Behaviour
{
    private const float SlideSeconds = 0.1f;

    public Action<bool>? switchEndAction;
    public RectTransform? switchRect;
    public RectTransform? toggleRect;

    public void SetSwitchEndAction(Action<bool> action) => switchEndAction = action;

    public void SetSwitchState(bool toLeft)
    {
        if (switchRect is null || toggleRect is null) return;
        var (sp, sw, tp, tw) = Measures(switchRect, toggleRect);
        float x = toLeft ? tp * tw - sp * sw : sw - (tw - tp * tw) - sp * sw;
        toggleRect.localPosition = new Vector3(x, 0, 0);
        switchEndAction?.Invoke(toLeft);
    }

    public void DoSwitch()
    {
        if (switchRect is null || toggleRect is null) return;
        var (sp, sw, tp, tw) = Measures(switchRect, toggleRect);
        var from = toggleRect.localPosition;
        bool onLeft = sp * sw + from.x + (0.5f * tw - tp * tw) <= 0.5f * sw;
        float distance = onLeft ? sw - tw : tw - sw;
        var knob = toggleRect;
        Tween.To(from, from + new Vector3(distance, 0, 0), SlideSeconds, p => knob.localPosition = p, knob)
            .OnComplete(() => switchEndAction?.Invoke(!onLeft));
    }

    protected override void Awake()
    {
        toggleRect = transform as RectTransform;
        switchRect = transform.parent as RectTransform;
    }

    private static (float sp, float sw, float tp, float tw) Measures(RectTransform track, RectTransform knob) =>
        (track.pivot.x, track.rect.width, knob.pivot.x, knob.rect.width);
}
