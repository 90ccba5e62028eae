namespace Engine;

/// <summary>
/// GLSL programs, one per pass. A pass without its own vertex stage uses the engine's: it passes
/// <c>fragTexCoord</c> (the first texture coordinate set) and <c>fragColor</c> to the fragment
/// stage, whose texture is <c>texture0</c> (the "_MainTex" property).
/// <para>Source form: GLSL text split into passes by lines "#pass", each pass split into stages by
/// lines "#vertex" and "#fragment" (a pass with neither marker is a fragment stage).</para>
/// </summary>
public sealed class Shader : Asset
{
    public Shader(string name, IReadOnlyList<ShaderPass> passes)
    {
        if (passes.Count == 0) throw new ArgumentException($"shader {name} has no pass", nameof(passes));
        this.name = name;
        Passes = passes;
    }

    public IReadOnlyList<ShaderPass> Passes { get; }
    public int passCount => Passes.Count;

    /// <summary>What the device keeps per pass, and which device keeps it.</summary>
    internal object? DeviceHandle { get; set; }
    internal IGraphicsDevice? Device { get; set; }

    public static Shader Parse(string name, string source)
    {
        var passes = new List<ShaderPass>();
        foreach (var passText in SplitOn(source, "#pass"))
        {
            if (string.IsNullOrWhiteSpace(passText)) continue;
            passes.Add(ParsePass(passText));
        }
        return new Shader(name, passes);
    }

    protected override void OnUnload()
    {
        Device?.Release(this);
        Device = null;
        DeviceHandle = null;
    }

    private static ShaderPass ParsePass(string text)
    {
        int vertexAt = text.IndexOf("#vertex", StringComparison.Ordinal);
        int fragmentAt = text.IndexOf("#fragment", StringComparison.Ordinal);
        if (fragmentAt < 0) return new ShaderPass(null, text.Trim());
        string fragment = text[(fragmentAt + "#fragment".Length)..];
        string? vertex = null;
        if (vertexAt >= 0)
        {
            int vertexStart = vertexAt + "#vertex".Length;
            vertex = vertexAt < fragmentAt ? text[vertexStart..fragmentAt] : text[vertexStart..];
            if (vertexAt > fragmentAt) fragment = text[(fragmentAt + "#fragment".Length)..vertexAt];
        }
        return new ShaderPass(vertex?.Trim(), fragment.Trim());
    }

    private static IEnumerable<string> SplitOn(string source, string marker)
    {
        var current = new System.Text.StringBuilder();
        foreach (var line in source.Split('\n'))
        {
            if (line.Trim() == marker)
            {
                yield return current.ToString();
                current.Clear();
            }
            else current.Append(line).Append('\n');
        }
        yield return current.ToString();
    }
}

/// <summary>The GLSL sources of one pass; a null vertex stage means the engine's own.</summary>
public sealed record ShaderPass(string? VertexSource, string FragmentSource);
