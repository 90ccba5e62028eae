/*
 * The constructor writes all sources under Root/game, sets their times back and then records their
 * count and total size. Keys and build outputs go into sibling folders under Root, so they are
 * neither built as sources nor counted. Options describes a build of this game into a named output
 * folder, and Write changes a source between builds. Dispose removes the whole tree.
 */
using System.Security.Cryptography;
using System.Text;

namespace Pack.Bench;

/// <summary>
/// A generated game of 5,000 assets in a temp folder: data files in 100 folders, templates that
/// refer to them, and scripts, plus the configuration script and keys.
/// </summary>
internal sealed class GeneratedGame : IDisposable
{
    public const int DataFiles = 3500;
    public const int Templates = 500;
    public const int Scripts = 1000;

    public GeneratedGame()
    {
        Root = Directory.CreateTempSubdirectory("nv-pack-bench-").FullName;
        Write("game.json", """{ "productName": "Bench", "companyName": "NV Bench", "scenes": [] }""");
        Write("KelConfig/KelConfig.lua", "return { SecurityAssetBundles = \"config_\" }\n");
        // The fixed seed repeats the sizes and contents of the data files from run to run.
        var random = new Random(7);
        for (int i = 0; i < DataFiles; i++)
        {
            // Sizes range from 1,024 to 5,119 bytes, as the upper bound of Next is exclusive.
            var bytes = new byte[1024 + random.Next(4096)];
            random.NextBytes(bytes);
            // File 1234 becomes Data/F034/item1234.bytes, which spreads the files evenly, 35 to a
            // folder.
            File.WriteAllBytes(Create($"Assets/Game/Data/F{i % 100:D3}/item{i:D4}.bytes"), bytes);
        }
        for (int i = 0; i < Templates; i++)
            Write($"Assets/Game/UI/P{i % 50:D2}/panel{i:D3}.prefab",
                $$"""{ "objects": [{ "name": "Panel{{i}}", "transform": { "sizeDelta": [100, 40] }, "children": [{ "name": "Label", "layer": 5 }] }] }""");
        // The added constant comes from an unseeded generator, so script contents differ between
        // runs, unlike the data files.
        for (int i = 0; i < Scripts; i++)
            Write(ScriptPath(i), $"local M = {{}}\nfunction M.Run(x)\n  return x * {i} + {RandomNumberGenerator.GetInt32(1000)}\nend\nreturn M\n");
        SigningKeys.Generate(Path.Combine(Root, "keys"));
        // Sources older than the builder's two-second guard on file times, as a game's sources are between edits.
        var anHourAgo = DateTime.UtcNow.AddHours(-1);
        // Comes after the last source is written, since writing a file sets its time to now.
        foreach (var file in Directory.EnumerateFiles(Game, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(file, anHourAgo);
        Bytes = Directory.GetFiles(Game, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Files = Directory.GetFiles(Game, "*", SearchOption.AllDirectories).Length;
    }

    public string Root { get; }
    public string Game => Path.Combine(Root, "game");
    public int Files { get; }
    public long Bytes { get; }

    /// <summary>
    /// Integer division puts 100 scripts in a folder: 17 gives mod00/script0017.lua and 250 gives
    /// mod02/script0250.lua. Callers use it to rewrite a script that already exists.
    /// </summary>
    public static string ScriptPath(int i) => $"Lua/Game/mod{i / 100:D2}/script{i:D4}.lua";

    /// <summary>
    /// Both names are folders under Root. A previous one must already hold a finished build; null
    /// means building without one.
    /// </summary>
    public BuildOptions Options(string output, string? previous = null) => new(Game, "1.0.0", Path.Combine(Root, output))
    {
        SecretKeyFile = Path.Combine(Root, "keys", SigningKeys.SecretKeyFile),
        SignKeyFile = Path.Combine(Root, "keys", SigningKeys.SignKeyFile),
        Previous = previous is null ? null : Path.Combine(Root, previous),
    };

    /// <summary>
    /// Replaces the whole file, without a byte order mark, and gives it the current time.
    /// </summary>
    public void Write(string relative, string text) => File.WriteAllText(Create(relative), text, new UTF8Encoding(false));

    private string Create(string relative)
    {
        string path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
