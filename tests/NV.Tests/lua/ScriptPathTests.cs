/*
 * Checks how ScriptPaths turns module names and configuration paths into asset paths, as plain
 * string comparisons that need no world or running engine.
 */
namespace NV.Tests.Lua;

public sealed class ScriptPathTests
{
    /// <summary>
    /// Dots become folders and a trailing ".lua" is dropped, but "ui.score.Panel" ends in
    /// "ui/spanel": the middle segment shrinks to an "s" on the file name.
    /// </summary>
    [Theory]
    [InlineData("Main", "assets/toolgen/gamescripts/main.bytes")]
    [InlineData("Main.lua", "assets/toolgen/gamescripts/main.bytes")]
    [InlineData("core.Functions", "assets/toolgen/corescripts/functions.bytes")]
    [InlineData("config.item", "assets/game/config/item.bytes")]
    [InlineData("KelConfig.Extra", "assets/toolgen/kelconfigscripts/kelconfig/extra.bytes")]
    [InlineData("ui.score.Panel", "assets/toolgen/corescripts/ui/spanel.bytes")]
    [InlineData("ui.Login", "assets/toolgen/gamescripts/ui/login.bytes")]
    public void Module_names_map_to_script_assets(string module, string assetPath) =>
        Assert.Equal(assetPath, ScriptPaths.updateScriptPath(module));

    [Fact]
    public void Configuration_names_keep_their_letter_case() =>
        Assert.Equal("assets/toolgen/kelconfigscripts/KelConfig/KelConfig.bytes", ScriptPaths.UpdateConfigPath("KelConfig/KelConfig.lua"));
}
