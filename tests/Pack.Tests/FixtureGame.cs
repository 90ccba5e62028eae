using Engine;

namespace Pack.Tests;

/// <summary>A temporary copy of the fixture game with its own keys, built by the real builder.</summary>
internal sealed class FixtureGame : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-pack-tests-").FullName;

    public FixtureGame()
    {
        Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "MiniGame"), Game);
        SigningKeys.Generate(Keys);
    }

    public string Game => Path.Combine(_root, "game");
    public string Keys => Path.Combine(_root, "keys");

    public string OutputFor(string name) => Path.Combine(_root, name);

    public BuildOptions Options(string output, string? previous = null) => new(Game, "1.0.0", OutputFor(output))
    {
        SecretKeyFile = Path.Combine(Keys, SigningKeys.SecretKeyFile),
        SignKeyFile = Path.Combine(Keys, SigningKeys.SignKeyFile),
        Previous = previous is null ? null : OutputFor(previous),
    };

    public BuildReport Build(string output = "out", string? previous = null) => new Builder(Options(output, previous)).Build();

    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Game, relative), text);

    /// <summary>Drops the tests' own component type from the documents, so that nv-pack builds the game as a process of its own.</summary>
    public void WithoutTestComponents()
    {
        Write("Scenes/Boot.scene", """{ "objects": [{ "name": "Camera" }] }""");
        Write("Assets/Game/UI/Home.prefab", """{ "objects": [{ "name": "Home" }] }""");
    }

    /// <summary>The arguments of nv-pack that build the game into <paramref name="output"/> with the game's own keys.</summary>
    public string[] BuildArguments(string output)
    {
        var options = Options(output);
        return ["build", "--game", options.Game, "--version", options.Version, "--out", options.Out, "--secret-key", options.SecretKeyFile!, "--sign-key", options.SignKeyFile!];
    }

    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}

/// <summary>A headless runtime for reading built bundles back with the engine's own loader.</summary>
internal sealed class ReadingRuntime : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-pack-read-").FullName;

    public ReadingRuntime()
    {
        Console = new StringWriter();
        Runtime = new Runtime(RuntimeOptions.InFolder(_root, Console));
    }

    public Runtime Runtime { get; }
    public StringWriter Console { get; }

    /// <summary>Steps frames until the operation is done (background reads finish through the main-thread queue).</summary>
    public void Await(AsyncOperation operation)
    {
        for (int frame = 0; !operation.isDone; frame++)
        {
            if (frame > 5000) throw new TimeoutException("the operation did not finish");
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
