/*
 * The constructor writes the game's sources to a temp folder, generates keys, builds the bundles,
 * starts a runtime on the build output and steps frames until the manifest is loaded. The order
 * matters, as each stage reads what the one before it left on disk or in the shared instances.
 * Benchmarks then load through Resources, or read the Source paths to bypass the bundles. Runtime,
 * ResourceManager, KelConfig and LuaEnv are reached through shared instances, so a process should
 * hold one such game at a time.
 */
using System.Text;
using Engine;
using LuaBinding;
using Pack;

namespace NV.Bench;

/// <summary>
/// A generated game with a 1 MB texture and a 200-object template, built by the real bundle
/// builder, and a client runtime whose resource manager reads it.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    public const string TexturePath = "Assets/Game/Big/noise.png";
    public const string TemplatePath = "Assets/Game/Many/crowd.prefab";

    private readonly string _root = Directory.CreateTempSubdirectory("nv-bench-game-").FullName;

    public BenchGame()
    {
        string game = Path.Combine(_root, "game");
        Write(game, "game.json", """{ "productName": "Bench", "companyName": "NV Bench", "version": "1.0.0", "scenes": ["Scenes/Main.scene"] }""");
        Write(game, "Scenes/Main.scene", """{ "objects": [] }""");
        Write(game, "KelConfig/KelConfig.lua", "return { SecurityAssetBundles = 'config_' }");
        Write(game, "Assets/Game/Launcher/PackingRules.prefab", """{ "objects": [{ "name": "PackingRules", "components": [{ "type": "NV.PackingRules", "fields": { "ABExtension": ".pack" } }] }] }""");
        WriteBytes(game, TexturePath, NoisePng());
        Write(game, TemplatePath, CrowdTemplate());
        string keys = Path.Combine(_root, "keys");
        // The key files must exist before the build, whose options name them by path.
        SigningKeys.Generate(keys);
        new Builder(new BuildOptions(game, "1.0.0", Path.Combine(_root, "build"))
        {
            SecretKeyFile = Path.Combine(keys, SigningKeys.SecretKeyFile),
            SignKeyFile = Path.Combine(keys, SigningKeys.SignKeyFile),
        }, log: TextWriter.Null).Build();

        SourceTexture = Path.Combine(game, TexturePath);
        SourceTemplate = Path.Combine(game, TemplatePath);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataPath = Path.Combine(_root, "build", "data"),
            PersistentDataPath = Path.Combine(_root, "save"),
            Clock = new VirtualClock(),
            Console = TextWriter.Null,
        });
        Resources = ResourceManager.Instance;
        Resources.Init(new GameObject("AppRoot"));
        RuntimeRef.SetResourceManager(Resources);
        // The manifest loads as a task that advances with frames, so it needs a behaviour to run
        // on and the loop below to step it. The configuration is read only after it is done.
        var manifest = new GameObject("loader").AddComponent<Loader>().StartTask(Resources.LoadManifest());
        while (!manifest.IsDone) Step();
        KelConfig.Instance.LoadKelConfig();
    }

    public Runtime Runtime { get; }
    public ResourceManager Resources { get; }
    public string SourceTexture { get; }
    public string SourceTemplate { get; }

    /// <summary>
    /// Yielding after each frame lets background threads run while a caller spins on this method.
    /// </summary>
    public void Step()
    {
        Runtime.Step();
        Thread.Yield();
    }

    /// <summary>
    /// Stops the runtime before releasing the shared Lua environment and configuration, and deletes
    /// the folder last because the runtime's data and save paths lie inside it.
    /// </summary>
    public void Dispose()
    {
        Runtime.Dispose();
        LuaEnv.Shared.Dispose();
        KelConfig.Instance.Release();
        Directory.Delete(_root, recursive: true);
    }

    private static void Write(string game, string relative, string text) => WriteBytes(game, relative, Encoding.UTF8.GetBytes(text));

    private static void WriteBytes(string game, string relative, byte[] bytes)
    {
        string path = Path.Combine(game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A 512 x 512 picture of random pixels, which PNG cannot shrink: about 1 MB.</summary>
    private static byte[] NoisePng()
    {
        var texture = new Texture2D(512, 512);
        // The fixed seed gives the same picture on each run, so figures can be compared. Alpha is
        // constant, which leaves three random bytes per pixel: 512 x 512 x 3 = 786,432 bytes.
        var random = new Random(7);
        var pixels = new Color32[512 * 512];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }

    private static string CrowdTemplate()
    {
        var children = new StringBuilder();
        // 199 children and their parent make the 200 objects. In the text below, doubled braces
        // insert a value and single ones are plain JSON.
        for (int i = 0; i < 199; i++)
        {
            if (i > 0) children.Append(',');
            children.Append($$"""{ "name": "item{{i}}", "transform": { "position": [{{i}}, 0, 0] } }""");
        }
        return $$"""{ "objects": [{ "name": "crowd", "children": [{{children}}] }] }""";
    }

    /// <summary>
    /// Has no behaviour of its own; it exists so that the manifest task has a component to be
    /// started on.
    /// </summary>
    private sealed class Loader : Behaviour;
}
