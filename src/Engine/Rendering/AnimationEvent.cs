namespace Engine;

/// <summary>
/// A call that an animator state makes when its playback reaches <see cref="time"/> seconds: the
/// method <see cref="functionName"/> of the components on the animator's object, given whichever
/// parameter its signature takes (none, a string, an int, a float or this event).
/// </summary>
public sealed class AnimationEvent
{
    public float time { get; set; }
    public string functionName { get; set; } = "";
    public string stringParameter { get; set; } = "";
    public int intParameter { get; set; }
    public float floatParameter { get; set; }
}
