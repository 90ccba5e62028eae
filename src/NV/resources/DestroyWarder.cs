using Engine;

namespace NV;

/// <summary>Tells its pool when a pooled instance is destroyed by anyone.</summary>
public sealed class DestroyWarder : Behaviour
{
    public event EventHandler? Destroyed;

    protected override void OnDestroy() => Destroyed?.Invoke(gameObject, EventArgs.Empty);
}
