using Engine;

namespace NV;

/// <summary>Lets an animation event start a state of another animator.</summary>
public sealed class AnimationPlayEvent : Behaviour
{
    public Animator? _animator;

    public void OnAnimationPlay(string name)
    {
        if (_animator is { IsAlive: true }) _animator.Play(name);
    }
}
