/*
 * Builds a release from a copy of the sample game plus one file in an oddly named folder, using
 * keys generated for the run, then serves it and downloads it into an empty directory. Builder,
 * server and client each handle the same name, so a mismatch in escaping between them shows up as
 * a download error or a faulty file.
 */
using Pack;

namespace NV.Tests.Update;

/// <summary>Names that an address must escape ("#", "?", "%", spaces, non-ASCII) survive the builder, the server and the client's download.</summary>
public sealed class EscapedNameReleaseTests : IDisposable
{
    private const string OddFolder = "Assets/Game/Odd #1?% ü";
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-escaped-release-").FullName;
    private DownloadWorld? _world;
    private ReleaseServer? _server;

    public void Dispose()
    {
        // The server reads from the build output in the temp directory, so it stops before that is
        // deleted.
        _server?.Dispose();
        _world?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public void A_release_whose_names_need_escaping_in_an_address_downloads_whole()
    {
        string game = Path.Combine(_directory, "game");
        // The sample is copied so that the odd folder never gets into the shared one.
        foreach (var file in Directory.GetFiles(RepositoryPaths.SampleGame, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(game, Path.GetRelativePath(RepositoryPaths.SampleGame, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(Path.Combine(game, OddFolder));
        File.WriteAllText(Path.Combine(game, OddFolder, "notes & more.txt"), "escaped on the way there, whole on arrival");
        string keys = Path.Combine(_directory, "keys");
        SigningKeys.Generate(keys);
        string output = Path.Combine(_directory, "build");
        new Builder(new BuildOptions(game, "1.0.1", output)
        {
            SecretKeyFile = Path.Combine(keys, SigningKeys.SecretKeyFile),
            SignKeyFile = Path.Combine(keys, SigningKeys.SignKeyFile),
        }, log: TextWriter.Null).Build();
        var release = File.ReadAllLines(Path.Combine(output, "release", "windows", "version_1.0.1.txt")).Where(l => l.Length > 0).ToArray();
        // The builder lists the folder in lower case and without "Assets/". This check keeps the
        // test from passing when the odd name is missing from the release.
        Assert.Contains(release, line => line.StartsWith("game/odd #1?% ü_", StringComparison.Ordinal));

        _world = new DownloadWorld();
        _server = ReleaseServer.Start(Path.Combine(output, "release"));
        var outcome = _world.Update(_server.ContentUrl, release);

        Assert.True(outcome.Errors.Count == 0, string.Join('\n', _world.Log.Lines));
        Assert.Equal(1, outcome.Succeeded);
        Assert.Empty(ReleaseTree.Faulty(_world.SavePath, release));
    }
}
