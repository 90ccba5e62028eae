/*
 * Checks that an Animator event on one object calls a Lua function on another, through
 * GameAnimationEvent and its _luaTarget; the event's string parameter names the function.
 */
using Engine;

namespace NV.Tests.Widgets;

public sealed class GameAnimationEventTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public GameAnimationEventTests()
    {
        _world.Resources.Write("assets/toolgen/gamescripts/ui/hero.bytes", """
            local T = {}
            function T:Footstep() Engine.Log.Info("step of " .. self.gameObject.name) end
            return T
            """);
        LuaManager.Instance.Init(new GameObject("AppRoot"));
        RuntimeRef.SetLuaManager(LuaManager.Instance);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void An_animation_event_reaches_the_named_function_of_another_objects_lua_behaviour()
    {
        var hero = new GameObject("Hero");
        // The hero stays inactive until luaFilename is set, so activation already finds the script
        // name.
        hero.SetActive(false);
        hero.AddComponent<LuaTarget>().luaFilename = "ui.Hero";
        hero.SetActive(true);
        var rig = new GameObject("Rig");
        rig.AddComponent<Animator>().states = [new AnimatorState { name = "Walk", length = 1, events = [new AnimationEvent { time = 0.1f, functionName = "OnAnimationEvent", stringParameter = "Footstep" }] }];
        rig.AddComponent<GameAnimationEvent>()._luaTarget = hero.GetComponent<LuaTarget>();

        _world.StepUntilLogged("step of Hero");
        Object.DestroyImmediate(hero);
        // Replaying the state and stepping 0.2 passes the event at 0.1 again. With the hero
        // destroyed, no second line may be logged.
        rig.GetComponent<Animator>()!.Play("Walk");
        _world.Runtime.Step(0.2);
        Assert.Single(_world.LogLines, l => l == "step of Hero");
    }
}
