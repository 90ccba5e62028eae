/*
 * Builds an intact tree from the fixture game, damages one file of it, and checks what
 * TreeVerifier collects in Problems. The fault name picks the damage, and the row's other values
 * say which file to damage and what the report must contain. The same tree then goes through the
 * verify command, which must end with exit code 1. The build has to come first, since most faults
 * are edits of the files it wrote.
 */
using System.Security.Cryptography;

namespace Pack.Tests;

/// <summary>Verify reports what is wrong with a broken tree, naming the file, and never fails with an exception.</summary>
public sealed class VerifyTests : IDisposable
{
    private readonly FixtureGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Paths are relative to the output folder. The random bytes of "binary list" allow no fixed
    /// wording, so that row expects only the file name.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTrees() => new()
    {
        { "broken player.json", "data/player.json", "malformed JSON" },
        { "null scenes", "data/player.json", "scenes must be a list" },
        { "a null scene", "data/player.json", "scenes must be a list" },
        { "a scene outside the tree", "data/player.json", "the scene '../../../etc/hostname' lies outside the packaged data folder" },
        { "a product name that is no folder name", "data/player.json", "productName and companyName must each be one folder name" },
        { "FIFO for player.json", "data/player.json", "not a plain file" },
        { "an entry listed twice", "release/windows/version_1.0.0.txt", "is listed more than once" },
        { "missing signature", "release/windows/version_1.0.0.txt.sig", "missing" },
        { "binary list", "release/windows/version_1.0.0.txt", "version_1.0.0.txt" },
        { "FIFO for a list", "release/windows/version_1.0.0.txt", "not a plain file" },
        { "a list that links out of the tree", "release/windows/version_9.9.9.txt", "not a plain file" },
        { "P-384 public key", "data/player.json", "the public key in player.json is not a P-256 key" },
        { "garbage public key", "data/player.json", "the public key in player.json is not a P-256 public key" },
    };

    [Theory]
    [MemberData(nameof(BrokenTrees))]
    public async Task ABrokenTreeIsReportedNamingTheFile(string fault, string file, string detail)
    {
        _game.Build();
        string output = _game.OutputFor("out");
        string path = Path.Combine(output, file);
        // Read before the damage, because several cases derive the broken file from the intact
        // text.
        string settings = File.ReadAllText(Path.Combine(output, "data/player.json"));
        switch (fault)
        {
            case "broken player.json": File.WriteAllText(path, "{ \"scenes\": [ "); break;
            // The old array moves to another key, so the text stays well-formed JSON and only the
            // null is wrong. These replacements depend on the exact spacing the build writes;
            // without a match the tree would stay intact and the test would fail.
            case "null scenes": File.WriteAllText(path, settings.Replace("\"scenes\": [", "\"scenes\": null, \"unused\": [")); break;
            case "a null scene": File.WriteAllText(path, settings.Replace("\"scenes\": [", "\"scenes\": [null, ")); break;
            case "a scene outside the tree": File.WriteAllText(path, settings.Replace("\"scenes\": [", "\"scenes\": [\"../../../etc/hostname\", ")); break;
            case "a product name that is no folder name": File.WriteAllText(path, settings.Replace("\"productName\": \"Mini\"", "\"productName\": \"..\"")); break;
            case "an entry listed twice":
                var lines = File.ReadAllLines(path);
                // The edit also leaves the list out of step with its signature, so the expected
                // detail asks for the duplicate report in particular.
                File.WriteAllLines(path, [.. lines, .. Enumerable.Repeat(lines[^1], 1000)]);
                break;
            case "a list that links out of the tree":
                // The build writes no list for 9.9.9, so the link gets a free name. The target's
                // text is a marker: if it turned up in a problem, the verifier would have read
                // through the link.
                File.WriteAllText(_game.OutputFor("outside.txt"), "leaked secret\n");
                File.CreateSymbolicLink(path, _game.OutputFor("outside.txt"));
                break;
            case "missing signature": File.Delete(path); break;
            case "binary list": File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(300)); break;
            case "FIFO for a list" or "FIFO for player.json":
                // mkfifo fails on an existing path.
                File.Delete(path);
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "P-384 public key":
                // A well-formed key on the wrong curve, unlike the garbage case, where the PEM
                // frame holds no key. The two expect different messages.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                    File.WriteAllText(path, WithPublicKey(settings, other.ExportSubjectPublicKeyInfoPem()));
                break;
            case "garbage public key": File.WriteAllText(path, WithPublicKey(settings, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----")); break;
        }

        var verifier = new TreeVerifier();
        // A verify that waited for a writer to a FIFO would time out here.
        await Task.Run(() => verifier.Verify(output, null)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.NotEmpty(verifier.Problems);
        // One single problem has to hold both the detail and the file name. Where the detail
        // itself mentions player.json, the first test already covers the name.
        Assert.Contains(verifier.Problems, p => p.Contains(detail) && (p.Contains(Path.GetFileName(file)) || detail.Contains("player.json")));
        Assert.DoesNotContain(verifier.Problems, p => p.Contains("leaked"));
        Assert.Equal(1, PackCommands.Create().Parse(["verify", output]).Invoke());
    }

    private static string WithPublicKey(string settings, string pem)
    {
        // Set through the parsed document because a PEM text has line breaks, which must be
        // escaped inside a JSON string.
        var json = System.Text.Json.Nodes.JsonNode.Parse(settings)!;
        json["versionListPublicKey"] = pem;
        return json.ToJsonString();
    }
}
