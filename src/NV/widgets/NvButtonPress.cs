using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// A button that also reports holding: <see cref="onPress"/> once the pointer has stayed down for
/// <see cref="pressDurationTime"/>, then every <see cref="pressInterval"/> while it stays, and
/// <see cref="onRelease"/> when it lifts or leaves. The click that ends a hold does nothing. Its
/// pointer handling replaces the button's, so it shows no pressed tint; an optional
/// <see cref="fillImage"/> shows how far the hold has come instead.
/// </summary>
public class NvButtonPress : NvButton
{
    public float pressDurationTime = 0.5f;
    public float pressInterval = 0.2f;
    public ButtonClickedEvent onPress = new();
    public ButtonClickedEvent onRelease = new();
    public Image? fillImage;

    public bool isDown { get; private set; }
    public bool isPress { get; private set; }
    public float downTime { get; private set; }
    public float pressTime { get; private set; }

    public void ResetAttribute()
    {
        isDown = false;
        isPress = false;
        pressTime = 0;
        downTime = 0;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        downTime = 0;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        isDown = false;
        ShowFill(0);
        onRelease.Invoke();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        isDown = false;
        isPress = false;
        ShowFill(0);
        onRelease.Invoke();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!isPress) base.OnPointerClick(eventData);
        else isPress = false;
    }

    protected override void Update()
    {
        if (!isDown) return;
        if (!isPress)
        {
            downTime += Time.deltaTime;
            ShowFill(pressDurationTime > 0 ? downTime / pressDurationTime : 1);
            if (downTime <= pressDurationTime) return;
            isPress = true;
            pressTime = 0;
            onPress.Invoke();
            return;
        }
        pressTime += Time.deltaTime;
        if (pressTime <= pressInterval) return;
        pressTime = 0;
        onPress.Invoke();
    }

    private void ShowFill(float amount)
    {
        if (fillImage is not null) fillImage.fillAmount = Math.Clamp(amount, 0, 1);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ResetAttribute();
    }
}
