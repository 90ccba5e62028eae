/*
 * Starts tweens through Tween.To, reading the start value once, at the call. The animated object
 * is also the target, so its destruction ends the tween before the setter touches it again.
 */
namespace Engine.Tweening;

/// <summary>Tweens of the values interface code animates most.</summary>
public static class TweenExtensions
{
    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float duration) =>
        Tween.To(transform.localPosition, to, duration, v => transform.localPosition = v, transform);

    public static Tween TweenLocalScale(this Transform transform, Vector3 to, float duration) =>
        Tween.To(transform.localScale, to, duration, v => transform.localScale = v, transform);

    public static Tween TweenColor(this UI.Graphic graphic, Color to, float duration) =>
        Tween.To(graphic.color, to, duration, c => graphic.color = c, graphic);
}
