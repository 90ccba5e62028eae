/*
 * Checks the bridge between Lua and host types in both directions: names in the Lua table Types
 * must resolve by reflection, and Lua functions must convert to typed delegates. The constructor
 * starts Lua through LanguageFiles, after the world field is created, and the tests then reach the
 * manager through RuntimeRef.
 */
using LuaBinding;
using NV.Tests.L10n;

namespace NV.Tests.Lua;

public sealed class ScriptTypesTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public ScriptTypesTests() => LanguageFiles.StartLua();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Every_types_entry_names_a_real_host_type_and_plurals_name_its_array()
    {
        // Each entry is flattened to text such as "LuaTarget=NV.LuaTarget=1". Lua's pairs gives no
        // fixed order, so the rows are searched below and not indexed.
        var entries = RuntimeRef.LuaManager!.SimpleDoString("""
            local out = {}
            for short, list in pairs(Types) do out[#out + 1] = short .. "=" .. list[1] .. "=" .. #list end
            return table.concat(out, "\n")
            """, "chunk")![0] as string;
        var rows = entries!.Split('\n').Select(r => r.Split('=')).ToArray();
        // Adding or removing an entry in Types means changing this count.
        Assert.Equal(92, rows.Length);
        foreach (var row in rows)
        {
            Assert.True(row[2] == "1", $"{row[0]} holds {row[2]} names");
            // An array entry is checked through its element type, so "NV.TextLocale[]" is looked
            // up as "NV.TextLocale".
            string name = row[1].EndsWith("[]", StringComparison.Ordinal) ? row[1][..^2] : row[1];
            var type = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(name)).FirstOrDefault(t => t is not null);
            Assert.True(type is not null, $"Types.{row[0]} names {row[1]}, which is no host type");
        }
        Assert.Contains(rows, r => r[0] == "TextLocales" && r[1] == "NV.TextLocale[]");
        Assert.Contains(rows, r => r[0] == "LuaTarget" && r[1] == "NV.LuaTarget");
    }

    [Fact]
    public void Lua_functions_become_the_host_callables_the_client_takes()
    {
        // The delegates return nothing, so each function appends to the global seen, which the
        // last snippet joins in call order.
        var functions = RuntimeRef.LuaManager!.SimpleDoString("""
            seen = {}
            return function(go, n) seen[#seen + 1] = go.name .. n end,
                   function(on) seen[#seen + 1] = tostring(on) end,
                   function(widget, text) seen[#seen + 1] = widget.name .. ":" .. text end
            """, "chunk")!;
        var go = new Engine.GameObject("Hero");
        ((LuaFunction)functions[0]!).ToDelegate<Action<Engine.GameObject, int>>()(go, 3);
        ((LuaFunction)functions[1]!).ToDelegate<Action<bool>>()(true);
        ((LuaFunction)functions[2]!).ToDelegate<Action<Engine.Object, string>>()(go, "click");
        Assert.Equal("Hero3;true;Hero:click", RuntimeRef.LuaManager.SimpleDoString("return table.concat(seen, ';')", "chunk")![0]);
    }
}
