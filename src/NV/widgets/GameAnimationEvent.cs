using Engine;

namespace NV;

/// <summary>Lets an animation event call a function of the Lua behaviour of <see cref="_luaTarget"/>.</summary>
public sealed class GameAnimationEvent : Behaviour
{
    public LuaTarget? _luaTarget;

    public void OnAnimationEvent(string fnName)
    {
        if (_luaTarget is { IsAlive: true }) _luaTarget.OnAnimationEvent(fnName);
    }
}
