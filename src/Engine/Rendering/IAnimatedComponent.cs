namespace Engine;

/// <summary>A component that must react after an animator's curves wrote its values this frame.</summary>
public interface IAnimatedComponent
{
    void OnDidApplyAnimationProperties();
}
