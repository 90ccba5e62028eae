/*
 * Checks when objects shared between Lua and the host become collectable, given that each side has
 * its own garbage collector. The helpers create an object and give back just a WeakReference to
 * it; a test then drops or keeps the strong reference, runs FullGc or Tick, and forces a host
 * collection to see whether the object is still alive.
 */
using System.Runtime.CompilerServices;
using Xunit;

namespace LuaBinding.Tests;

public sealed class HousekeepingTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Full_collection_releases_host_objects_lua_dropped()
    {
        var weak = HandToLua("held");
        // Without this check the final assertion could pass for an object that Lua never kept
        // alive.
        Assert.True(IsAliveAfterHostCollection(weak));

        _env.DoString("held = nil", "chunk");
        _env.FullGc();

        Assert.False(IsAliveAfterHostCollection(weak));
    }

    [Fact]
    public void Ticks_release_host_objects_lua_dropped()
    {
        var weak = HandToLua("held");
        _env.DoString("held = nil", "chunk");

        // Lua garbage is made before each tick; the loop stops on release, and 1000 rounds bound
        // it if release never comes.
        for (int frame = 0; frame < 1000 && IsAliveAfterHostCollection(weak); frame++)
        {
            _env.DoString("local garbage = {} for i = 1, 100 do garbage[i] = { i } end", "chunk");
            _env.Tick();
        }

        Assert.False(IsAliveAfterHostCollection(weak));
    }

    [Fact]
    public void Host_objects_still_referenced_by_lua_survive()
    {
        var weak = HandToLua("kept");

        _env.FullGc();

        Assert.True(IsAliveAfterHostCollection(weak));
    }

    [Fact]
    public void Lua_values_the_host_dropped_without_dispose_are_released()
    {
        var weak = HandTableToHostAndDrop();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        _env.FullGc();
        _env.FullGc();

        Assert.False(IsAliveAfterHostCollection(weak));
    }

    /// <summary>
    /// Without inlining, the strong references stay in this frame and cannot linger in the
    /// caller's.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference HandTableToHostAndDrop()
    {
        var table = (LuaTable)_env.DoString("return { Engine.Test.GameObject('in table') }", "chunk")[0]!;
        return new WeakReference(table.Get<object>(1L));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference HandToLua(string global)
    {
        _env.DoString(global + " = Engine.Test.GameObject('temporary')", "chunk");
        return new WeakReference(_env.Get<object>(global));
    }

    private static bool IsAliveAfterHostCollection(WeakReference weak)
    {
        // The second collection reclaims objects whose finalizers ran after the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return weak.IsAlive;
    }
}
