using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The build settings shipped next to the packaged data as "player.json": product, company,
/// version, the scene build list, the keys the bundle builder used and the scripts' watchdog limit.
/// The members have setters, not init-only ones: the build-time reader sets init-only members all
/// at once, so that one the file leaves out would lose its default.
/// </summary>
public sealed record PlayerSettings
{
    public const string FileName = "player.json";

    public string productName { get; set; } = "NV Game";
    public string companyName { get; set; } = "NV";
    public string version { get; set; } = "1.0.0";
    /// <summary>Scene documents relative to the packaged data directory; index 0 is the boot scene.</summary>
    public string[] scenes { get; set; } = [];
    /// <summary>Whether the window is multisampled (smooth mesh and rotated edges); off for slow GPUs.</summary>
    public bool multisampling { get; set; } = true;
    /// <summary>Base64 of the 32-byte key that secured bundles are ciphered with.</summary>
    public string? secretKey { get; set; }
    /// <summary>Whether testers may open the debug console; release builds turn it off.</summary>
    public bool debugConsole { get; set; } = true;
    /// <summary>PEM of the public key that remote version lists are signed with.</summary>
    public string? versionListPublicKey { get; set; }
    /// <summary>Seconds one call into the game's Lua may run before it is stopped with a Lua error; 0 turns the watchdog off.</summary>
    public double luaWatchdogSeconds { get; set; } = 10;

    /// <summary>Reads the settings of a packaged data directory; a missing or broken file throws naming the path.</summary>
    public static PlayerSettings Load(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) throw new FileNotFoundException($"Player settings not found: {path}", path);
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), PlayerSettingsJson.Default.PlayerSettings)
                ?? throw new InvalidDataException($"{path}: the settings are empty");
        }
        catch (JsonException malformed)
        {
            throw new InvalidDataException($"{path}: {malformed.Path}: malformed JSON at line {malformed.LineNumber + 1}", malformed);
        }
    }

    /// <summary>
    /// Readies the settings reader on a worker thread: its first use costs tens of milliseconds,
    /// which a start that learns its data directory only from the command line need not wait for.
    /// The document names every member, with an escape as a key's text has, so that every reading
    /// path is taken once.
    /// </summary>
    public static Task PrepareReader() => Task.Run(() => JsonSerializer.Deserialize(WarmUpDocument, PlayerSettingsJson.Default.PlayerSettings));

    private const string WarmUpDocument = """
        { "productName": "", "companyName": "", "version": "", "scenes": [""], "multisampling": true, "secretKey": null,
          "debugConsole": true, "versionListPublicKey": "\n", "luaWatchdogSeconds": 1 }
        """;

    public void Save(string dataDirectory) =>
        AtomicFile.WriteAllText(Path.Combine(dataDirectory, FileName), JsonSerializer.Serialize(this, PlayerSettingsJson.Default.PlayerSettings));
}

/// <summary>
/// The settings' serializer made at build time: the reflective one costs the start-up a noticeable
/// pause. Metadata alone: the generated writer would encode every member name when the context is
/// first touched, which the window, waiting for the settings, would wait for too.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(PlayerSettings))]
internal sealed partial class PlayerSettingsJson : JsonSerializerContext
{
}
