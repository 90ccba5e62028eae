/*
 * Wraps a ShaderProperties store whose named values a renderer lays over its material's; Renderer
 * copies the store in and out, so a later change here needs another SetPropertyBlock to show.
 */
namespace Engine;

/// <summary>Per-renderer values laid over its material's, such as the "_MainTex" a shared material draws.</summary>
public sealed class MaterialPropertyBlock
{
    internal ShaderProperties Properties { get; } = new();

    public bool isEmpty => Properties.IsEmpty;

    public void SetFloat(string name, float value) => Properties.Set(name, value);
    public float GetFloat(string name) => Properties.GetFloat(name);
    public void SetVector(string name, Vector4 value) => Properties.Set(name, value);
    public Vector4 GetVector(string name) => Properties.GetVector(name);
    /// <summary>
    /// Stored as a vector in r, g, b, a order, so a colour and a vector under one name share the
    /// same kind of entry.
    /// </summary>
    public void SetColor(string name, Color value) => Properties.Set(name, new Vector4(value.r, value.g, value.b, value.a));
    public void SetTexture(string name, Texture value) => Properties.Set(name, value);
    public Texture? GetTexture(string name) => Properties.GetTexture(name);
    public void Clear() => Properties.Clear();
}
