/*
 * Runs the language options against an UpdateClient, once after an update run and once without.
 * The shared UpdateGame fixture supplies the installed data and the remote release, while each
 * test has its own save directory. The button call only starts the work, so tests step the client
 * until the closing log line appears.
 */
using NV.Tests.Update;

namespace NV.Tests.Diagnostics;

/// <summary>The language buttons download through the real language updater from a release served on 127.0.0.1.</summary>
public sealed class DebugOptionsLanguageTests(UpdateGame game) : IClassFixture<UpdateGame>, IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-debug-languages-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_language_button_downloads_the_remote_pack_and_logs_how_it_ended()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        using var client = new UpdateClient(game.DataOf("1.0.0"), Path.Combine(_directory, "save"));
        // The update run comes before the button so that the client knows the remote release;
        // IsNeedDownload then confirms that the pack is really missing.
        client.Update(new Uri(server.Url, "/login-info").ToString(), 9, accept: false);
        Assert.True(client.Languages.IsNeedDownload(UpdateGame.TraditionalChinese));

        DebugOptions.Current.LangHant();
        client.StepUntil(() => client.LogLines.Any(l => l.StartsWith("Download App Over : ", StringComparison.Ordinal)));

        Assert.Contains("Download App Over : True", client.LogLines);
        Assert.False(client.Languages.IsNeedDownload(UpdateGame.TraditionalChinese));
    }

    [Fact]
    public void A_language_button_before_any_update_logs_that_the_download_failed()
    {
        using var client = new UpdateClient(game.DataOf("1.0.0"), Path.Combine(_directory, "save"));

        DebugOptions.Current.LangAR();
        // The wait matches the line's prefix only, so an unexpected True would end it as well and
        // fail the assertion below instead of stalling.
        client.StepUntil(() => client.LogLines.Any(l => l.StartsWith("Download App Over : ", StringComparison.Ordinal)));

        Assert.Contains("Download App Over : False", client.LogLines);
    }
}
