/*
 * Generates signing keys into a scratch folder and checks what lands on disk, what loads back and
 * what is refused. The tests call SigningKeys directly, apart from the full-disk one, which runs
 * the tool as its own process because it needs a private mount. A sign-and-verify round trip ties
 * the loaded private key to the public key file, and the failure tests check that the error
 * carries the path of the file at fault.
 */
using System.Security.Cryptography;

namespace Pack.Tests;

public sealed class KeygenTests : IDisposable
{
    /// <summary>
    /// Only a name at first: a test or Generate must create the folder, or Dispose throws because
    /// there is nothing to delete.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), $"nv-keys-{Guid.NewGuid():N}");

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void KeygenWritesPrivateFilesForTheOwnerOnlyAndKeysThatSignAndVerify()
    {
        SigningKeys.Generate(_directory);
        // The comparison is exact, so any group or other permission bit fails it. The public key
        // file is left out.
        foreach (var name in new[] { SigningKeys.SecretKeyFile, SigningKeys.SignKeyFile })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_directory, name)));
        // The full listing also shows that no temporary file stays behind. Names are sorted by
        // ordinal value, so the expected array has to be in that order too.
        Assert.Equal([SigningKeys.SecretKeyFile, SigningKeys.SignKeyFile, SigningKeys.PublicKeyFile], Directory.GetFiles(_directory).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        using var keys = SigningKeys.Load(Path.Combine(_directory, SigningKeys.SecretKeyFile), Path.Combine(_directory, SigningKeys.SignKeyFile));
        Assert.Equal(32, keys.SecretKey.Length);
        byte[] list = "1.0.0\n"u8.ToArray();
        string publicKey = File.ReadAllText(Path.Combine(_directory, SigningKeys.PublicKeyFile));
        Assert.True(NV.VersionListSignature.Verify(list, NV.VersionListSignature.Sign(list, keys.SignKey), publicKey));
        // The signature is made over "1.0.0\n" but checked against "1.0.1\n", so a verifier that
        // ignored the content would fail here.
        Assert.False(NV.VersionListSignature.Verify("1.0.1\n"u8.ToArray(), NV.VersionListSignature.Sign(list, keys.SignKey), publicKey));
    }

    [Fact]
    public void ExistingKeysAreNeverOverwritten()
    {
        SigningKeys.Generate(_directory);
        string before = File.ReadAllText(Path.Combine(_directory, SigningKeys.SignKeyFile));
        Assert.Throws<BuildException>(() => SigningKeys.Generate(_directory));
        Assert.Equal(before, File.ReadAllText(Path.Combine(_directory, SigningKeys.SignKeyFile)));
    }

    [Fact]
    public async Task AKeygenStoppedByAFullDiskTakesBackTheKeysItWrote()
    {
        // In a mount namespace of its own the folder is a tmpfs with room for two of the three key files.
        Directory.CreateDirectory(_directory);
        // The mount holds 12288 bytes, three blocks of 4096; .fill takes one and leaves two.
        // Inside the script $1 is the folder and $2 the tool, since the second "sh" below fills
        // $0. Because ls prints any leftover name after the exit line, output of exactly "exit
        // 1\n" proves both the failure and the clean-up.
        string script = "mount -t tmpfs -o size=12288 tmpfs \"$1\" && dd if=/dev/zero of=\"$1/.fill\" bs=4096 count=1 2>/dev/null"
            + " && { \"$2\" keygen --out \"$1/keys\" >/dev/null; echo \"exit $?\"; ls -A \"$1/keys\"; }";

        var keygen = await PackProcess.Run("unshare", "--mount", "sh", "-c", script, "sh", _directory, PackProcess.Tool);

        // With none of a set left, the next keygen or build can make the set again.
        Assert.True(keygen.Output == "exit 1\n", keygen.Output + keygen.Errors);
    }

    [Fact]
    public void AWrongKeyFileIsNamed()
    {
        Directory.CreateDirectory(_directory);
        string secret = Path.Combine(_directory, "short.key");
        File.WriteAllText(secret, Convert.ToBase64String(new byte[16]));
        string sign = Path.Combine(_directory, "rsa.pem");
        using (var rsa = RSA.Create(2048)) File.WriteAllText(sign, rsa.ExportPkcs8PrivateKeyPem());
        // Both files are wrong here, 16 bytes instead of 32 and RSA instead of EC, yet the secret
        // is the one named. A good secret is therefore needed below to reach the check of the
        // signing key.
        Assert.Equal(secret, Assert.Throws<BuildException>(() => SigningKeys.Load(secret, sign)).File);
        SigningKeys.Generate(Path.Combine(_directory, "good"));
        Assert.Equal(sign, Assert.Throws<BuildException>(() => SigningKeys.Load(Path.Combine(_directory, "good", SigningKeys.SecretKeyFile), sign)).File);
    }

    [Theory]
    [InlineData("public key", "holds a public key only")]
    [InlineData("empty", "is not an EC private key")]
    [InlineData("garbage", "is not an EC private key")]
    [InlineData("device", "is not a key file")]
    [InlineData("folder", "missing")]
    public void AnUnusableSigningKeyIsAClearErrorNamingTheFile(string kind, string detail)
    {
        SigningKeys.Generate(_directory);
        string secret = Path.Combine(_directory, SigningKeys.SecretKeyFile);
        // The last arm gives "empty.pem" and "garbage.pem", written just below. /dev/zero never
        // ends, so Load has to refuse it without reading to the end, and an existing folder is
        // reported as missing.
        string sign = kind switch
        {
            "public key" => Path.Combine(_directory, SigningKeys.PublicKeyFile),
            "device" => "/dev/zero",
            "folder" => _directory,
            _ => Path.Combine(_directory, kind + ".pem"),
        };
        if (kind == "empty") File.WriteAllText(sign, "");
        if (kind == "garbage") File.WriteAllBytes(sign, [0x2d, 0x00, 0xff, 0x13, 0x37]);

        var refusal = Assert.Throws<BuildException>(() => SigningKeys.Load(secret, sign));

        Assert.Equal(sign, refusal.File);
        Assert.Contains(detail, refusal.Message);
    }
}
