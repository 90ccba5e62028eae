namespace Engine;

/// <summary>Where an animator is: the state it plays and how far through it.</summary>
public readonly record struct AnimatorStateInfo(string name, float length, bool loop, float normalizedTime)
{
    public bool IsName(string stateName) => name == stateName;
}
