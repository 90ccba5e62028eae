/*
 * Checks how DynamicAsyncController writes its debug text into a label, using a settings table
 * made by a Lua chunk. The label is passed in three times: without settings, with them, and again
 * after its alignment was changed.
 */
using Engine;
using Engine.UI;
using LuaBinding;

namespace NV.Tests.Update;

public sealed class DebugTextTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_debug_text_is_laid_out_once_per_run_from_the_settings_and_appended()
    {
        var controller = DynamicAsyncController.Instance;
        var label = GameObject.CreateWithRect("debug").AddComponent<Text>();
        label.text = "phase ";
        controller.OnUpdateDebugInfo(label);
        // Without showDebugInfo the call leaves the text alone.
        Assert.Equal("phase ", label.text);

        controller.showDebugInfo = (ILuaTable)LuaEnv.Shared.DoString("return { size = { x = 300, y = 120 }, pos = { x = 5, y = 6, z = 0 }, anchor = 'LowerRight' }", "chunk")[0]!;
        controller.tmpDebugStr.Append("req:3");
        controller.OnUpdateDebugInfo(label);

        Assert.Equal("phase req:3", label.text);
        Assert.Equal(new Vector2(300, 120), ((RectTransform)label.transform).sizeDelta);
        Assert.Equal(new Vector3(5, 6, 0), label.transform.localPosition);
        Assert.Equal(TextAnchor.LowerRight, label.alignment);

        // A hand-made change shows whether the layout is applied again; it must survive the next
        // call.
        label.alignment = TextAnchor.UpperLeft;
        controller.OnUpdateDebugInfo(label);
        Assert.Equal(TextAnchor.UpperLeft, label.alignment);
    }
}
