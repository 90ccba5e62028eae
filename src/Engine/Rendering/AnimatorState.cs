namespace Engine;

/// <summary>A named state of an animator: how long it plays, whether it loops, and the events on its timeline.</summary>
public sealed class AnimatorState
{
    public string name { get; set; } = "";
    /// <summary>Seconds of one playback.</summary>
    public float length { get; set; } = 1;
    public bool loop { get; set; }
    public float speed { get; set; } = 1;
    /// <summary>The state that a non-looping state hands over to when it ends; empty: it holds its last moment.</summary>
    public string next { get; set; } = "";
    public List<AnimationEvent> events { get; set; } = new();
    /// <summary>Values the state drives over its timeline, written every frame it plays.</summary>
    public List<AnimatorCurve> curves { get; set; } = new();
}
