/*
 * Checks that a screenshot view asks the Lua function ViewMgr.GetScreenShot for its picture
 * whenever it is shown, and that an answer which is not a texture leaves the earlier picture in
 * place.
 */
using Engine;
using Engine.UI;
using NV.Tests.L10n;

namespace NV.Tests.Widgets;

/// <summary>The screenshot view asking the game's scripts for its picture each time it is shown.</summary>
public sealed class ScreenShotScriptTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public ScreenShotScriptTests() => LanguageFiles.StartLua();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Each_showing_takes_the_scripts_screenshot_and_keeps_the_last_one_when_they_give_none()
    {
        // The script counts its calls and returns a render texture on the first one alone, so the
        // second showing gets a string.
        RuntimeRef.LuaManager!.SimpleDoString("""
            shots = 0
            ViewMgr = { GetScreenShot = function()
                shots = shots + 1
                if shots == 1 then return Engine.RenderTexture(64, 32) end
                return "not a texture"
            end }
            """, "chunk");
        var go = new GameObject("Shot");
        var image = go.AddComponent<RawImage>();
        var view = go.AddComponent<ShowScreenShot>();
        // Adding the component to an active object enables it at once, so the first call has
        // already run here.
        var first = view.sourceRt;
        Assert.Equal((64, 32), (first!.width, first.height));
        Assert.Same(first, image.texture);
        Assert.True(image.enabled);

        go.SetActive(false);
        go.SetActive(true);
        Assert.Same(first, view.sourceRt);
        Assert.Equal(2L, RuntimeRef.LuaManager.SimpleDoString("return shots", "chunk")![0]);
    }
}
