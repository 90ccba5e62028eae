/*
 * Pairs an optional shader with a set of values looked up by property name. The typed getters and
 * setters all go to the one ShaderProperties object, and mainTexture and color are shorthands for
 * its "_MainTex" and "_Color" entries.
 */
namespace Engine;

/// <summary>A shader with values for its named properties; "_MainTex" is the texture a graphic draws with.</summary>
public sealed class Material : Asset
{
    /// <summary>
    /// The name is taken from the shader only here; assigning another shader later leaves it as it
    /// was.
    /// </summary>
    public Material(Shader? shader)
    {
        this.shader = shader;
        name = shader?.name ?? "Default";
    }

    /// <summary>
    /// The new material refers to the same shader object but has its own property set, filled from
    /// the source's.
    /// </summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        Properties.CopyFrom(source.Properties);
    }

    /// <summary>Null draws with the engine's default interface shader.</summary>
    public Shader? shader { get; set; }
    /// <summary>
    /// Without a shader the count is 1, not 0.
    /// </summary>
    public int passCount => shader?.passCount ?? 1;
    internal ShaderProperties Properties { get; } = new();

    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string name) => Properties.Has(name);
    public void SetFloat(string name, float value) => Properties.Set(name, value);
    public float GetFloat(string name) => Properties.GetFloat(name);
    public void SetVector(string name, Vector4 value) => Properties.Set(name, value);
    public Vector4 GetVector(string name) => Properties.GetVector(name);
    public void SetColor(string name, Color value) => Properties.Set(name, new Vector4(value.r, value.g, value.b, value.a));
    /// <summary>
    /// Colours are kept as vectors (r, g, b, a in x, y, z, w), and a name with no vector reads as
    /// white.
    /// </summary>
    public Color GetColor(string name) => Properties.TryGetVector(name, out var v) ? new Color(v.x, v.y, v.z, v.w) : Color.white;
    public void SetTexture(string name, Texture? value) => Properties.Set(name, value);
    public Texture? GetTexture(string name) => Properties.GetTexture(name);
}
