using Pack;
using TestSupport;

namespace Player.Tests;

/// <summary>Tests that pack the sample run one at a time: the bundle builder runs the one engine runtime a process may hold.</summary>
[CollectionDefinition(nameof(PackedSample))]
public sealed class PackedSampleCollection;

/// <summary>The sample game packed by the real bundle builder, as an install ships it.</summary>
internal static class PackedSample
{
    /// <summary>Packs the sample as 1.0.0 under <paramref name="root"/>; the packaged data folder.</summary>
    public static string Build(string root)
    {
        string keys = Path.Combine(root, "keys");
        SigningKeys.Generate(keys);
        string output = Path.Combine(root, "build");
        new Builder(new BuildOptions(RepositoryPaths.SampleGame, "1.0.0", output)
        {
            SecretKeyFile = Path.Combine(keys, SigningKeys.SecretKeyFile),
            SignKeyFile = Path.Combine(keys, SigningKeys.SignKeyFile),
        }, log: TextWriter.Null).Build();
        return Path.Combine(output, "data");
    }
}
