using Engine;

namespace NV;

/// <summary>Hands an animation event's text to <see cref="mEvent"/>, which scripts set.</summary>
public sealed class AniEvent : Behaviour
{
    [NonSerializedMember] public Action<string>? mEvent;

    public void Event(string value) => mEvent?.Invoke(value);
}
