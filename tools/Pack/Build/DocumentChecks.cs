using System.Runtime.CompilerServices;
using System.Text;
using Engine;

namespace Pack;

/// <summary>
/// Reads templates and scenes with the engine's document reader, as the client will, so that an
/// unknown component type, field or reference, or an asset missing from the build, refuses the
/// build. Needs a running headless runtime; the objects read are destroyed again.
/// </summary>
internal sealed class DocumentChecks(IReadOnlySet<string> assetPaths)
{
    /// <summary>The asset paths (lower case) the document refers to.</summary>
    /// <exception cref="BuildException">The document does not read.</exception>
    public string[] Check(string sourceFile, string kind, byte[] data)
    {
        var resolver = new RecordingResolver(assetPaths);
        var reader = new DocumentReader(Runtime.Current.Components, resolver);
        string json = Encoding.UTF8.GetString(data);
        try
        {
            if (kind == "template") Engine.Object.DestroyImmediate(reader.ReadTemplate(json, sourceFile));
            else
                foreach (var root in reader.ReadScene(json, sourceFile, Runtime.Current.Scenes.ActiveScene)) Engine.Object.DestroyImmediate(root);
        }
        catch (DocumentException bad)
        {
            throw new BuildException(sourceFile, $"{bad.JsonPath}: {bad.Detail}");
        }
        return resolver.References.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Accepts a reference when the build holds the asset, handing back a stand-in of the wanted type.</summary>
    private sealed class RecordingResolver(IReadOnlySet<string> assetPaths) : IAssetResolver
    {
        public SortedSet<string> References { get; } = new(StringComparer.Ordinal);

        public object? Resolve(string assetPath, Type type)
        {
            string path = assetPath.ToLowerInvariant();
            if (!assetPaths.Contains(path)) return null;
            References.Add(path);
            if (type.IsAssignableFrom(typeof(TextAsset))) return new TextAsset(Path.GetFileNameWithoutExtension(path), []);
            // A field of the general texture type takes the picture file as a 2D texture, as the player does.
            if (type == typeof(Texture)) type = typeof(Texture2D);
            return type.IsAbstract ? null : RuntimeHelpers.GetUninitializedObject(type);
        }
    }
}
