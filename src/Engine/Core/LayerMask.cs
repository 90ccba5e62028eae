namespace Engine;

/// <summary>The engine's built-in layer names; objects on the interface carry <c>UI</c> (layer 5).</summary>
public static class LayerMask
{
    private static readonly string[] s_BuiltIn = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    /// <summary>The layer of a built-in name, or -1 for any other.</summary>
    public static int NameToLayer(string layerName) => layerName.Length == 0 ? -1 : Array.IndexOf(s_BuiltIn, layerName);

    public static string LayerToName(int layer) => layer >= 0 && layer < s_BuiltIn.Length ? s_BuiltIn[layer] : "";
}
