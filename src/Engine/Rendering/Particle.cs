namespace Engine;

/// <summary>One live particle, in the particle system's local space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Degrees about the view axis.</summary>
    public float rotation;
    public float startSize;
    public Color32 startColor;
    public float startLifetime;
    public float remainingLifetime;

    /// <summary>How far through its life the particle is, from 0 at birth to 1 at death.</summary>
    public readonly float age => startLifetime <= 0 ? 1 : 1 - remainingLifetime / startLifetime;
}
