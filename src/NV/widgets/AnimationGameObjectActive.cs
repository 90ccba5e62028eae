using Engine;

namespace NV;

/// <summary>Lets an animation event show (1) or hide (anything else) a scene object.</summary>
public sealed class AnimationGameObjectActive : Behaviour
{
    public GameObject? _gameObject;

    public void OnGameObjectActive(int isActive)
    {
        if (_gameObject is { IsAlive: true }) _gameObject.SetActive(isActive == 1);
    }
}
