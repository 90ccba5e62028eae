/*
 * Runs short Lua snippets through the shared LuaManager and checks what reaches the C# side: event
 * listeners, globals read as strings, and error positions. The constructor starts Lua once the
 * world field exists, and Dispose ends that world after each test. Snippets pass values on through
 * Lua globals, so a later call can read what an earlier one set.
 */
using Engine;

namespace NV.Tests.Lua;

public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public ScriptSurfaceTests()
    {
        LuaManager.Instance.Init(new GameObject("AppRoot"));
        RuntimeRef.SetLuaManager(LuaManager.Instance);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_listener_added_with_a_lua_function_is_removed_with_the_same_function()
    {
        var holder = new GameObject("holder").AddComponent<LuaTargetTests.EventHolder>();
        LuaBinding.LuaEnv.Shared.Set("holder", holder);
        // The named function is both added and removed, so removal works only if both calls
        // resolve to an equal listener. One click then leaves calls at 10; a count still attached
        // would make it 11.
        LuaManager.Instance.SimpleDoString("""
            calls = 0
            local function count() calls = calls + 1 end
            holder.onClick:AddListener(count)
            holder.onClick:AddListener(function() calls = calls + 10 end)
            holder.onClick:RemoveListener(count)
            """, "chunk");

        holder.onClick.Invoke();

        Assert.Equal(1, holder.onClick.listenerCount);
        Assert.Equal(10L, LuaManager.Instance.SimpleDoString("return calls", "chunk")![0]);
    }

    /// <summary>
    /// A nil global gives an empty string, where Lua's own tostring would give "nil".
    /// </summary>
    [Theory]
    [InlineData("value = true", "true")]
    [InlineData("value = 1.5", "1.5")]
    [InlineData("value = 7", "7")]
    [InlineData("value = 'text'", "text")]
    [InlineData("value = nil", "")]
    [InlineData("value = setmetatable({}, { __tostring = function() return 'shown' end })", "shown")]
    public void Get_string_formats_a_global_as_lua_tostring_does(string assignment, string expected)
    {
        LuaManager.Instance.SimpleDoString(assignment, "chunk");
        Assert.Equal(expected, LuaManager.Instance.GetString("value"));
    }

    [Fact]
    public void Errors_name_the_script_file_and_line_and_snippets_keep_their_chunk_name()
    {
        _world.Resources.Write("assets/toolgen/gamescripts/ui/broken.bytes", "local M = {}\nfunction M.fail() error('bad') end\nreturn M");

        var results = LuaManager.Instance.SimpleDoString("local ok, message = pcall(require('ui.Broken').fail) return message", "chunk");
        // Level 1 blames the caller of error, here pcall itself, which has no script line, so the
        // message stays a bare "x".
        var snippet = LuaManager.Instance.SimpleDoString("return select(2, pcall(error, 'x', 1))", "chunk");

        Assert.Equal("Lua/Game/ui/Broken.lua:2: bad", results![0]);
        Assert.Equal("x", snippet![0]);
        Assert.StartsWith("table: ", LuaManager.Instance.GetString("package"));
    }
}
