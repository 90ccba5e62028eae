/*
 * Takes a release through the whole chain: build, signature check, download over HTTP and
 * comparison on disk. The version list produced by the build drives the update, and its raw bytes
 * are the reference for the saved version file.
 */
using Engine;

namespace NV.Tests.Update;

/// <summary>A release of the sample game made by the bundle builder, served by the update server, downloaded by the client.</summary>
public sealed class BuiltReleaseTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-built-release-").FullName;
    private DownloadWorld? _world;
    private ReleaseServer? _server;

    public void Dispose()
    {
        // The server and the world are closed before the directory is deleted, since an open file
        // could make the deletion fail.
        _server?.Dispose();
        _world?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public void A_built_release_downloads_in_parallel_into_an_empty_directory_and_every_file_matches_its_signed_list()
    {
        string output = SampleRelease.Build(_directory, "1.0.1");
        string listPath = Path.Combine(output, "release", "windows", "version_1.0.1.txt");
        var list = File.ReadAllBytes(listPath);
        var settings = PlayerSettings.Load(Path.Combine(output, "data"));
        // The public key comes from the built player data, so this also proves that the shipped
        // key fits the list's signature.
        Assert.True(VersionListSignature.Verify(list, File.ReadAllBytes(listPath + VersionListSignature.Extension), settings.versionListPublicKey!));

        _world = new DownloadWorld();
        _server = ReleaseServer.Start(Path.Combine(output, "release"));
        var release = File.ReadAllLines(listPath).Where(l => l.Length > 0).ToArray();
        var outcome = _world.Update(_server.ContentUrl, release);

        Assert.True(outcome.Errors.Count == 0, string.Join('\n', _world.Log.Lines));
        Assert.Equal(1, outcome.Succeeded);
        Assert.Equal(-1, DynamicAsyncController.UseLimit);
        Assert.Empty(ReleaseTree.Faulty(_world.SavePath, release));
        // Compares bytes, so even a changed line ending in the saved list fails.
        Assert.Equal(list, File.ReadAllBytes(_world.SavedVersionFile));
    }
}
