namespace Engine.UI;

/// <summary>What every interface event carries: the object the event system has selected.</summary>
public class BaseEventData
{
    public GameObject? selectedObject { get; internal set; }
}
