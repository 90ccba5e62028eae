using Engine;
using Engine.UI;
using LuaBinding;

namespace NV;

public sealed partial class DynamicAsyncController
{
    /// <summary>True until the debug text element has been laid out in this run.</summary>
    public bool firstShowDebugInfo = true;

    /// <summary>
    /// Appends the debug text to <paramref name="text"/> when the configuration asks for it; on
    /// the first call of a run it lays the element out from the "DebugInfo" settings.
    /// </summary>
    public void OnUpdateDebugInfo(Text text)
    {
        if (showDebugInfo is null) return;
        if (firstShowDebugInfo)
        {
            firstShowDebugInfo = false;
            LayOut(text, showDebugInfo);
        }
        text.text += tmpDebugStr.ToString();
    }

    private static void LayOut(Text text, ILuaTable settings)
    {
        using (var size = settings.Get<ILuaTable>("size"))
        {
            if (size is not null && text.transform is RectTransform rect) rect.sizeDelta = new Vector2(size.Get<float>("x"), size.Get<float>("y"));
        }
        using (var position = settings.Get<ILuaTable>("pos"))
        {
            if (position is not null) text.transform.localPosition = new Vector3(position.Get<float>("x"), position.Get<float>("y"), position.Get<float>("z"));
        }
        string anchor = settings.Get<string>("anchor") ?? "";
        if (anchor.Length > 0 && Enum.TryParse<TextAnchor>(anchor, out var alignment)) text.alignment = alignment;
    }
}
