using Pack;

namespace NV.Tests.Boot;

/// <summary>
/// The sample game built by the real bundle builder as 1.0.0, the packaged release, and as 1.0.1,
/// the release run.sh serves (the changes of scripts/sample-1.0.1.changes: an orange banner and
/// six coins instead of five). Both release trees lie side by side under
/// <see cref="RemoteRoot"/>, where the server offers the highest unless its rules say otherwise.
/// </summary>
public class SampleReleases : IDisposable
{
    public const string PackagedCoins = "5";
    public const string UpdatedCoins = "6";

    private readonly string _root = Directory.CreateTempSubdirectory("nv-boot-road-").FullName;

    public SampleReleases() : this(null)
    {
    }

    /// <param name="breakRelease">Changes the staged 1.0.1 sources further, to make a release that fails.</param>
    protected SampleReleases(Action<string>? breakRelease)
    {
        string keys = Path.Combine(_root, "keys");
        SigningKeys.Generate(keys);
        string stage = Path.Combine(_root, "stage");
        Copy(RepositoryPaths.SampleGame, stage);
        Build(stage, keys, "1.0.0");
        Copy(Path.Combine(_root, "build-1.0.0", ReleaseLayout.ReleaseFolder), RemoteRoot);
        foreach (var change in File.ReadAllLines(Path.Combine(RepositoryPaths.Root, "scripts", "sample-1.0.1.changes")).Where(l => l.Length > 0))
        {
            var (file, from, to) = change.Split('\t') is [var f, var a, var b] ? (f, a, b) : throw new InvalidDataException("scripts/sample-1.0.1.changes: " + change);
            string path = Path.Combine(stage, file);
            string text = File.ReadAllText(path);
            Assert.True(text.Contains(from, StringComparison.Ordinal), $"scripts/sample-1.0.1.changes: '{from}' is not in game/{file}");
            File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
        }
        breakRelease?.Invoke(stage);
        Build(stage, keys, "1.0.1");
        Copy(Path.Combine(_root, "build-1.0.1", ReleaseLayout.ReleaseFolder), RemoteRoot);
    }

    public string RemoteRoot => Path.Combine(_root, "remote");
    public string PackagedData => Path.Combine(_root, "build-1.0.0", "data");

    /// <summary>A fresh writable directory for one test.</summary>
    public string NewSaveDirectory() => Directory.CreateTempSubdirectory("nv-boot-save-").FullName;

    /// <summary>A rules file for the update server, written next to the builds.</summary>
    public string RulesFile(string json)
    {
        string path = Path.Combine(_root, $"rules-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        return path;
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        GC.SuppressFinalize(this);
    }

    private void Build(string game, string keys, string version) =>
        new Builder(new BuildOptions(game, version, Path.Combine(_root, "build-" + version))
        {
            SecretKeyFile = Path.Combine(keys, SigningKeys.SecretKeyFile),
            SignKeyFile = Path.Combine(keys, SigningKeys.SignKeyFile),
        }, log: TextWriter.Null).Build();

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

/// <summary>The same, with a 1.0.1 whose entry script fails before it defines "Init".</summary>
public sealed class BrokenSampleReleases() : SampleReleases(stage =>
{
    string main = Path.Combine(stage, "Lua", "Game", "Main.lua");
    File.WriteAllText(main, "error(\"this release is broken\")\n" + File.ReadAllText(main));
});
