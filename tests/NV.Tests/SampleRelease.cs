using Pack;

namespace NV.Tests;

/// <summary>The sample game built by the real bundle builder, with keys of its own, into a temp folder.</summary>
internal static class SampleRelease
{
    /// <summary>Builds resource version <paramref name="version"/> and returns the output folder (data/ and release/).</summary>
    /// <param name="game">The game folder; the sample game by default.</param>
    public static string Build(string directory, string version, string? game = null)
    {
        string keys = Path.Combine(directory, "keys");
        SigningKeys.Generate(keys);
        string output = Path.Combine(directory, "build");
        new Builder(new BuildOptions(game ?? RepositoryPaths.SampleGame, version, output)
        {
            SecretKeyFile = Path.Combine(keys, SigningKeys.SecretKeyFile),
            SignKeyFile = Path.Combine(keys, SigningKeys.SignKeyFile),
        }, log: TextWriter.Null).Build();
        return output;
    }
}
